using DigEngine;
using DigEngine.Nrbf;

namespace Tavrin.Skiv;

/// <summary>One kind of saved-variable record: its class in the file, its members and how
/// it is turned into and out of bytes.</summary>
public sealed class SkivRecordKind
{
    private readonly Func<SkivBaseSaveReference, NrbfObject> encode;
    private readonly Func<NrbfValues, SkivBaseSaveReference> decode;
    // Writes the record's values into its earlier bytes; only for the kinds whose members,
    // the ID aside, are all numbers or switches (a record of the same size whatever they hold).
    private readonly Action<SkivBaseSaveReference, NrbfPatchableRecord>? patch;

    internal SkivRecordKind(string kind, Type recordType, NrbfShape shape,
        Func<SkivBaseSaveReference, NrbfObject> encode, Func<NrbfValues, SkivBaseSaveReference> decode,
        Action<SkivBaseSaveReference, NrbfPatchableRecord>? patch)
    {
        Kind = kind;
        RecordType = recordType;
        Shape = shape;
        this.encode = encode;
        this.decode = decode;
        this.patch = patch;
    }

    /// <summary>The short name of the value type ("INT", "ULONG", …, "TRANSFORM").</summary>
    public string Kind { get; }
    public Type RecordType { get; }
    public NrbfShape Shape { get; }

    public byte[] Encode(SkivBaseSaveReference record) => NrbfWriter.Write(encode(record));

    /// <summary>
    /// The bytes <see cref="Encode"/> gives for <paramref name="record"/>. For a kind of fixed
    /// size the record is laid out once into <paramref name="earlier"/> and later saves only
    /// rewrite its values there (laid out anew when the ID is not the one it was written
    /// with); the bytes are valid until the next call with the same <paramref name="earlier"/>.
    /// </summary>
    public ReadOnlySpan<byte> Encode(SkivBaseSaveReference record, ref SkivRecordBytes? earlier)
    {
        if (patch == null)
        {
            earlier = null;
            return Encode(record);
        }
        if (earlier == null || earlier.Kind != this || !string.Equals(earlier.ID, record.ID, StringComparison.Ordinal))
        {
            earlier = new SkivRecordBytes(this, record.ID, NrbfWriter.WritePatchable(encode(record)));
            return earlier.Record.Bytes;
        }
        patch(record, earlier.Record);
        return earlier.Record.Bytes;
    }

    internal SkivBaseSaveReference Decode(NrbfValues values) => decode(values);
}

/// <summary>The bytes of a saved variable's last save of a fixed-size kind, kept so that the
/// next save only rewrites the value in them.</summary>
public sealed class SkivRecordBytes
{
    internal SkivRecordBytes(SkivRecordKind kind, string? id, NrbfPatchableRecord record)
    {
        Kind = kind;
        ID = id;
        Record = record;
    }

    internal SkivRecordKind Kind { get; }
    internal string? ID { get; }
    internal NrbfPatchableRecord Record { get; }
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
        (o, r) => o.AddInt32("Value", r.Value), (v, r) => r.Value = v.Int32("Value"),
        (p, r) => p.SetInt32(0, r.Value));

    public static readonly SkivRecordKind BOOL = Simple<SkivBOOLSaveReference>("BOOL", NrbfFieldKind.Boolean,
        (o, r) => o.AddBoolean("Value", r.Value), (v, r) => r.Value = v.Boolean("Value"),
        (p, r) => p.SetBoolean(0, r.Value));

    public static readonly SkivRecordKind DOUBLE = Simple<SkivDOUBLESaveReference>("DOUBLE", NrbfFieldKind.Double,
        (o, r) => o.AddDouble("Value", r.Value), (v, r) => r.Value = v.Double("Value"),
        (p, r) => p.SetDouble(0, r.Value));

    public static readonly SkivRecordKind FLOAT = Simple<SkivFLOATSaveReference>("FLOAT", NrbfFieldKind.Single,
        (o, r) => o.AddSingle("Value", r.Value), (v, r) => r.Value = v.Single("Value"),
        (p, r) => p.SetSingle(0, r.Value));

    public static readonly SkivRecordKind LONG = Simple<SkivLONGSaveReference>("LONG", NrbfFieldKind.Int64,
        (o, r) => o.AddInt64("Value", r.Value), (v, r) => r.Value = v.Int64("Value"),
        (p, r) => p.SetInt64(0, r.Value));

    public static readonly SkivRecordKind ULONG = Simple<SkivULONGSaveReference>("ULONG", NrbfFieldKind.UInt64,
        (o, r) => o.AddUInt64("Value", r.Value), (v, r) => r.Value = v.UInt64("Value"),
        (p, r) => p.SetUInt64(0, r.Value));

    public static readonly SkivRecordKind STRING = Simple<SkivSTRINGSaveReference>("STRING", NrbfFieldKind.String,
        (o, r) => o.AddString("Value", r.Value), (v, r) => r.Value = v.String("Value"),
        null);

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
        },
        (rec, p) =>
        {
            var r = (SkivTransformSaveReference)rec;
            p.SetSingle(0, r.posX); p.SetSingle(1, r.posY); p.SetSingle(2, r.posZ);
            p.SetSingle(3, r.rotX); p.SetSingle(4, r.rotY); p.SetSingle(5, r.rotZ); p.SetSingle(6, r.rotW);
            p.SetSingle(7, r.scaleX); p.SetSingle(8, r.scaleY); p.SetSingle(9, r.scaleZ);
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
    internal static bool Save(SkivRecordKind kind, SkivBaseSaveReference record, string path, ref SkivRecordBytes? earlier)
    {
        var bytes = kind.Encode(record, ref earlier);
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
        Action<NrbfObject, T> addValue, Action<NrbfValues, T> readValue,
        Action<NrbfPatchableRecord, T>? patchValue) where T : SkivBaseSaveReference, new()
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
            },
            patchValue == null ? null : (rec, p) => patchValue(p, (T)rec));
    }
}
