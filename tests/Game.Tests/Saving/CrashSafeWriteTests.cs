/*
 * Checks how a write replaces a file, by making the states a crash or a refusing disk would leave
 * and then writing or reading again. TryWriteRecord reports failure by returning false with a
 * message, and the old file must still be whole then. ReadRecord tells through Source where its
 * bytes came from, which shows that a load took the file itself and not the backup.
 */
using DigEngine;

namespace Game.Tests.Saving;

/// <summary>Writes go to a temporary file that replaces the old one in one step, the old one
/// kept as the backup; the resulting bytes are those an in-place overwrite would leave.</summary>
public class CrashSafeWriteTests
{
    [Fact]
    public void Each_write_keeps_the_previous_file_as_the_backup_and_leaves_no_temporary_file()
    {
        using var game = new SaveTestGame();
        var storage = game.Runtime.Storage;
        // The test makes neither of these folders, so the first write has to.
        string path = storage.PathInData("/sub/folder/x.dat");
        Assert.True(storage.TryWriteRecord(path, [1, 2, 3, 4, 5], out _));
        // A first write replaces nothing, so a backup here would hold bytes that were never saved.
        Assert.False(File.Exists(path + ".bak"));
        Assert.True(storage.TryWriteRecord(path, [9, 9], out _));
        Assert.True(storage.TryWriteRecord(path, [7], out _));

        // [9, 9] over the first record gives [9, 9, 3, 4, 5], and [7] over that gives this. The
        // backup is one step behind.
        Assert.Equal([7, 9, 3, 4, 5], File.ReadAllBytes(path));
        Assert.Equal([9, 9, 3, 4, 5], File.ReadAllBytes(path + ".bak"));
        Assert.Equal(["x.dat", "x.dat.bak"], SaveTestGame.FilesIn(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_longer_record_replaces_the_whole_old_one()
    {
        using var game = new SaveTestGame();
        var storage = game.Runtime.Storage;
        string path = storage.PathInData("/x.dat");
        storage.TryWriteRecord(path, [1, 2], out _);
        storage.TryWriteRecord(path, [3, 4, 5, 6], out _);
        Assert.Equal([3, 4, 5, 6], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_save_left_half_written_by_a_crash_does_not_touch_the_good_file()
    {
        using var game = new SaveTestGame();
        var storage = game.Runtime.Storage;
        string path = storage.PathInData("/x.dat");
        storage.TryWriteRecord(path, [1, 2, 3], out _);
        // what a crash during the next save leaves behind
        File.WriteAllBytes(path + ".tmp", [0xDE, 0xAD]);
        // A leftover temporary file is not part of the save, so neither the file nor the load may
        // show its bytes.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        var stored = storage.ReadRecord(path, b => (b, (string?)null));
        Assert.Equal(StoredRecordSource.File, stored.Source);
        Assert.True(storage.TryWriteRecord(path, [4], out _));
        // The tail 2, 3 comes from the good file. The stale temporary file is written over and
        // moved into place, so it is gone afterwards.
        Assert.Equal([4, 2, 3], File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_refused_write_reports_why_and_keeps_the_old_files()
    {
        using var game = new SaveTestGame();
        var storage = game.Runtime.Storage;
        string path = storage.PathInData("/x.dat");
        storage.TryWriteRecord(path, [1], out _);
        Directory.CreateDirectory(path + ".tmp"); // the temporary file cannot be made
        Assert.False(storage.TryWriteRecord(path, [2], out string? error));
        Assert.False(string.IsNullOrEmpty(error));
        // The failure comes before the old file is touched, so the refused 2 appears nowhere in
        // it.
        Assert.Equal([1], File.ReadAllBytes(path));
    }

    [Fact]
    public void Loads_read_no_more_than_a_record_can_hold()
    {
        using var game = new SaveTestGame();
        var storage = game.Runtime.Storage;
        string path = storage.PathInData("/big.dat");
        byte[] record = SaveFixtures.Int(3, "big");
        using (var f = File.Create(path))
        {
            f.Write(record);
            // Stretches the file to 8,388,608 bytes, with the real record still at the start.
            f.SetLength(8L << 20); // a large old tail
        }
        int seen = 0;
        var stored = storage.ReadRecord(path, b =>
        {
            // Notes how many bytes the reader was handed. The record must still decode from that
            // cut-off piece, since it stands at the front.
            seen = b.Length;
            var r = Tavrin.Skiv.SkivSaveFile.Decode(b).Record;
            return (r, (string?)null);
        });
        Assert.Equal(StoredRecordSource.File, stored.Source);
        // The limit holds however long the file is, so an oversized tail costs no more memory than
        // this.
        Assert.Equal(Storage.MaxRecordBytes, seen);
    }
}
