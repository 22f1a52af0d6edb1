/*
 * Splits a binary save record into a flat list of fields, in ascending offset order, without
 * changing the bytes. Walk calls Record once per top-level record, and Record picks the layout
 * from the leading kind byte. For class instances it goes on to Values, which calls Record again
 * for each member that is not an inline primitive. The helpers that consume bytes take an offset
 * and return the first offset after what they read, so one wrong size shifts every later field.
 * The field list and the table of classes seen so far are passed down through all these calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Reliability.Hostile;

/// <summary>What a stretch of a record's bytes holds.</summary>
public enum FieldKind
{
    RecordType,
    ObjectId,
    /// <summary>The id a reference, a library use or a described class points to.</summary>
    IdRef,
    HeaderInt,
    MemberCount,
    ArrayLength,
    /// <summary>The 7-bit length prefix of a string.</summary>
    StringLength,
    StringBody,
    BinaryType,
    PrimitiveType,
    /// <summary>A primitive value stored inline (a member's value or an array entry).</summary>
    Value,
}

/// <summary>One field of a record: where it is, how long, and the class member it belongs to.</summary>
/// <remarks>A string body also tells how many bytes its length prefix before it takes.</remarks>
public readonly record struct RecordField(FieldKind Kind, int Offset, int Length, string? Member = null, int PrefixLength = 0);

/// <summary>
/// Lays out the fields of a save record written in the binary format (the record kinds our
/// own writer uses), so that the hostile-file generator can damage a chosen field rather
/// than a random byte. It reads only well-formed input: give it the records we write.
/// </summary>
public static class RecordWalker
{
    /// <summary>
    /// The arrays run in parallel, one entry per member. Primitives is filled only for members of
    /// type 0 or 7, and Values reads it only for type 0.
    /// </summary>
    private sealed record ClassInfo(string[] Names, byte[] Types, byte[] Primitives);

    public static List<RecordField> Walk(byte[] bytes)
    {
        var fields = new List<RecordField>();
        // Keyed by object id, so that a kind 1 record can find the member layout that an earlier
        // record described.
        var classes = new Dictionary<int, ClassInfo>();
        int at = 0;
        while (at < bytes.Length)
        {
            byte kind = bytes[at];
            at = Record(bytes, at, fields, classes);
            // Kind 11 ends the walk at the top level; bytes after it get no fields. Without it the
            // walk ends at the last byte.
            if (kind == 11) break;
        }
        return fields;
    }

    private static int Record(byte[] b, int at, List<RecordField> f, Dictionary<int, ClassInfo> classes)
    {
        byte kind = b[at];
        f.Add(new(FieldKind.RecordType, at, 1));
        at++;
        switch (kind)
        {
            case 0:
                f.Add(new(FieldKind.IdRef, at, 4, "root"));
                // The four integers take 16 bytes: the root id at 0, then header values at 4, 8
                // and 12.
                for (int i = 1; i < 4; i++) f.Add(new(FieldKind.HeaderInt, at + 4 * i, 4));
                return at + 16;
            case 12:
                f.Add(new(FieldKind.ObjectId, at, 4));
                return Str(b, at + 4, f, out _);
            case 6:
                f.Add(new(FieldKind.ObjectId, at, 4));
                return Str(b, at + 4, f, out _);
            case 9:
                f.Add(new(FieldKind.IdRef, at, 4));
                return at + 4;
            // These kinds are the kind byte alone, so nothing more is consumed.
            case 10:
            case 11:
                return at;
            case 15:
            {
                f.Add(new(FieldKind.ObjectId, at, 4));
                int length = I32(b, at + 4);
                f.Add(new(FieldKind.ArrayLength, at + 4, 4));
                f.Add(new(FieldKind.PrimitiveType, at + 8, 1));
                int size = PrimitiveSize(b[at + 8]);
                // Skips the id (4), the length (4) and the element type (1). With three elements
                // of 4 bytes, the record's content ends 9 + 12 = 21 bytes after its kind byte.
                at += 9;
                for (int i = 0; i < length; i++, at += size) f.Add(new(FieldKind.Value, at, size, "[]"));
                return at;
            }
            case 1:
            {
                int id = I32(b, at);
                f.Add(new(FieldKind.ObjectId, at, 4));
                int meta = I32(b, at + 4);
                f.Add(new(FieldKind.IdRef, at + 4, 4));
                // The class must have been described earlier in the walk, or this lookup throws.
                // The layout is then stored under this object's id too, so a later record may name
                // either one.
                var info = classes[meta];
                classes[id] = info;
                return Values(b, at + 8, info, f, classes);
            }
            case 4:
            case 5:
            {
                int id = I32(b, at);
                f.Add(new(FieldKind.ObjectId, at, 4));
                at = Str(b, at + 4, f, out _);
                int count = I32(b, at);
                f.Add(new(FieldKind.MemberCount, at, 4));
                at += 4;
                // The class description comes in columns: all names, then all type bytes, then the
                // extra type details. Each column therefore needs its own loop.
                var names = new string[count];
                for (int i = 0; i < count; i++) at = Str(b, at, f, out names[i]);
                var types = new byte[count];
                for (int i = 0; i < count; i++)
                {
                    types[i] = b[at];
                    f.Add(new(FieldKind.BinaryType, at, 1, names[i]));
                    at++;
                }
                var primitives = new byte[count];
                for (int i = 0; i < count; i++)
                {
                    // Types 0 and 7 carry one more byte, type 3 a string, type 4 a string and an
                    // id. Other types carry nothing, so the offset stays put.
                    switch (types[i])
                    {
                        case 0:
                        case 7:
                            primitives[i] = b[at];
                            f.Add(new(FieldKind.PrimitiveType, at, 1, names[i]));
                            at++;
                            break;
                        case 3:
                            at = Str(b, at, f, out _);
                            break;
                        case 4:
                            at = Str(b, at, f, out _);
                            f.Add(new(FieldKind.IdRef, at, 4, names[i]));
                            at += 4;
                            break;
                    }
                }
                if (kind == 5)
                {
                    f.Add(new(FieldKind.IdRef, at, 4, "library"));
                    at += 4;
                }
                var info = new ClassInfo(names, types, primitives);
                // Stored before the values are walked, because a nested member record may already
                // refer to this class.
                classes[id] = info;
                return Values(b, at, info, f, classes);
            }
            default:
                // The offset has moved past the kind byte by now, hence the minus one.
                throw new InvalidOperationException($"the walker does not know record kind {kind} at byte {at - 1}");
        }
    }

    private static int Values(byte[] b, int at, ClassInfo info, List<RecordField> f, Dictionary<int, ClassInfo> classes)
    {
        for (int i = 0; i < info.Names.Length; i++)
        {
            if (info.Types[i] == 0)
            {
                int size = PrimitiveSize(info.Primitives[i]);
                f.Add(new(FieldKind.Value, at, size, info.Names[i]));
                at += size;
            }
            else
            {
                at = Record(b, at, f, classes);
            }
        }
        return at;
    }

    /// <summary>
    /// Reads the length seven bits at a time, lowest group first, until a byte has its top bit
    /// clear. For 300 the prefix is AC 02: 44 + (2 &lt;&lt; 7) = 300, so PrefixLength is 2. The
    /// length counts UTF-8 bytes, not characters, and an empty string still gets a body field of
    /// length 0.
    /// </summary>
    private static int Str(byte[] b, int at, List<RecordField> f, out string text)
    {
        int start = at, length = 0, shift = 0;
        while (true)
        {
            byte x = b[at++];
            length |= (x & 0x7F) << shift;
            shift += 7;
            if ((x & 0x80) == 0) break;
        }
        f.Add(new(FieldKind.StringLength, start, at - start));
        f.Add(new(FieldKind.StringBody, at, length, null, at - start));
        text = Encoding.UTF8.GetString(b, at, length);
        return at + length;
    }

    private static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));

    /// <summary>
    /// An unknown type must throw, since without its width the next field's offset cannot be found.
    /// </summary>
    private static int PrimitiveSize(byte primitive) => primitive switch
    {
        1 or 2 or 10 => 1,
        3 or 7 or 14 => 2,
        8 or 11 or 15 => 4,
        6 or 9 or 12 or 13 or 16 => 8,
        _ => throw new InvalidOperationException($"the walker does not know primitive type {primitive}"),
    };
}
