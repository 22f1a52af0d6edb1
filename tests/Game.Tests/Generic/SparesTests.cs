using DigEngine;
using Tavrin.Helper;

namespace Game.Tests.Generic;

public class SparesTests
{
    [Fact]
    public void The_latest_put_away_is_taken_first_and_one_destroyed_meanwhile_is_passed_over()
    {
        using var world = new TestWorld();
        var spares = new Spares<SceneObject>(o => o);
        // More than the first room, so the spares outgrow it with their order kept.
        var kept = Enumerable.Range(0, 40).Select(i => new SceneObject($"spare {i}")).ToList();
        foreach (var o in kept) spares.Keep(o);
        SceneObject.Destroy(kept[39]);
        SceneObject.Destroy(kept[37]);
        world.Frame();
        Assert.Same(kept[38], spares.Take());
        Assert.Same(kept[36], spares.Take());
        Assert.Equal(36, spares.Count);
        for (int i = 35; i >= 0; i--) Assert.Same(kept[i], spares.Take());
        Assert.Null(spares.Take());
        Assert.Equal(0, spares.Count);
    }

    [Fact]
    public void Spares_unused_for_five_seconds_are_destroyed_oldest_first_and_the_newer_kept()
    {
        using var world = new TestWorld();
        var spares = new Spares<SceneObject>(o => o);
        var old = Enumerable.Range(0, 20).Select(i => new SceneObject($"old {i}")).ToList();
        foreach (var o in old) spares.Keep(o);
        world.Runtime.RunSeconds(2f);
        var newer = Enumerable.Range(0, 20).Select(i => new SceneObject($"newer {i}")).ToList();
        foreach (var o in newer) spares.Keep(o);
        SceneObject.Destroy(old[3]); // gone already: dropped with the rest, without a fault
        world.Runtime.RunSeconds(3.05f);
        spares.DestroyUnused();
        Assert.Equal(20, spares.Count);
        world.Frame(); // destroyed at the end of the frame
        Assert.All(old, o => Assert.False(o.Alive()));
        Assert.All(newer, o => Assert.True(o.Alive()));
        spares.DestroyUnused(); // nothing more is due
        Assert.Equal(20, spares.Count);
        // The newer ones are still taken latest first, and go in their turn.
        Assert.Same(newer[19], spares.Take());
        world.Runtime.RunSeconds(2.1f);
        spares.DestroyUnused();
        world.Frame();
        Assert.Equal(0, spares.Count);
        Assert.All(newer.Take(19), o => Assert.False(o.Alive()));
        Assert.True(newer[19].Alive()); // taken, so no longer the spares' to destroy
    }
}
