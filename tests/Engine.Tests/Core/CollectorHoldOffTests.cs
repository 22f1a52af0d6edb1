using DigEngine;

namespace Engine.Tests.Core;

// The region is the whole process's: these run alone, so no other test's collection closes it
// between a frame and what is asked of it.
[CollectionDefinition(nameof(CollectorHoldOffTests), DisableParallelization = true)]
public sealed class CollectorHoldOffCollection;

[Collection(nameof(CollectorHoldOffTests))]
public class CollectorHoldOffTests
{
    [Fact]
    public void A_runtime_that_holds_off_collections_does_so_from_the_start_of_play_and_again_after_each_collection()
    {
        try
        {
            Close();
            var plain = new Runtime();
            var game = new Runtime(new RuntimeOptions { HoldOffCollections = true });
            plain.MarkPlayStarted();
            plain.Frame();
            Assert.False(CollectorHoldOff.Holding);
            game.Frame();
            Assert.False(CollectorHoldOff.Holding); // not before play starts

            game.MarkPlayStarted();
            game.Frame();
            Assert.True(CollectorHoldOff.Holding);
            // Allocating stays inside the region; a collection (asked for here, as when the
            // budget is used up) closes it, and the next frame's end opens another.
            var garbage = new List<byte[]>();
            for (int i = 0; i < 64; i++) garbage.Add(new byte[1024]);
            Assert.True(CollectorHoldOff.Holding);
            int before = GC.CollectionCount(0);
            GC.Collect();
            Assert.False(CollectorHoldOff.Holding);
            Assert.True(GC.CollectionCount(0) > before);
            game.Frame();
            Assert.True(CollectorHoldOff.Holding);
            GC.KeepAlive(garbage);
        }
        finally
        {
            Close();
        }
    }

    private static void Close()
    {
        if (CollectorHoldOff.Holding) GC.EndNoGCRegion();
    }
}
