using DigEngine;

namespace Game.Tests.Saving;

/// <summary>Saves handed to the save writer when a frame ends leave exactly the files the
/// frame's own writes would, and every later storage call sees them.</summary>
public class BackgroundSaveTests
{
    [Fact]
    public void Frames_saved_in_the_background_leave_the_files_that_frames_saved_at_once_leave()
    {
        // While the writer is busy, frames' saves go over each other, so the backup may be
        // any earlier frame's file; the files themselves must end as the last frame left them.
        using var atOnce = new SaveTestGame();
        using var behind = new SaveTestGame(backgroundSaves: true);
        string[] names = ["a.dat", "b.dat", "c.dat"];
        var earlier = new HashSet<string>();
        foreach (var game in new[] { atOnce, behind })
        {
            Runtime.Current = game.Runtime;
            new SceneObject("saver").AddComponent<RecordsEveryFrame>();
            for (int i = 0; i < 40; i++)
            {
                game.Runtime.Frame();
                if (game == atOnce)
                    foreach (string name in names) earlier.Add(Convert.ToHexString(File.ReadAllBytes(Path.Combine(game.DataDirectory, name))));
            }
            game.Runtime.RaiseQuitting();
        }

        Assert.Equal(SaveTestGame.FilesIn(atOnce.DataDirectory), SaveTestGame.FilesIn(behind.DataDirectory));
        foreach (string name in names)
        {
            byte[] last = File.ReadAllBytes(Path.Combine(atOnce.DataDirectory, name));
            Assert.Equal(last, File.ReadAllBytes(Path.Combine(behind.DataDirectory, name)));
            byte[] backup = File.ReadAllBytes(Path.Combine(behind.DataDirectory, name + ".bak"));
            Assert.NotEqual(last, backup);
            Assert.Contains(Convert.ToHexString(backup), earlier);
        }
    }

    [Fact]
    public void A_load_or_a_flushed_write_right_after_a_frame_comes_after_the_frames_saves()
    {
        using var game = new SaveTestGame(backgroundSaves: true);
        Runtime.Current = game.Runtime;
        var storage = game.Runtime.Storage;
        var saver = new SceneObject("saver").AddComponent<RecordsEveryFrame>();
        saver.big = true; // long enough to be still on its way when the load asks
        for (int i = 0; i < 10; i++)
        {
            game.Runtime.Frame();
            var loaded = storage.ReadRecord(storage.PathInData("/a.dat"), b => (b, (string?)null)).Value!;
            byte[] saved = saver.LastRecord("a");
            Assert.True(saved.AsSpan().SequenceEqual(loaded.AsSpan(0, saved.Length)), $"frame {i}: the load read an older save");
        }

        game.Runtime.Frame();
        Assert.True(storage.TryWriteRecord(storage.PathInData("/b.dat"), [42], out string? error), error);
        game.Runtime.Storage.WriteHeldWrites();
        byte[] b = File.ReadAllBytes(storage.PathInData("/b.dat"));
        Assert.Equal(42, b[0]);
        Assert.Equal(saver.LastRecord("b").AsSpan(1).ToArray(), b.AsSpan(1).ToArray());
    }

    // Saves three files a frame, each several times with records of changing lengths, so
    // that the held bytes keep old tails and each frame's batch differs from the last.
    private sealed class RecordsEveryFrame : Component
    {
        public bool big;
        private int frame;
        private readonly Dictionary<string, byte[]> last = new();

        public byte[] LastRecord(string name) => last[name];

        protected override void Update()
        {
            frame++;
            var storage = Runtime.Current!.Storage;
            foreach (string name in new[] { "a", "b", "c" })
            {
                for (int k = 0; k < 3; k++)
                {
                    int length = (big ? 256 * 1024 : 8) + (frame * 7 + k * 3 + name[0]) % 13;
                    var record = new byte[length];
                    for (int i = 0; i < length; i++) record[i] = (byte)(frame * 31 + k * 7 + i + name[0]);
                    Assert.True(storage.TryWriteRecord(storage.PathInData($"/{name}.dat"), record, flushToDisk: false, out _));
                    last[name] = record;
                }
            }
        }
    }
}
