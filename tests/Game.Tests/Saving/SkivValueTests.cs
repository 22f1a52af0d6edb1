/*
 * Covers the life of a saved variable: setting, defaults, notifications, writing its file and
 * reading it back. Most value types go through the shared RoundTrip helper, which saves, resets,
 * loads and saves again. Other tests pin the file's behaviour, such as the leftover tail, the
 * backup, the size limit and what happens when no file exists. The variables take no game as an
 * argument; their files land in the folder of the SaveTestGame that is running, so a test creates
 * one before it saves or loads.
 */
using System.Globalization;
using System.Numerics;
using DigEngine;
using Tavrin.Skiv;

namespace Game.Tests.Saving;

/// <summary>Saved variables: values, defaults, notifications, save files and their round trips.</summary>
public class SkivValueTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Int_round_trips(int value) => RoundTrip(new SkivINT("v"), (s, x) => s.Value = x, s => s.Value, value);

    [Theory]
    [InlineData(0L)]
    [InlineData(-123456789012345L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    public void Long_round_trips(long value) => RoundTrip(new SkivLONG("v"), (s, x) => s.Value = x, s => s.Value, value);

    [Theory]
    [InlineData(0UL)]
    [InlineData(1UL)]
    [InlineData(9_223_372_036_854_775_808UL)]
    [InlineData(ulong.MaxValue)]
    public void Ulong_round_trips_over_the_full_range(ulong value) => RoundTrip(new SkivULONG("v"), (s, x) => s.Value = x, s => s.Value, value);

    /// <summary>
    /// The default is the opposite of the tested value, so the reset flips the variable and only a
    /// working load can flip it back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bool_round_trips(bool value) => RoundTrip(new SkivBOOL("v", !value), (s, x) => s.Value = x, s => s.Value, value);

    /// <summary>
    /// NaN is not equal to itself under ==, and -0 equals 0, so the values are compared by their
    /// bits. The last entry is a NaN with extra payload bits, which would be lost if the value were
    /// rebuilt and not copied.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, -2.75f, 1e-5f, float.Epsilon, -0f, float.MaxValue, float.MinValue, float.NaN,
        float.PositiveInfinity, float.NegativeInfinity, BitConverter.Int32BitsToSingle(0x7FC00123),
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Float_round_trips_bit_for_bit(float value) =>
        RoundTrip(new SkivFLOAT("v"), (s, x) => s.Value = x, s => BitConverter.SingleToInt32Bits(s.Value), value, BitConverter.SingleToInt32Bits(value));

    public static TheoryData<double> Doubles => new()
    {
        0.1, -1.0 / 3.0, 1e-300, double.Epsilon, -0d, double.MaxValue, double.NaN, double.PositiveInfinity, double.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Doubles))]
    public void Double_round_trips_bit_for_bit(double value) =>
        RoundTrip(new SkivDOUBLE("v"), (s, x) => s.Value = x, s => BitConverter.DoubleToInt64Bits(s.Value), value, BitConverter.DoubleToInt64Bits(value));

    /// <summary>
    /// Null and the empty string must stay distinct. The 5000 'ü' take 10,000 bytes and need a
    /// two-byte length, and the zero character in the last text must not end it early.
    /// </summary>
    public static TheoryData<string?> Strings => new()
    {
        null, "", "a", "Grüße aus der Grube ⛏🪨 日本語 مرحبا", new string('ü', 5000), "line\nbreak\0nul",
    };

    /// <summary>
    /// The default "def" matches none of the tested texts, so a load that did nothing would be
    /// noticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Strings))]
    public void String_round_trips(string? value) => RoundTrip(new SkivSTRING("v", "def"), (s, x) => s.Value = x, s => s.Value, value);

    /// <summary>
    /// For types whose values can be compared directly, the value set is also the value expected.
    /// </summary>
    private static void RoundTrip<TSkiv, TValue>(TSkiv skiv, Action<TSkiv, TValue> set, Func<TSkiv, TValue> get, TValue value)
        where TSkiv : SkivBase => RoundTrip(skiv, set, get, value, value);

    /// <summary>
    /// The getter may return another type than the setter takes, which lets float and double hand
    /// back their bits. The variable is built by the caller before the game exists, so its path
    /// must be worked out when it is used and not in its constructor.
    /// </summary>
    private static void RoundTrip<TSkiv, TValue, TSeen>(TSkiv skiv, Action<TSkiv, TValue> set, Func<TSkiv, TSeen> get, TValue value, TSeen expected)
        where TSkiv : SkivBase
    {
        using var game = new SaveTestGame();
        set(skiv, value);
        skiv.SaveValue();
        // Puts the default back in place so that the load has something to restore.
        skiv.ResetDefaultValue();
        skiv.LoadValue();
        Assert.Equal(expected, get(skiv));
        byte[] first = File.ReadAllBytes(game.SkivFile(skiv.Id));
        // Saving what was just loaded must give the same file, which shows that nothing was lost
        // or changed on the way.
        skiv.SaveValue();
        Assert.Equal(first, File.ReadAllBytes(game.SkivFile(skiv.Id)));
    }

    /// <summary>
    /// A save writes over the start of the file and does not shorten it. The long text needs 395
    /// more bytes plus a second length byte, so 396 old bytes remain behind the short record, and
    /// reading has to stop at the end marker.
    /// </summary>
    [Fact]
    public void A_shorter_record_leaves_the_old_tail_behind_and_loads_the_short_text()
    {
        using var game = new SaveTestGame();
        var s = new SkivSTRING("note");
        s.Value = new string('L', 400);
        s.SaveValue();
        byte[] longFile = File.ReadAllBytes(game.SkivFile("note"));
        s.Value = "short";
        s.SaveValue();

        byte[] shortRecord = SaveFixtures.String("short", "note");
        byte[] file = File.ReadAllBytes(game.SkivFile("note"));
        Assert.Equal([.. shortRecord, .. longFile[shortRecord.Length..]], file);
        // the previous file is kept as the backup
        Assert.Equal(longFile, File.ReadAllBytes(game.SkivFile("note") + ".bak"));

        // Moves the value away from "short" so that the load has to bring it back from the file.
        s.Value = "other";
        s.LoadValue();
        Assert.Equal("short", s.Value);
    }

    /// <summary>
    /// The refused save throws nothing, and the variable keeps its long text in memory until the
    /// load replaces it with "kept". Callers get no sign from SaveValue that nothing was written.
    /// </summary>
    [Fact]
    public void A_text_too_long_for_a_save_file_is_not_written_and_the_previous_file_stays()
    {
        using var game = new SaveTestGame();
        var s = new SkivSTRING("note", "kept");
        s.Init();
        s.SaveValue();
        byte[] before = File.ReadAllBytes(game.SkivFile("note"));
        s.Value = new string('ü', 600_000); // 1.2 MB of UTF-8
        s.SaveValue();
        Assert.Equal(before, File.ReadAllBytes(game.SkivFile("note")));
        s.LoadValue();
        Assert.Equal("kept", s.Value);
    }

    /// <summary>
    /// Setting the same value twice counts as two notifications. Changing DefaultValue touches
    /// neither the value nor the handlers; each reset then assigns 9 and notifies, even the second,
    /// which brings the count from 2 to 4.
    /// </summary>
    [Fact]
    public void Setting_notifies_every_time_and_writes_nothing()
    {
        using var game = new SaveTestGame();
        var v = new SkivINT("deep", 4);
        int calls = 0;
        v.AddEvent(() => calls++);
        v.Value = 1;
        v.Value = 1;
        Assert.Equal(2, calls);
        v.DefaultValue = 9;
        Assert.Equal((1, 2), (v.Value, calls));
        v.ResetDefaultValue();
        v.ResetDefaultValue();
        Assert.Equal((9, 4), (v.Value, calls));
        Assert.False(Directory.Exists(game.SkivFolder) && File.Exists(game.SkivFile("deep")));
    }

    [Fact]
    public void Loading_without_a_file_changes_and_raises_nothing_and_with_one_always_notifies()
    {
        using var game = new SaveTestGame();
        var v = new SkivINT("deep", -2);
        // Init runs before the handler is added, because giving the variable its default also
        // notifies and would spoil the count.
        v.Init();
        int calls = 0;
        v.AddEvent(() => calls++);

        v.LoadValue();
        Assert.Equal((-2, 0), (v.Value, calls));
        // Even a load that finds no file creates the save folder.
        Assert.True(Directory.Exists(game.SkivFolder));

        v.SaveValue();
        v.LoadValue();
        // The loaded value equals the current one and the handler still runs, so handlers can
        // count on a call after each load that finds its file.
        Assert.Equal((-2, 1), (v.Value, calls));
    }

    /// <summary>
    /// The file name alone decides what is loaded; the id inside the record is ignored. Two
    /// variables with the same id therefore overwrite each other, and a reads back the 2 that b
    /// saved last.
    /// </summary>
    [Fact]
    public void The_stored_id_is_not_compared_and_two_variables_with_one_id_share_the_file()
    {
        using var game = new SaveTestGame();
        Directory.CreateDirectory(game.SkivFolder);
        File.WriteAllBytes(game.SkivFile("deep"), SaveFixtures.Int(12, "somethingElse"));
        var a = new SkivINT("deep");
        a.LoadValue();
        Assert.Equal(12, a.Value);

        var b = new SkivINT("deep");
        a.Value = 1;
        a.SaveValue();
        b.Value = 2;
        b.SaveValue();
        a.LoadValue();
        Assert.Equal(2, a.Value);
    }

    [Fact]
    public void The_save_file_lives_under_Skiv_in_the_data_directory_and_comes_back_after_a_reset()
    {
        using var game = new SaveTestGame();
        var v = new SkivULONG("playerMoney");
        v.Value = 5;
        v.SaveValue();
        Assert.Equal(game.Runtime.Storage.DataDirectory + "/Skiv/playerMoney.sav", v.SaveFilePath);
        Assert.Equal(["playerMoney.sav"], SaveTestGame.FilesIn(game.SkivFolder));

        // The whole data directory vanishes while the game runs, so each save has to create the
        // missing folders and not rely on an earlier one.
        Directory.Delete(game.DataDirectory, recursive: true);
        v.SaveValue();
        Assert.True(File.Exists(game.SkivFile("playerMoney")));
    }

    /// <summary>
    /// Floats print with at most 7 significant digits and doubles with 15. So 16777216 becomes
    /// 1.677722E+07 and 1.0 / 3.0 stops after fifteen threes. A null string prints as empty text.
    /// </summary>
    [Theory]
    [InlineData("INT", "-5")]
    [InlineData("LONG", "-9000000000")]
    [InlineData("ULONG", "18446744073709551615")]
    [InlineData("BOOL", "True")]
    [InlineData("FLOAT", "0.1")]
    [InlineData("FLOAT3", "0.3333333")]
    [InlineData("FLOATSMALL", "1E-05")]
    [InlineData("FLOATBIG", "1.677722E+07")]
    [InlineData("DOUBLE", "0.333333333333333")]
    [InlineData("DOUBLE2", "2.5")]
    [InlineData("STRING", "text")]
    [InlineData("NULLSTRING", "")]
    public void Texts_follow_the_invariant_rules_whatever_the_regional_settings(string kind, string expected)
    {
        using var game = new SaveTestGame();
        var before = CultureInfo.CurrentCulture;
        // German settings write a decimal comma, so a ToString that followed the current culture
        // would give "0,1". The old culture is put back in the finally block to keep it from
        // reaching later work.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            SkivBase v = kind switch
            {
                "INT" => new SkivINT("a", -5),
                "LONG" => new SkivLONG("a", -9_000_000_000),
                "ULONG" => new SkivULONG("a", ulong.MaxValue),
                "BOOL" => new SkivBOOL("a", true),
                "FLOAT" => new SkivFLOAT("a", 0.1f),
                "FLOAT3" => new SkivFLOAT("a", 1f / 3f),
                "FLOATSMALL" => new SkivFLOAT("a", 1e-5f),
                "FLOATBIG" => new SkivFLOAT("a", 16777216f),
                "DOUBLE" => new SkivDOUBLE("a", 1.0 / 3.0),
                "DOUBLE2" => new SkivDOUBLE("a", 2.5),
                "STRING" => new SkivSTRING("a", "text"),
                _ => new SkivSTRING("a", null),
            };
            // The constructor argument is the default; Value, which ToString prints, takes it on
            // only here.
            v.Init();
            Assert.Equal(expected, v.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// An event shares the base class with the valued variables, so code that walks a mixed list
    /// may call Init, reset, save and load on it. None of these notifies or creates the save
    /// folder; the handlers run through InvokeEvent.
    /// </summary>
    [Fact]
    public void An_event_has_no_file_and_names_itself()
    {
        using var game = new SaveTestGame();
        var e = new SkivEvent("addWorkerEvent");
        int calls = 0;
        e.AddEvent(() => calls++);
        e.Init();
        e.ResetDefaultValue();
        e.SaveValue();
        e.LoadValue();
        Assert.Equal(0, calls);
        e.InvokeEvent();
        Assert.Equal(1, calls);
        Assert.Equal("Event: addWorkerEvent", e.ToString());
        Assert.False(Directory.Exists(game.SkivFolder));
    }

    [Fact]
    public void A_transform_saves_world_placement_and_local_scale_and_loading_moves_the_object_silently()
    {
        using var game = new SaveTestGame();
        var parent = new SceneObject("rig");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var cam = new SceneObject("cam");
        // With keepWorld off the local numbers are taken as they are under the parent. The world
        // position is 10 + 2 * 1 = 12, then 2 * 2 = 4 and 2 * 3 = 6, while the scale is saved as
        // the local 0.5, 1, 1.5 without the parent's factor 2.
        cam.Transform.SetParent(parent.Transform, keepWorld: false);
        cam.Transform.LocalPosition = new Vector3(1, 2, 3);
        cam.Transform.LocalScale = new Vector3(0.5f, 1, 1.5f);
        var t = new SkivTransform("camPlace") { Value = cam.Transform };
        int calls = 0;
        t.AddEvent(() => calls++);
        Assert.Equal("cam", t.ToString());

        t.SaveValue();
        var saved = (SkivTransformSaveReference)SkivSaveFile.Decode(File.ReadAllBytes(game.SkivFile("camPlace"))).Record!;
        Assert.Equal((12f, 4f, 6f), (saved.posX, saved.posY, saved.posZ));
        Assert.Equal((0.5f, 1f, 1.5f), (saved.scaleX, saved.scaleY, saved.scaleZ));
        Assert.Equal(1f, saved.rotW);

        // This object has no parent, so the saved world position can be read back from it
        // directly. The variable now points to it, and loading must move this object and not cam.
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(-1, -1, -1);
        t.Value = other.Transform;
        // Starts the count again after the assignment, so that it covers the load alone. Unlike
        // the other kinds, a transform does not notify when it is loaded.
        calls = 0;
        t.LoadValue();
        Assert.Equal(0, calls);
        Assert.Same(other.Transform, t.Value);
        Assert.Equal(new Vector3(12, 4, 6), other.Transform.Position);
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), other.Transform.LocalScale);

        // With no object to move or read, both calls must return quietly, even though a save file
        // exists.
        t.Value = null;
        Assert.Equal("", t.ToString());
        t.LoadValue();
        t.SaveValue();
    }

    [Fact]
    public void The_brain_gives_every_listed_variable_its_default_in_order()
    {
        using var game = new SaveTestGame();
        var order = new List<string>();
        var a = new SkivINT("a", 3);
        var b = new SkivBOOL("b", true);
        // Left out of the brain's list, so its default 7 is never applied and Value stays 0.
        var unlisted = new SkivINT("c", 7);
        a.AddEvent(() => order.Add("a"));
        b.AddEvent(() => order.Add("b"));
        // The initializer adds to the list the brain already has. The order b, a differs from the
        // order of creation, which shows that Init follows the list.
        var brain = new SkivBrain { allSkivs = { b, a } };
        brain.Init();
        Assert.Equal(["b", "a"], order);
        Assert.Equal((3, true, 0), (a.Value, b.Value, unlisted.Value));
        Assert.Equal("Assets/SKIV", SkivBrain.SkivAssetFolderPath);
        Assert.Equal(game.Runtime.Storage.DataDirectory + "/Skiv/", SkivBrain.SkivSaveFolderPath);
    }
}
