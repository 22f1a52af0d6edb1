/*
 * Compares the quick way of saving, which changes values inside bytes kept from an earlier save,
 * with a full write of the same record. The first tests work on the patchable record itself, the
 * next ones save through the Skiv values and read the files, and the last ones repeat saves on the
 * storage while files change underneath. Comparing bytes and not values matters, because a
 * negative zero or the payload of a NaN can be lost without an ordinary comparison noticing.
 */
using System.Numerics;
using DigEngine;
using DigEngine.Nrbf;
using Tavrin.Skiv;

namespace Game.Tests.Saving;

/// <summary>A value saved again and again (the wallet and the depth after every broken
/// fragment) has its earlier bytes rewritten in place: the file must hold exactly what a
/// fresh write of the record gives, for every kind and every value.</summary>
public class RepeatedSaveTests
{
    [Fact]
    public void Rewritten_primitives_give_the_bytes_of_a_fresh_write_for_every_type_and_edge_value()
    {
        // Members are addressed by their place in this order: b 0, i 1, name 2, l 3, u 4, f 5, d
        // 6, none 7. The texts stand between and after the numbers, so a wrong offset would damage
        // them or be caught beside them.
        NrbfObject Graph(bool b, int i, long l, ulong u, float f, double d) =>
            new NrbfObject("Tavrin.Skiv.Sample", SaveFixtures.Library)
                .AddBoolean("b", b).AddInt32("i", i).AddString("name", "deep").AddInt64("l", l)
                .AddUInt64("u", u).AddSingle("f", f).AddDouble("d", d).AddString("none", null);

        var record = NrbfWriter.WritePatchable(Graph(false, 0, 0, 0, 0, 0));
        // Before any change, the patchable form must already have the same bytes as the plain
        // writer's.
        Assert.Equal(NrbfWriter.Write(Graph(false, 0, 0, 0, 0, 0)), record.Bytes.ToArray());
        // The third row has 2 to the power of 63, one above long.MaxValue, which a signed
        // conversion would spoil, and NaNs with extra bits set.
        var values = new (bool, int, long, ulong, float, double)[]
        {
            (true, -1, -1, 1, -0f, -0d),
            (false, int.MinValue, long.MinValue, ulong.MaxValue, float.NaN, double.NaN),
            (true, int.MaxValue, long.MaxValue, 9_223_372_036_854_775_808UL, BitConverter.Int32BitsToSingle(0x7FC00123), BitConverter.Int64BitsToDouble(0x7FF8_0000_0000_0123)),
            (true, 255, 1L << 40, 256, float.Epsilon, double.NegativeInfinity),
            (false, 0, 0, 0, float.MaxValue, double.Epsilon),
        };
        // The same record goes through all the rows, so each must fully cover the one before. In
        // the last row the zeros have to clear bytes that were set earlier.
        foreach (var (b, i, l, u, f, d) in values)
        {
            // Index 2 is skipped because it is the text "name", whose length is not fixed.
            record.SetBoolean(0, b);
            record.SetInt32(1, i);
            record.SetInt64(3, l);
            record.SetUInt64(4, u);
            record.SetSingle(5, f);
            record.SetDouble(6, d);
            Assert.Equal(NrbfWriter.Write(Graph(b, i, l, u, f, d)), record.Bytes.ToArray());
        }
    }

    [Fact]
    public void A_member_is_rewritten_only_as_the_primitive_it_was_written_as()
    {
        var record = NrbfWriter.WritePatchable(new NrbfObject("C", SaveFixtures.Library).AddInt32("v", 1).AddString("ID", "x"));
        byte[] before = record.Bytes.ToArray();
        // Three refusals: member 0 is an Int32 and not an Int64, member 1 is a text, and there is
        // no member 2.
        Assert.Throws<ArgumentException>(() => record.SetInt64(0, 1));
        Assert.Throws<ArgumentException>(() => record.SetInt32(1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => record.SetInt32(2, 1));
        // The check comes before the writing, so a refused call leaves no half-changed record.
        Assert.Equal(before, record.Bytes.ToArray());
    }

    [Fact]
    public void Every_save_of_a_number_or_switch_leaves_the_bytes_the_full_writer_gives()
    {
        using var game = new SaveTestGame();
        SavesMatch(new SkivINT("deep"), SkivSaveFile.INT, game, 0, -420, int.MinValue, int.MaxValue, 7);
        SavesMatch(new SkivLONG("l"), SkivSaveFile.LONG, game, 1L, long.MinValue, long.MaxValue, -1L);
        SavesMatch(new SkivULONG("playerMoney"), SkivSaveFile.ULONG, game, 65UL, ulong.MaxValue, 0UL, 1_234_567_890_123UL);
        // False twice in a row covers a save whose bytes are the same as the last ones.
        SavesMatch(new SkivBOOL("canPlayVibration"), SkivSaveFile.BOOL, game, true, false, false, true);
        SavesMatch(new SkivFLOAT("f"), SkivSaveFile.FLOAT, game, 0.1f, -0f, float.NaN, float.NegativeInfinity, BitConverter.Int32BitsToSingle(0x7FC00123));
        SavesMatch(new SkivDOUBLE("d"), SkivSaveFile.DOUBLE, game, 1.0 / 3.0, -0d, double.NaN, double.MaxValue, double.Epsilon);
    }

    /// <summary>
    /// Saves the values one after another through one object, so each save after the first can
    /// reuse the earlier bytes, and compares the file with a record encoded from nothing.
    /// </summary>
    private static void SavesMatch<T, TRecord>(SkivValue<T, TRecord> v, SkivRecordKind kind, SaveTestGame game, params T[] values)
        where TRecord : SkivBaseSaveReference, ISkivValueRecord<T>, new()
    {
        foreach (var value in values)
        {
            v.Value = value;
            v.SaveValue();
            var fresh = new TRecord { ID = v.Id };
            fresh.StoredValue = value;
            // The stored values have a fixed width and the ID stays the same, so all the records
            // are equally long and no old tail can show in the file.
            Assert.Equal(kind.Encode(fresh), File.ReadAllBytes(game.SkivFile(v.Id)));
        }
        // Read back after the rewrites, the file gives the last value.
        var copy = (SkivValue<T, TRecord>)Activator.CreateInstance(v.GetType(), v.Id, default(T)!)!;
        // The copy is a new object with the default value, so what it holds after this call was
        // read from the file.
        copy.LoadValue();
        // Works for NaN as well, since the comparison goes through Equals, where NaN equals NaN.
        Assert.Equal(values[^1], copy.Value);
    }

    [Fact]
    public void Every_save_of_a_transform_leaves_the_bytes_the_full_writer_gives()
    {
        using var game = new SaveTestGame();
        var box = new SceneObject("box");
        // Value refers to the box's own transform, so the loop moves the box and saves without
        // setting Value again.
        var v = new SkivTransform("stone", box.Transform) { Value = box.Transform };
        var places = new (Vector3 Position, Vector3 Euler, Vector3 Scale)[]
        {
            (new Vector3(1, 2, 3), new Vector3(0, 90, 0), Vector3.One),
            (new Vector3(-0f, float.MaxValue, -1e-30f), new Vector3(10, 20, 30), new Vector3(0.5f, 2, -1)),
            (Vector3.Zero, Vector3.Zero, Vector3.Zero),
        };
        foreach (var (position, euler, scale) in places)
        {
            box.Transform.Position = position;
            box.Transform.EulerAngles = euler;
            box.Transform.LocalScale = scale;
            v.SaveValue();
            var fresh = new SkivTransformSaveReference { ID = v.Id };
            // Copies the transform's present state into a new record, the same state that the save
            // above has just written.
            fresh.FillReference(box.Transform);
            Assert.Equal(SkivSaveFile.TRANSFORM.Encode(fresh), File.ReadAllBytes(game.SkivFile(v.Id)));
        }
    }

    [Fact]
    public void Kept_bytes_are_laid_out_anew_for_another_id_or_kind_and_never_kept_for_texts()
    {
        // Starts as null and is passed by reference, so each call may use, replace or drop the
        // bytes kept by the one before.
        SkivRecordBytes? earlier = null;
        var r = new SkivINTSaveReference { ID = "a", Value = 1 };
        SkivSaveFile.INT.Encode(r, ref earlier);
        // A longer ID shifts what follows it and makes the record longer, so changing the number
        // alone would give wrong bytes.
        r.ID = "a longer name";
        r.Value = 2;
        Assert.Equal(SkivSaveFile.INT.Encode(r), SkivSaveFile.INT.Encode(r, ref earlier).ToArray());

        var u = new SkivULONGSaveReference { ID = "a longer name", Value = 3 };
        // The ID is the same as in the kept INT record, so only the kind tells that those bytes do
        // not fit.
        Assert.Equal(SkivSaveFile.ULONG.Encode(u), SkivSaveFile.ULONG.Encode(u, ref earlier).ToArray());

        var s = new SkivSTRINGSaveReference { ID = "t", Value = "long text" };
        Assert.Equal(SkivSaveFile.STRING.Encode(s), SkivSaveFile.STRING.Encode(s, ref earlier).ToArray());
        // A text has no fixed width, so encoding one drops the kept bytes instead of storing its
        // own.
        Assert.Null(earlier);
        s.Value = "ab";
        // Shorter than the text before it, so anything reused from the earlier record would show
        // at the end.
        Assert.Equal(SkivSaveFile.STRING.Encode(s), SkivSaveFile.STRING.Encode(s, ref earlier).ToArray());
    }

    [Fact]
    public void Held_writes_of_later_frames_still_leave_the_old_tail_and_the_backup()
    {
        using var game = new SaveTestGame();
        var storage = game.Runtime.Storage;
        string path = storage.PathInData("/Skiv/x.sav");
        byte[][] frames = [[1, 2, 3, 4, 5], [9], [6, 6, 6, 6, 6, 6, 6], [8, 8]];
        // [9] changes one byte and leaves four, the seven sixes outgrow the old file and replace
        // it whole, and [8, 8] then leaves five of them.
        byte[][] files = [[1, 2, 3, 4, 5], [9, 2, 3, 4, 5], [6, 6, 6, 6, 6, 6, 6], [8, 8, 6, 6, 6, 6, 6]];
        for (int i = 0; i < frames.Length; i++)
        {
            storage.BeginHoldingWrites();
            storage.TryWriteRecord(path, frames[i], flushToDisk: false, out _);
            storage.EndHoldingWrites();
            // Read straight after the hold ends, so ending it has to bring the file up to date.
            Assert.Equal(files[i], File.ReadAllBytes(path));
            if (i > 0) Assert.Equal(files[i - 1], File.ReadAllBytes(path + ".bak"));
        }
        // The folder removed by a reset is made again by the next write.
        Directory.Delete(storage.PathInData("/Skiv"), recursive: true);
        // Neither the old tail nor the backup may come back from memory: the result is one byte in
        // one file.
        storage.BeginHoldingWrites();
        storage.TryWriteRecord(path, [4], flushToDisk: false, out _);
        storage.EndHoldingWrites();
        Assert.Equal([4], File.ReadAllBytes(path));
        Assert.Equal(["x.sav"], SaveTestGame.FilesIn(storage.PathInData("/Skiv")));
    }

    [Fact]
    public void The_same_bytes_saved_again_still_leave_both_files_right_after_anyone_else_changed_them()
    {
        using var game = new SaveTestGame();
        var storage = game.Runtime.Storage;
        string path = storage.PathInData("/Skiv/deep.sav");
        // The same array is saved throughout, so a save may find nothing to change, but only if
        // both files on disk are still as it left them.
        byte[] record = [5, 5, 5, 5];
        void Save() => Assert.True(storage.TryWriteRecord(path, record, flushToDisk: false, out _));
        void Expect(byte[] file, byte[] backup)
        {
            Assert.Equal(file, File.ReadAllBytes(path));
            Assert.Equal(backup, File.ReadAllBytes(path + ".bak"));
        }

        storage.TryWriteRecord(path, [1, 2, 3, 4], flushToDisk: false, out _);
        // The first of the three pushes [1, 2, 3, 4] into the backup, the second puts the record
        // itself there, and the third has nothing left to change.
        for (int i = 0; i < 3; i++) Save();
        Expect(record, record);

        File.Delete(path + ".bak");
        // The file already holds the right bytes, yet the save must still notice that the backup
        // is gone and make it again.
        Save();
        Expect(record, record);

        // Rewritten by someone else with as many bytes: another last write time tells.
        File.WriteAllBytes(path, [9, 9, 9, 9]);
        // The size is the same as before, so only the time can differ. It is set by hand because
        // two quick writes could carry the same one.
        File.SetLastWriteTimeUtc(path, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Save();
        // The foreign bytes were the file being replaced, so they become the backup for one save,
        // and the next save pushes them out.
        Expect(record, [9, 9, 9, 9]);
        Save();
        Expect(record, record);

        // Here only the backup was changed. The file is intact, so the save puts the file's bytes
        // back into it.
        File.WriteAllBytes(path + ".bak", [7, 7, 7, 7, 7]);
        Save();
        Expect(record, record);

        File.WriteAllBytes(path, [8, 8, 8, 8, 8, 8]);
        Save();
        // Four bytes over six leave the last two eights, and the backup is the six-byte file as it
        // was found.
        Expect([5, 5, 5, 5, 8, 8], [8, 8, 8, 8, 8, 8]);

        File.Delete(path);
        Save();
        Assert.Equal(record, File.ReadAllBytes(path));
        // With the file deleted there is nothing to back up, so the eights from the save before
        // stay, and the new file has no tail.
        Assert.Equal([8, 8, 8, 8, 8, 8], File.ReadAllBytes(path + ".bak"));
        Assert.Equal(["deep.sav", "deep.sav.bak"], SaveTestGame.FilesIn(storage.PathInData("/Skiv")));
    }
}
