using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace DigEngine.Nrbf;

/// <summary>What a member must hold for a record to be one of ours.</summary>
public enum NrbfFieldKind
{
    Boolean,
    Int32,
    Int64,
    UInt64,
    Single,
    Double,
    /// <summary>A string or null.</summary>
    String,
    /// <summary>An object of the class given by the field's shape, or null.</summary>
    Object,
    /// <summary>The standard library's list of Int32, or null.</summary>
    Int32List,
}

/// <summary>One expected member: name, kind and, for objects, the class it must be.</summary>
public sealed record NrbfField(string Name, NrbfFieldKind Kind, NrbfShape? Shape = null);

/// <summary>The class a record must be and the members it must have (in any order).</summary>
public sealed class NrbfShape(string className, params NrbfField[] fields)
{
    public string ClassName { get; } = className;
    public IReadOnlyList<NrbfField> Fields { get; } = fields;
}

/// <summary>A list of Int32 as stored: its backing array (capacity long), count and counter.</summary>
public sealed record NrbfInt32List(int[] Items, int Size, int Version)
{
    public List<int> ToList() => Int32ListInternals.Restore(Items, Size, Version);
}

/// <summary>The checked values of one record, by member name.</summary>
public sealed class NrbfValues
{
    private readonly Dictionary<string, object?> values;

    internal NrbfValues(NrbfShape shape, Dictionary<string, object?> values)
    {
        Shape = shape;
        this.values = values;
    }

    public NrbfShape Shape { get; }
    public string ClassName => Shape.ClassName;

    public bool Boolean(string name) => (bool)values[name]!;
    public int Int32(string name) => (int)values[name]!;
    public long Int64(string name) => (long)values[name]!;
    public ulong UInt64(string name) => (ulong)values[name]!;
    public float Single(string name) => (float)values[name]!;
    public double Double(string name) => (double)values[name]!;
    public string? String(string name) => (string?)values[name];
    public NrbfValues? Object(string name) => (NrbfValues?)values[name];
    public NrbfInt32List? Int32List(string name) => (NrbfInt32List?)values[name];
}

/// <summary>The outcome of reading a record: its values, or why the bytes are not usable.</summary>
public sealed class NrbfReadResult
{
    private NrbfReadResult(NrbfValues? values, string? error)
    {
        Values = values;
        Error = error;
    }

    public NrbfValues? Values { get; }
    /// <summary>Why the record was refused (damaged, foreign class, wrong member types).</summary>
    public string? Error { get; }
    public bool Ok => Values != null;

    internal static NrbfReadResult Success(NrbfValues v) => new(v, null);
    internal static NrbfReadResult Fail(string error) => new(null, error);
}

/// <summary>
/// Reads save records with the standard NRBF decoder and checks them against the shapes we
/// expect: the root's class name and every member's name and type. It never loads a type
/// by name, ignores library names and object ids, stops at the end marker (bytes after it
/// are ignored) and bounds what it allocates. Any fault of the bytes comes back as a failed
/// result, never as an exception.
/// </summary>
public static class NrbfReader
{
    /// <summary>No record of ours comes near this; the decoder never sees more.</summary>
    public const int MaxRecordBytes = 1 << 20;
    /// <summary>The longest array or list we accept.</summary>
    public const int MaxArrayLength = 100_000;

    private const string ListDefinition = "System.Collections.Generic.List`1";

    private static readonly PayloadOptions Options = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 16 },
        UndoTruncatedTypeNames = false,
    };

    /// <summary>Reads the record against the one shape whose class name matches its root.</summary>
    public static NrbfReadResult Read(ReadOnlySpan<byte> bytes, params NrbfShape[] candidates)
    {
        if (bytes.Length == 0) return NrbfReadResult.Fail("the file is empty");
        if (bytes.Length > MaxRecordBytes) bytes = bytes[..MaxRecordBytes];
        try
        {
            if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) return NrbfReadResult.Fail("not a save record (no record header)");
            SerializationRecord root;
            using (var stream = new MemoryStream(bytes.ToArray(), writable: false))
            {
                root = NrbfDecoder.Decode(stream, Options, leaveOpen: false);
            }
            if (root is not ClassRecord rootClass) return NrbfReadResult.Fail($"the root is a {root.RecordType}, not a class record");
            string name = rootClass.TypeName.FullName;
            foreach (var shape in candidates)
            {
                if (shape.ClassName == name) return Check(rootClass, shape, depth: 0);
            }
            return NrbfReadResult.Fail(candidates.Length == 1
                ? $"holds a record of class {name}, not {candidates[0].ClassName}"
                : $"holds a record of an unknown class {name}");
        }
        catch (Exception e)
        {
            return NrbfReadResult.Fail($"damaged ({e.GetType().Name}: {e.Message})");
        }
    }

    private static NrbfReadResult Check(ClassRecord record, NrbfShape shape, int depth)
    {
        if (depth > 8) return NrbfReadResult.Fail("records nested too deep");
        if (record.TypeName.FullName != shape.ClassName)
            return NrbfReadResult.Fail($"a member holds class {record.TypeName.FullName}, not {shape.ClassName}");
        int count = record.MemberNames.Count();
        if (count != shape.Fields.Count)
            return NrbfReadResult.Fail($"class {shape.ClassName} has {count} members, not {shape.Fields.Count}");
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var field in shape.Fields)
        {
            if (!record.HasMember(field.Name)) return NrbfReadResult.Fail($"class {shape.ClassName} has no member {field.Name}");
            object? value = null;
            object? raw = record.GetRawValue(field.Name);
            string? error = IsPrimitive(field.Kind) && IsBoxedInRecord(record, field.Name)
                ? "declared as an object, not as a primitive"
                : Convert(field, raw, depth, out value);
            if (error != null) return NrbfReadResult.Fail($"{shape.ClassName}.{field.Name}: {error}");
            values[field.Name] = value;
        }
        return NrbfReadResult.Success(new NrbfValues(shape, values));
    }

    private static string? Convert(NrbfField field, object? raw, int depth, out object? value)
    {
        value = raw;
        switch (field.Kind)
        {
            case NrbfFieldKind.Boolean: return raw is bool ? null : Wrong("Boolean", raw);
            case NrbfFieldKind.Int32: return raw is int ? null : Wrong("Int32", raw);
            case NrbfFieldKind.Int64: return raw is long ? null : Wrong("Int64", raw);
            case NrbfFieldKind.UInt64: return raw is ulong ? null : Wrong("UInt64", raw);
            case NrbfFieldKind.Single: return raw is float ? null : Wrong("Single", raw);
            case NrbfFieldKind.Double: return raw is double ? null : Wrong("Double", raw);
            case NrbfFieldKind.String: return raw is null or string ? null : Wrong("String", raw);
            case NrbfFieldKind.Object:
            {
                if (raw == null) return null;
                if (raw is not ClassRecord c) return Wrong(field.Shape!.ClassName, raw);
                var inner = Check(c, field.Shape!, depth + 1);
                value = inner.Values;
                return inner.Error;
            }
            case NrbfFieldKind.Int32List:
            {
                if (raw == null) return null;
                if (raw is not ClassRecord c || !IsInt32List(c.TypeName)) return Wrong("List of Int32", raw);
                return ReadList(c, out value);
            }
            default:
                return "unknown member kind";
        }
    }

    private static bool IsPrimitive(NrbfFieldKind kind) => kind is not (NrbfFieldKind.String or NrbfFieldKind.Object or NrbfFieldKind.Int32List);

    // A primitive declared as such is stored inline; one declared as an object comes in a
    // record of its own, which our classes never write.
    private static bool IsBoxedInRecord(ClassRecord record, string name)
    {
        try
        {
            return record.GetSerializationRecord(name) != null;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool IsInt32List(TypeName t) =>
        t.IsConstructedGenericType
        && t.GetGenericTypeDefinition().FullName == ListDefinition
        && t.GetGenericArguments() is { Length: 1 } args
        && args[0].FullName == "System.Int32";

    private static string? ReadList(ClassRecord list, out object? value)
    {
        value = null;
        if (list.MemberNames.Count() != 3 || !list.HasMember("_items") || !list.HasMember("_size") || !list.HasMember("_version"))
            return "the list does not have the members _items, _size and _version";
        if (list.GetRawValue("_size") is not int size) return "the list's _size is not an Int32";
        if (list.GetRawValue("_version") is not int version) return "the list's _version is not an Int32";
        if (list.GetRawValue("_items") is not SZArrayRecord<int> array) return "the list's _items is not an array of Int32";
        int length = array.Length;
        if (length > MaxArrayLength) return $"the list's array holds {length} entries, more than {MaxArrayLength}";
        if (size < 0 || size > length) return $"the list's count {size} does not fit its array of {length}";
        value = new NrbfInt32List(array.GetArray(), size, version);
        return null;
    }

    private static string Wrong(string expected, object? raw) =>
        $"holds {(raw == null ? "null" : raw is SerializationRecord r ? r.RecordType.ToString() : raw.GetType().Name)}, not {expected}";
}
