/*
 * Describes each kind of save file as data plus delegates, so that the same checks can run over
 * all of them. Expected decodes bytes directly and Load goes through the game's loader; both
 * render the result as text in the same form, which makes them comparable. Core and Main are
 * written out by hand, while the variable kinds come from the Skiv factory, which builds their
 * delegates from make, set and show. The kinds are static fields, so their seeds and defaults are
 * computed once, at type initialisation, with a scratch runtime for each variable's default.
 * ForeignShapes maps a kind back to its record shape.
 */
using System.Globalization;
using System.Numerics;
using DigEngine;
using DigEngine.Nrbf;
using Tavrin.Skiv;

namespace Reliability.Hostile;

/// <summary>What a load left behind: the value as text and how often it notified.</summary>
public readonly record struct LoadOutcome(string Value, int Notified);

/// <summary>
/// One kind of save file: where it lives, good records of it (written by our own writer),
/// what its decoder makes of some bytes, and how the game loads it.
/// </summary>
public sealed class SaveKind
{
    /// <summary>
    /// For variable kinds this must equal the record kind's own Kind text, because ShapeOf searches
    /// by it.
    /// </summary>
    public required string Name { get; init; }
    /// <summary>The file's place in the data directory ("/TavrinCore.dat", "/Skiv/deep.sav").</summary>
    public required string RelativePath { get; init; }
    /// <summary>
    /// The arrays are built once and shared by all users of the kind, so damage a copy and not the
    /// seed itself.
    /// </summary>
    public required IReadOnlyList<byte[]> Seeds { get; init; }
    /// <summary>The value the bytes hold, as <see cref="Load"/> would show it, or null when the kind's reader refuses them.</summary>
    public required Func<byte[], string?> Expected { get; init; }
    /// <summary>Loads the file through the game's own loader in the current runtime.</summary>
    public required Func<LoadOutcome> Load { get; init; }
    /// <summary>What <see cref="Load"/> shows when nothing usable was stored.</summary>
    public required string Default { get; init; }
    /// <summary>For the core and main records: the record the loader writes when the file was unusable.</summary>
    public byte[]? FreshRecord { get; init; }
    /// <summary>Whether a good load notifies the variable's handlers (a placement does not).</summary>
    public bool NotifiesOnLoad { get; init; } = true;

    public override string ToString() => Name;
}

/// <summary>Every kind of save file the game reads.</summary>
public static class SaveKinds
{
    /// <summary>
    /// Any record that decodes shows as "core", and so does the default. The text tells only
    /// whether a core exists, not whether it came from the file or was made fresh.
    /// </summary>
    public static readonly SaveKind Core = new()
    {
        Name = "core",
        RelativePath = SaveLoadSystem.FileName,
        Seeds = [CoreSaveFile.Encode(new SaveLoadSystem())],
        Expected = bytes => CoreSaveFile.Decode(bytes).Record == null ? null : "core",
        Load = () =>
        {
            // Cleared first, so that the outcome shows what this load produced and not an instance
            // left by an earlier one.
            SaveLoadSystem.instance = null!;
            SaveLoadSystem.Load();
            return new LoadOutcome(SaveLoadSystem.instance == null ? "null" : "core", 0);
        },
        Default = "core",
        FreshRecord = CoreSaveFile.Encode(new SaveLoadSystem()),
    };

    /// <summary>
    /// The seeds cover a default record, a negative depth, and worker lists of one, four and forty
    /// entries. The long list cycles through the ids 0 to 5.
    /// </summary>
    public static readonly SaveKind Main = new()
    {
        Name = "main",
        RelativePath = MainSaveLoad.FileName,
        Seeds =
        [
            MainSaveFile.Encode(new MainSaveLoad()),
            MainRecord(2, 1, -17, [0, 0, 1, 2]),
            MainRecord(5, 3, -4000, [.. Enumerable.Range(0, 40).Select(i => i % 6)]),
            MainRecord(1, 0, 0, [3]),
        ],
        Expected = bytes => MainSaveFile.Decode(bytes).Record is { } r ? DescribeMain(r) : null,
        Load = () =>
        {
            // Dropping the old instance keeps an earlier load from passing for this one; if none
            // is set afterwards, DescribeMain shows "null".
            MainSaveLoad.instance = null!;
            MainSaveLoad.Load();
            return new LoadOutcome(DescribeMain(MainSaveLoad.instance), 0);
        },
        Default = DescribeMain(new MainSaveLoad()),
        FreshRecord = MainSaveFile.Encode(new MainSaveLoad()),
    };

    /// <summary>
    /// The default 424242 is in none of the seeds, so falling back to it cannot look like a good
    /// load. The last seed has no id at all, only a value.
    /// </summary>
    public static readonly SaveKind Int = Skiv(SkivSaveFile.INT, "deep",
        () => new SkivINT("deep", 424242), v => ((SkivINT)v).Value.ToString(CultureInfo.InvariantCulture),
        (v, r) => ((SkivINT)v).Value = ((SkivINTSaveReference)r).Value,
        [Ref(new SkivINTSaveReference { Value = -15 }, "deep"), Ref(new SkivINTSaveReference { Value = int.MinValue }, "deep"),
            Ref(new SkivINTSaveReference { Value = 7 }, null)]);

    /// <summary>
    /// With only two values to choose from, the seed is the opposite of the default.
    /// </summary>
    public static readonly SaveKind Bool = Skiv(SkivSaveFile.BOOL, "canPlayVibration",
        () => new SkivBOOL("canPlayVibration", true), v => ((SkivBOOL)v).Value ? "true" : "false",
        (v, r) => ((SkivBOOL)v).Value = ((SkivBOOLSaveReference)r).Value,
        [Ref(new SkivBOOLSaveReference { Value = false }, "canPlayVibration")]);

    /// <summary>
    /// Shown as bits, so that a NaN seed can be compared as text and no rounding hides a
    /// difference.
    /// </summary>
    public static readonly SaveKind Double = Skiv(SkivSaveFile.DOUBLE, "hostileDouble",
        () => new SkivDOUBLE("hostileDouble", 4.25), v => Bits(((SkivDOUBLE)v).Value),
        (v, r) => ((SkivDOUBLE)v).Value = ((SkivDOUBLESaveReference)r).Value,
        [Ref(new SkivDOUBLESaveReference { Value = -1.5e300 }, "hostileDouble"), Ref(new SkivDOUBLESaveReference { Value = double.NaN }, "hostileDouble")]);

    public static readonly SaveKind Float = Skiv(SkivSaveFile.FLOAT, "hostileFloat",
        () => new SkivFLOAT("hostileFloat", 4.25f), v => Bits(((SkivFLOAT)v).Value),
        (v, r) => ((SkivFLOAT)v).Value = ((SkivFLOATSaveReference)r).Value,
        [Ref(new SkivFLOATSaveReference { Value = 0.1f }, "hostileFloat")]);

    /// <summary>
    /// The seed lies far outside the range of an int, so a value cut to 32 bits would show.
    /// </summary>
    public static readonly SaveKind Long = Skiv(SkivSaveFile.LONG, "hostileLong",
        () => new SkivLONG("hostileLong", 424242), v => ((SkivLONG)v).Value.ToString(CultureInfo.InvariantCulture),
        (v, r) => ((SkivLONG)v).Value = ((SkivLONGSaveReference)r).Value,
        [Ref(new SkivLONGSaveReference { Value = long.MinValue + 3 }, "hostileLong")]);

    /// <summary>
    /// ulong.MaxValue does not fit in a signed long, so a signed reading of it would show.
    /// </summary>
    public static readonly SaveKind ULong = Skiv(SkivSaveFile.ULONG, "playerMoney",
        () => new SkivULONG("playerMoney", 424242), v => ((SkivULONG)v).Value.ToString(CultureInfo.InvariantCulture),
        (v, r) => ((SkivULONG)v).Value = ((SkivULONGSaveReference)r).Value,
        [Ref(new SkivULONGSaveReference { Value = 1234567 }, "playerMoney"), Ref(new SkivULONGSaveReference { Value = ulong.MaxValue }, "playerMoney")]);

    /// <summary>
    /// The seeds cover text whose UTF-8 length differs from its character count, a null value, and
    /// 300 characters, which need a two-byte length prefix.
    /// </summary>
    public static readonly SaveKind String = Skiv(SkivSaveFile.STRING, "hostileString",
        () => new SkivSTRING("hostileString", "the default"), v => Quote(((SkivSTRING)v).Value),
        (v, r) => ((SkivSTRING)v).Value = ((SkivSTRINGSaveReference)r).Value,
        [
            Ref(new SkivSTRINGSaveReference { Value = "gräv djupt ⛏" }, "hostileString"),
            // the same text twice: the second member becomes a reference to the first
            Ref(new SkivSTRINGSaveReference { Value = "hostileString" }, "hostileString"),
            Ref(new SkivSTRINGSaveReference { Value = null }, "hostileString"),
            Ref(new SkivSTRINGSaveReference { Value = new string('x', 300) }, "hostileString"),
        ]);

    /// <summary>
    /// Here set writes into the transform the variable already holds instead of replacing it.
    /// Making the variable creates a scene object, so Expected and Load need a current runtime.
    /// </summary>
    public static readonly SaveKind Transform = Skiv(SkivSaveFile.TRANSFORM, "hostileTransform",
        () => new SkivTransform("hostileTransform", FreshTransform()),
        v => Placement(((SkivTransform)v).Value!),
        (v, r) => Apply(((SkivTransform)v).Value!, (SkivTransformSaveReference)r),
        [
            Ref(new SkivTransformSaveReference { posX = 1, posY = -2, posZ = 3.5f, rotW = 1, scaleX = 1, scaleY = 2, scaleZ = 1 }, "hostileTransform"),
            Ref(new SkivTransformSaveReference { posX = float.NaN, rotX = float.PositiveInfinity }, "hostileTransform"),
        ],
        notifies: false);

    /// <summary>
    /// Static fields are initialised in textual order, so this list must stay below the kinds it
    /// names; above them it would collect nulls.
    /// </summary>
    public static readonly IReadOnlyList<SaveKind> All = [Core, Main, Int, Bool, Double, Float, Long, ULong, String, Transform];

    /// <summary>The main record with a list whose capacity follows the list's own growth.</summary>
    public static byte[] MainRecord(int size, int side, int depth, List<int> workers) =>
        MainSaveFile.Encode(new MainSaveLoad
        {
            floorData = { size = size, lastPlacementSize = side, depth = depth },
            workerData = { workerID = workers },
        });

    /// <summary>
    /// The form is size, last placement size and depth, then the worker ids: MainRecord(2, 1, -17,
    /// [0, 0, 1, 2]) gives "2,1,-17|0,0,1,2". Fields left out of this text go unnoticed in
    /// comparisons.
    /// </summary>
    public static string DescribeMain(MainSaveLoad? m) =>
        m == null ? "null"
        : $"{m.floorData.size},{m.floorData.lastPlacementSize},{m.floorData.depth}|{string.Join(",", m.workerData.workerID)}";

    private static (SkivBaseSaveReference Record, string? Id) Ref(SkivBaseSaveReference r, string? id)
    {
        // Changes the record passed in, so each call needs a record of its own.
        r.ID = id;
        return (r, id);
    }

    /// <summary>
    /// Here make must return a new variable on every call, since Expected, Load and the default
    /// each change or read their own. The id names the file, so it must be the one make gives the
    /// variable.
    /// </summary>
    private static SaveKind Skiv(SkivRecordKind kind, string id, Func<SkivBase> make, Func<SkivBase, string> show,
        Action<SkivBase, SkivBaseSaveReference> set, (SkivBaseSaveReference Record, string? Id)[] seeds, bool notifies = true)
    {
        return new SaveKind
        {
            NotifiesOnLoad = notifies,
            Name = kind.Kind,
            RelativePath = "/Skiv/" + id + ".sav",
            Seeds = [.. seeds.Select(s => kind.Encode(s.Record))],
            Expected = bytes =>
            {
                // Bytes the decoder refuses give null before any variable is made.
                var (record, _, _) = SkivSaveFile.Decode(bytes, kind);
                if (record == null) return null;
                var v = make();
                // Init runs before the value is set, the same order as in Load, so both start from
                // an initialised variable.
                v.Init();
                set(v, record);
                return show(v);
            },
            Load = () =>
            {
                var v = make();
                v.Init();
                int notified = 0;
                // Added after Init and before LoadValue, so that only notifications raised by the
                // load are counted.
                v.AddEvent(() => notified++);
                v.LoadValue();
                return new LoadOutcome(show(v), notified);
            },
            Default = DefaultOf(make, show),
        };
    }

    private static string DefaultOf(Func<SkivBase> make, Func<SkivBase, string> show)
    {
        // A transform's default needs a running game for its scene object.
        using var scratch = new ScratchRuntime();
        // The scratch runtime must exist before this call. The text is taken before the runtime is
        // disposed, so nothing of the variable outlives it here.
        var v = make();
        v.Init();
        return show(v);
    }

    private static Transform FreshTransform()
    {
        var o = new SceneObject("hostile placement");
        // A position that no seed uses, so an untouched placement differs from a loaded one.
        o.Transform.Position = new Vector3(9, 9, 9);
        return o.Transform;
    }

    /// <summary>
    /// Writes through the same properties that Placement reads back.
    /// </summary>
    private static void Apply(Transform t, SkivTransformSaveReference r)
    {
        t.Position = new Vector3(r.posX, r.posY, r.posZ);
        t.Rotation = new Quaternion(r.rotX, r.rotY, r.rotZ, r.rotW);
        t.LocalScale = new Vector3(r.scaleX, r.scaleY, r.scaleZ);
    }

    private static string Placement(Transform t)
    {
        var p = t.Position;
        var r = t.Rotation;
        var s = t.LocalScale;
        // Ten values in a fixed order: position, rotation with W last, then scale. Both sides of a
        // comparison rely on this order.
        float[] f = [p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, s.X, s.Y, s.Z];
        return string.Join(",", f.Select(Bits));
    }

    /// <summary>
    /// Exact bits as eight hex digits: 4.25f gives "40880000". Zero and negative zero differ, and
    /// NaN becomes plain text that equals itself when its bits match.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>
    /// Sixteen digits for a double: 4.25 gives "4011000000000000".
    /// </summary>
    private static string Bits(double d) => BitConverter.DoubleToInt64Bits(d).ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>
    /// The quotes keep a null apart from a string that reads &lt;null&gt;, and an empty string
    /// visible.
    /// </summary>
    private static string Quote(string? s) => s == null ? "<null>" : "\"" + s + "\"";

    /// <summary>A runtime on this thread for the duration of a using block, with a throwaway data directory.</summary>
    private sealed class ScratchRuntime : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this captures the runtime that
        /// was current before the scratch one is built.
        /// </summary>
        private readonly Runtime? previous = Runtime.Current;
        /// <summary>
        /// The random part gives each scratch runtime its own folder, so deleting one leaves the
        /// others alone.
        /// </summary>
        private readonly string dir = Path.Combine(Path.GetTempPath(), "dig-reliability", "scratch-" + Guid.NewGuid().ToString("N"));

        public ScratchRuntime()
        {
            // Built only for its effect as the running game, so the reference is dropped. Its
            // error output is discarded.
            _ = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 1, ErrorWriter = TextWriter.Null });
        }

        public void Dispose()
        {
            // Puts back the earlier runtime, or null if there was none, before the folder is
            // removed. The folder may never have been created, hence the check.
            Runtime.Current = previous;
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Shapes of records that are not ours, for the foreign-record cases.</summary>
internal static class ForeignShapes
{
    public static readonly string Library = SkivSaveFile.LibraryName;
    public const string StringListClass =
        "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";
    public const string LongListClass =
        "System.Collections.Generic.List`1[[System.Int64, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    /// <summary>
    /// Core and Main are matched by reference, the rest by name. A name that no record kind carries
    /// makes First throw.
    /// </summary>
    public static NrbfShape ShapeOf(SaveKind kind) =>
        kind == SaveKinds.Core ? CoreSaveFile.Shape
        : kind == SaveKinds.Main ? MainSaveFile.Shape
        : SkivSaveFile.Kinds.First(k => k.Kind == kind.Name).Shape;
}
