using DigEngine;
using DigEngine.Nrbf;

namespace Tavrin.Skiv;

/// <summary>One kind of saved-variable record: its class in the file, its members and how
/// it is turned into and out of bytes.</summary>
public sealed class SkivRecordKind
{
    private readonly Func<SkivBaseSaveReference, NrbfObject> encode;
    private readonly Func<NrbfValues, SkivBaseSaveReference> decode;

    internal SkivRecordKind(string kind, Type recordType, NrbfShape shape,
        Func<SkivBaseSaveReference, NrbfObject> encode, Func<NrbfValues, SkivBaseSaveReference> decode)
    {
        Kind = kind;
        RecordType = recordType;
        Shape = shape;
        this.encode = encode;
        this.decode = decode;
    }

    /// <summary>The short name of the value type ("INT", "ULONG", …, "TRANSFORM").</summary>
    public string Kind { get; }
    public Type RecordType { get; }
    public NrbfShape Shape { get; }

    public byte[] Encode(SkivBaseSaveReference record) => NrbfWriter.Write(encode(record));

    internal SkivBaseSaveReference Decode(NrbfValues values) => decode(values);
}

/// <summary>The file format of the saved variables: writing, and checked reading, of each record kind.</summary>
public static class SkivSaveFile
{
    /// <summary>The full name of the game's code library, written into every record.</summary>
    public static readonly string LibraryName = typeof(SkivBaseSaveReference).Assembly.FullName!;

    private const string Ns = "Tavrin.Skiv.";
    private static readonly NrbfField IdField = new("ID", NrbfFieldKind.String);

    private static readonly string[] TransformMembers =
        ["posX", "posY", "posZ", "rotX", "rotY", "rotZ", "rotW", "scaleX", "scaleY", "scaleZ"];

    public static readonly SkivRecordKind INT = Simple<SkivINTSaveReference>("INT", NrbfFieldKind.Int32,
        (o, r) => o.AddInt32("Value", r.Value), (v, r) => r.Value = v.Int32("Value"));

    public static readonly SkivRecordKind BOOL = Simple<SkivBOOLSaveReference>("BOOL", NrbfFieldKind.Boolean,
        (o, r) => o.AddBoolean("Value", r.Value), (v, r) => r.Value = v.Boolean("Value"));

    public static readonly SkivRecordKind DOUBLE = Simple<SkivDOUBLESaveReference>("DOUBLE", NrbfFieldKind.Double,
        (o, r) => o.AddDouble("Value", r.Value), (v, r) => r.Value = v.Double("Value"));

    public static readonly SkivRecordKind FLOAT = Simple<SkivFLOATSaveReference>("FLOAT", NrbfFieldKind.Single,
        (o, r) => o.AddSingle("Value", r.Value), (v, r) => r.Value = v.Single("Value"));

    public static readonly SkivRecordKind LONG = Simple<SkivLONGSaveReference>("LONG", NrbfFieldKind.Int64,
        (o, r) => o.AddInt64("Value", r.Value), (v, r) => r.Value = v.Int64("Value"));

    public static readonly SkivRecordKind ULONG = Simple<SkivULONGSaveReference>("ULONG", NrbfFieldKind.UInt64,
        (o, r) => o.AddUInt64("Value", r.Value), (v, r) => r.Value = v.UInt64("Value"));

    public static readonly SkivRecordKind STRING = Simple<SkivSTRINGSaveReference>("STRING", NrbfFieldKind.String,
        (o, r) => o.AddString("Value", r.Value), (v, r) => r.Value = v.String("Value"));

    public static readonly SkivRecordKind TRANSFORM = new("TRANSFORM", typeof(SkivTransformSaveReference),
        new NrbfShape(Ns + nameof(SkivTransformSaveReference),
            [.. TransformMembers.Select(m => new NrbfField(m, NrbfFieldKind.Single)), IdField]),
        rec =>
        {
            var r = (SkivTransformSaveReference)rec;
            var o = new NrbfObject(Ns + nameof(SkivTransformSaveReference), LibraryName, r);
            float[] f = TransformValues(r);
            for (int i = 0; i < f.Length; i++) o.AddSingle(TransformMembers[i], f[i]);
            return o.AddString("ID", r.ID);
        },
        v => new SkivTransformSaveReference
        {
            posX = v.Single("posX"), posY = v.Single("posY"), posZ = v.Single("posZ"),
            rotX = v.Single("rotX"), rotY = v.Single("rotY"), rotZ = v.Single("rotZ"), rotW = v.Single("rotW"),
            scaleX = v.Single("scaleX"), scaleY = v.Single("scaleY"), scaleZ = v.Single("scaleZ"),
            ID = v.String("ID"),
        });

    /// <summary>Every record kind, in the order of the file format's table.</summary>
    public static readonly IReadOnlyList<SkivRecordKind> Kinds = [INT, BOOL, DOUBLE, FLOAT, LONG, ULONG, STRING, TRANSFORM];

    /// <summary>The ten floats of a transform record, in member order.</summary>
    public static float[] TransformValues(SkivTransformSaveReference r) =>
        [r.posX, r.posY, r.posZ, r.rotX, r.rotY, r.rotZ, r.rotW, r.scaleX, r.scaleY, r.scaleZ];

    /// <summary>Reads a record of any of <paramref name="kinds"/> (all kinds when none is
    /// given); null with the reason when the bytes hold none of them.</summary>
    public static (SkivBaseSaveReference? Record, SkivRecordKind? Kind, string? Problem) Decode(ReadOnlySpan<byte> bytes, params SkivRecordKind[] kinds)
    {
        if (kinds.Length == 0) kinds = [.. Kinds];
        var result = NrbfReader.Read(bytes, [.. kinds.Select(k => k.Shape)]);
        if (!result.Ok) return (null, null, result.Error);
        var kind = kinds.First(k => k.Shape == result.Values!.Shape);
        return (kind.Decode(result.Values!), kind, null);
    }

    /// <summary>Writes the record to <paramref name="path"/>; false (nothing thrown) when the disk refuses.
    /// The write is left in the system's file cache (the wallet and the depth are saved after
    /// every broken fragment); the next main or core save forces it to the disk.</summary>
    internal static bool Save(SkivRecordKind kind, SkivBaseSaveReference record, string path)
    {
        byte[] bytes = kind.Encode(record);
        return SkivBase.CurrentStorage.TryWriteRecord(path, bytes, flushToDisk: false, out _);
    }

    /// <summary>The record stored at <paramref name="path"/>, or null when there is none
    /// usable (damaged files are set aside and the backup tried first).</summary>
    internal static T? Load<T>(SkivRecordKind kind, string path) where T : SkivBaseSaveReference
    {
        Storage storage = SkivBase.CurrentStorage;
        var stored = storage.ReadRecord(path, bytes =>
        {
            var (record, _, problem) = Decode(bytes, kind);
            return (record as T, problem);
        });
        return stored.Value;
    }

    private static SkivRecordKind Simple<T>(string kind, NrbfFieldKind valueKind,
        Action<NrbfObject, T> addValue, Action<NrbfValues, T> readValue) where T : SkivBaseSaveReference, new()
    {
        string className = Ns + typeof(T).Name;
        return new SkivRecordKind(kind, typeof(T),
            new NrbfShape(className, new NrbfField("Value", valueKind), IdField),
            rec =>
            {
                var r = (T)rec;
                var o = new NrbfObject(className, LibraryName, r);
                addValue(o, r);
                return o.AddString("ID", r.ID);
            },
            v =>
            {
                var r = new T { ID = v.String("ID") };
                readValue(v, r);
                return r;
            });
    }
}
