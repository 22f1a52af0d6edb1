/*
 * Runs the game's storage against a real data folder and compares whole files, byte by byte, after
 * writes that are cached, flushed, or held for a frame. The expected bytes come from one rule: a
 * record replaces the start of the old file, whatever lies past its end stays, and the file as it
 * was becomes the backup. Most tests go through TryWriteRecord directly. The last one drives it
 * from a component's Update, so that saving, the end of the frame and a deletion of the saves meet
 * in the order they have in play.
 */
using DigEngine;

namespace Game.Tests.Saving;

/// <summary>Writes left in the file cache (the saved variables) and flushed writes (the main
/// and core records) leave the same files: the record over the old tail, the previous file as
/// the backup, no temporary file; a save takes over the backup's space only when the file
/// it replaces is there to become the new backup.</summary>
public class CachedWriteTests
{
    /// <summary>
    /// Each array says, write by write, whether that record is flushed. Both mixed orders are
    /// needed, since a flushed write must find the bytes a cached one left and the other way round.
    /// </summary>
    public static TheoryData<bool[]> Sequences => new()
    {
        new[] { false, false, false, false },
        new[] { true, false, true, false },
        new[] { false, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Cached_and_flushed_writes_keep_the_record_the_old_tail_and_the_backup(bool[] flushed)
    {
        // Disposed at the end of the test, so storage and paths taken from it are good only inside
        // this method.
        using var game = new SaveTestGame();
        var storage = game.Runtime.Storage;
        string path = storage.PathInData("/x.dat");
        byte[][] records = [[1, 2, 3, 4, 5], [9, 9], [7], [6, 6, 6]];
        // The whole file after each write. [9, 9] over [1, 2, 3, 4, 5] gives [9, 9, 3, 4, 5], then
        // [7] changes only the first byte, and [6, 6, 6] covers three and leaves 4, 5.
        byte[][] files = [[1, 2, 3, 4, 5], [9, 9, 3, 4, 5], [7, 9, 3, 4, 5], [6, 6, 6, 4, 5]];
        for (int i = 0; i < records.Length; i++)
        {
            Assert.True(storage.TryWriteRecord(path, records[i], flushed[i], out _));
            Assert.Equal(files[i], File.ReadAllBytes(path));
            // The first write has no earlier file, so a backup is expected only from the second
            // write on.
            if (i > 0) Assert.Equal(files[i - 1], File.ReadAllBytes(path + ".bak"));
            // The exact listing also catches a temporary file left behind, which the byte
            // comparisons would miss.
            Assert.Equal(i == 0 ? ["x.dat"] : ["x.dat", "x.dat.bak"], SaveTestGame.FilesIn(game.DataDirectory));
        }
        // Flushing must only push out what was written, so the file is compared with the last
        // expected state again.
        storage.FlushCachedWrites();
        Assert.Equal(files[^1], File.ReadAllBytes(path));
    }

    [Fact]
    public void Files_saved_in_turns_by_the_same_path_strings_each_keep_their_own_records()
    {
        // More files than the storage remembers by path string, saved round after round
        // (held in frames and not), as the wallet, the depth and the rest are after breaks.
        using var game = new SaveTestGame();
        var storage = game.Runtime.Storage;
        string[] paths = Enumerable.Range(0, 7).Select(i => storage.PathInData($"/Skiv/v{i}.sav")).ToArray();
        for (int round = 1; round <= 4; round++)
        {
            // Rounds 2 and 4 are held, 1 and 3 go straight through, so each way of writing follows
            // the other on the same files.
            bool held = round % 2 == 0;
            if (held) storage.BeginHoldingWrites();
            // Odd rounds jump between the files and save file 0 twice, first among the early ones
            // and again after all the others. Even rounds go straight through.
            int[] order = round % 2 == 0 ? [0, 1, 2, 3, 4, 5, 6] : [6, 0, 5, 1, 4, 2, 3, 0];
            foreach (int i in order)
                Assert.True(storage.TryWriteRecord(paths[i], [(byte)round, (byte)i], flushToDisk: false, out _));
            if (held) storage.EndHoldingWrites();
            // Called in unheld rounds too, so the comparison below starts from the same point in
            // both cases.
            storage.WriteHeldWrites();
            for (int i = 0; i < paths.Length; i++)
                Assert.Equal([(byte)round, (byte)i], File.ReadAllBytes(paths[i]));
        }
        // The same file asked for by an equal path made anew.
        string again = new string(paths[3].AsSpan());
        // The characters are equal but the string object is another, so a lookup by reference
        // alone would miss it. The file held [4, 3] after round 4, and one byte over it gives [9,
        // 3].
        Assert.True(storage.TryWriteRecord(again, [9], flushToDisk: false, out _));
        Assert.Equal([9, 3], File.ReadAllBytes(paths[3]));
    }

    [Fact]
    public void A_save_after_the_file_went_missing_keeps_the_backup_as_it_was()
    {
        using var game = new SaveTestGame();
        var storage = game.Runtime.Storage;
        string path = storage.PathInData("/x.dat");
        storage.TryWriteRecord(path, [1, 1], flushToDisk: false, out _);
        storage.TryWriteRecord(path, [2, 2], flushToDisk: false, out _);
        // At this point the file is [2, 2] and the backup [1, 1]. With the file gone there is no
        // tail to keep, so the next save gives [3] and not [3, 2].
        File.Delete(path);

        Assert.True(storage.TryWriteRecord(path, [3], flushToDisk: false, out _));
        Assert.Equal([3], File.ReadAllBytes(path));
        // Nothing was replaced, so nothing may push out the backup. If the save reused the
        // backup's space here, the only older copy would be lost.
        Assert.Equal([1, 1], File.ReadAllBytes(path + ".bak"));
    }

    [Fact]
    public void A_flushed_write_still_works_after_a_cached_file_was_removed()
    {
        using var game = new SaveTestGame();
        var storage = game.Runtime.Storage;
        string cached = storage.PathInData("/Skiv/a.sav");
        string main = storage.PathInData("/main.dat");
        storage.TryWriteRecord(cached, [1], flushToDisk: false, out _);
        // Takes away a file that was written but not flushed, along with its folder. The write to
        // main.dat that follows must not fail because of it.
        Directory.Delete(storage.PathInData("/Skiv"), recursive: true);

        Assert.True(storage.TryWriteRecord(main, [5], out string? error), error);
        Assert.Equal([5], File.ReadAllBytes(main));
    }

    [Fact]
    public void Writes_held_for_a_frame_leave_the_bytes_of_every_overwrite_and_are_seen_by_loads()
    {
        using var game = new SaveTestGame();
        var storage = game.Runtime.Storage;
        string path = storage.PathInData("/x.dat");
        // Seven bytes, longer than any record below, so the last two zeros show that the tail
        // survives the whole frame.
        storage.TryWriteRecord(path, [0, 0, 0, 0, 0, 0, 0], out _);

        storage.BeginHoldingWrites();
        storage.TryWriteRecord(path, [1, 2, 3, 4, 5], flushToDisk: false, out _);
        storage.TryWriteRecord(path, [9, 9], flushToDisk: false, out _);
        storage.TryWriteRecord(path, [7], flushToDisk: false, out _);
        // While writes are held the file on disk stays untouched.
        Assert.Equal([0, 0, 0, 0, 0, 0, 0], File.ReadAllBytes(path));
        // The callback gives back the bytes it is handed and a null problem, which accepts them. A
        // load must see the three held records laid over the file: five bytes, then two, then one,
        // giving [7, 9, 3, 4, 5, 0, 0].
        var seen = storage.ReadRecord(path, b => (b, (string?)null));
        Assert.Equal([7, 9, 3, 4, 5, 0, 0], seen.Value);
        storage.TryWriteRecord(path, [8], flushToDisk: false, out _);
        storage.EndHoldingWrites();

        Assert.Equal([8, 9, 3, 4, 5, 0, 0], File.ReadAllBytes(path));
        // The backup is the state just before the last overwrite, not the zeros from before the
        // frame, just as if all four saves had gone to disk one by one.
        Assert.Equal([7, 9, 3, 4, 5, 0, 0], File.ReadAllBytes(path + ".bak"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saves_of_a_frame_reach_the_file_when_the_frame_ends_and_not_after_a_reset_deleted_them(bool background)
    {
        using var game = new SaveTestGame(background);
        Runtime.Current = game.Runtime;
        var money = new Tavrin.Skiv.SkivULONG("playerMoney", 0);
        var host = new SceneObject("saver");
        var saver = host.AddComponent<SaveEveryFrame>();
        saver.money = money;
        game.Runtime.Frame();
        // Three increments from 0, each saved, so the last save of the frame must win.
        Assert.Equal(3UL, LoadedMoney(money));

        saver.deleteAfterSaving = true;
        // This frame saves 4, 5 and 6 and then deletes the saves within the same Update. Writing
        // out held records afterwards must not bring the file back.
        game.Runtime.Frame();
        game.Runtime.Storage.WriteHeldWrites();
        Assert.False(File.Exists(game.SkivFile("playerMoney")));
    }

    /// <summary>
    /// Loads through a second object with the same Id, so the result comes from storage and not
    /// from the value that money holds in memory.
    /// </summary>
    private static ulong LoadedMoney(Tavrin.Skiv.SkivULONG money)
    {
        var copy = new Tavrin.Skiv.SkivULONG(money.Id, 0);
        copy.LoadValue();
        return copy.Value;
    }

    private sealed class SaveEveryFrame : Component
    {
        public Tavrin.Skiv.SkivULONG money = null!;
        public bool deleteAfterSaving;

        protected override void Update()
        {
            for (int i = 0; i < 3; i++)
            {
                money.Value = money.Value + 1;
                money.SaveValue();
            }
            // Runs after the saves above, so the deletion meets records that were saved in this
            // very frame.
            if (deleteAfterSaving) DiggerLevelManager.DeleteSaves(Runtime.Current!.Storage);
        }
    }
}
