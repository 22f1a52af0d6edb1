using System.Buffers.Binary;
using System.Text;

namespace DigEngine.Nrbf;

/// <summary>
/// Writes an object graph in the binary save format, record for record as the format's
/// reference writer lays it out: header (root 1, header -1, version 1.0), then the objects
/// in the order they are queued (the root, then the objects its members refer to, breadth
/// first), each class preceded by its library the first time that library is needed,
/// strings inline with a reference back to an earlier identical string object, and the end
/// marker. Object and library ids come from one counter, in the order they are first met.
/// </summary>
public static class NrbfWriter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static byte[] Write(NrbfObject root)
    {
        var state = new WriterState(null);
        state.Run(root);
        return state.Output.ToArray();
    }

    /// <summary>Writes the graph as <see cref="Write"/> does and keeps where the root's
    /// primitive members lie, so that a record saved again and again can have its values
    /// rewritten in place instead of being laid out anew.</summary>
    public static NrbfPatchableRecord WritePatchable(NrbfObject root)
    {
        var offsets = new int[root.Members.Count];
        var state = new WriterState(offsets);
        state.Run(root);
        var types = new NrbfPrimitive[offsets.Length];
        for (int i = 0; i < types.Length; i++)
        {
            var type = root.Members[i].Type;
            types[i] = type.Kind == NrbfBinaryType.Primitive ? type.Primitive : NrbfPrimitive.None;
        }
        return new NrbfPatchableRecord(state.Output.ToArray(), offsets, types);
    }

    private sealed class WriterState
    {
        public readonly MemoryStream Output = new(256);
        private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, int> libraries = new(StringComparer.Ordinal);
        private readonly Dictionary<(string, string?), int> classesWritten = new();
        private readonly Queue<(object Value, int Id)> queue = new();
        private int nextId = 1;
        // Where each member value of the root starts, when asked for (-1: not an inline primitive).
        private readonly int[]? rootOffsets;
        private NrbfObject? root;

        public WriterState(int[]? rootOffsets)
        {
            this.rootOffsets = rootOffsets;
            if (rootOffsets != null) Array.Fill(rootOffsets, -1);
        }

        public void Run(NrbfObject root)
        {
            this.root = root;
            int rootId = NewId(root.Identity);
            WriteByte((byte)NrbfRecordKind.SerializedStreamHeader);
            WriteInt32(rootId);
            WriteInt32(-1);
            WriteInt32(1);
            WriteInt32(0);
            queue.Enqueue((root, rootId));
            while (queue.Count > 0)
            {
                var (value, id) = queue.Dequeue();
                if (value is NrbfObject o) WriteObject(o, id);
                else WriteArray((NrbfInt32Array)value, id);
            }
            WriteByte((byte)NrbfRecordKind.MessageEnd);
        }

        private int NewId(object identity)
        {
            int id = nextId++;
            ids[identity] = id;
            return id;
        }

        private int LibraryId(string library)
        {
            if (libraries.TryGetValue(library, out int id)) return id;
            id = nextId++;
            libraries[library] = id;
            WriteByte((byte)NrbfRecordKind.BinaryLibrary);
            WriteInt32(id);
            WriteString(library);
            return id;
        }

        private void WriteObject(NrbfObject o, int id)
        {
            var key = (o.ClassName, o.LibraryName);
            if (classesWritten.TryGetValue(key, out int metadataId))
            {
                // A second object of a class already described refers to that description.
                WriteByte((byte)NrbfRecordKind.ClassWithId);
                WriteInt32(id);
                WriteInt32(metadataId);
            }
            else
            {
                classesWritten[key] = id;
                int libraryId = o.LibraryName == null ? 0 : LibraryId(o.LibraryName);
                foreach (var m in o.Members)
                {
                    if (m.Type.Kind == NrbfBinaryType.Class) LibraryId(m.Type.LibraryName!);
                }
                WriteByte((byte)(o.LibraryName == null
                    ? NrbfRecordKind.SystemClassWithMembersAndTypes
                    : NrbfRecordKind.ClassWithMembersAndTypes));
                WriteInt32(id);
                WriteString(o.ClassName);
                WriteInt32(o.Members.Count);
                foreach (var m in o.Members) WriteString(m.Name);
                foreach (var m in o.Members) WriteByte((byte)m.Type.Kind);
                foreach (var m in o.Members) WriteAdditionalInfo(m.Type);
                if (o.LibraryName != null) WriteInt32(libraryId);
            }
            if (rootOffsets != null && ReferenceEquals(o, root))
            {
                for (int i = 0; i < o.Members.Count; i++)
                {
                    var m = o.Members[i];
                    if (m.Type.Kind == NrbfBinaryType.Primitive) rootOffsets[i] = (int)Output.Position;
                    WriteValue(m);
                }
                return;
            }
            foreach (var m in o.Members) WriteValue(m);
        }

        private void WriteAdditionalInfo(NrbfMemberType type)
        {
            switch (type.Kind)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    WriteByte((byte)type.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    WriteString(type.ClassName!);
                    break;
                case NrbfBinaryType.Class:
                    WriteString(type.ClassName!);
                    WriteInt32(libraries[type.LibraryName!]);
                    break;
            }
        }

        private void WriteValue(NrbfMember m)
        {
            if (m.Type.Kind == NrbfBinaryType.Primitive)
            {
                WritePrimitive(m.Type.Primitive, m.Value ?? throw new ArgumentException($"The primitive member {m.Name} has no value."));
                return;
            }
            if (m.Value == null)
            {
                WriteByte((byte)NrbfRecordKind.ObjectNull);
                return;
            }
            if (m.Value is string s)
            {
                if (ids.TryGetValue(s, out int sid))
                {
                    WriteReference(sid);
                    return;
                }
                WriteByte((byte)NrbfRecordKind.BinaryObjectString);
                WriteInt32(NewId(s));
                WriteString(s);
                return;
            }
            object identity = m.Value switch
            {
                NrbfObject o => o.Identity,
                NrbfInt32Array a => a.Items,
                _ => throw new ArgumentException($"The member {m.Name} holds a value the writer does not know: {m.Value.GetType().Name}."),
            };
            if (!ids.TryGetValue(identity, out int id))
            {
                id = NewId(identity);
                queue.Enqueue((m.Value, id));
            }
            WriteReference(id);
        }

        private void WriteArray(NrbfInt32Array array, int id)
        {
            WriteByte((byte)NrbfRecordKind.ArraySinglePrimitive);
            WriteInt32(id);
            WriteInt32(array.Items.Length);
            WriteByte((byte)NrbfPrimitive.Int32);
            foreach (int v in array.Items) WriteInt32(v);
        }

        private void WriteReference(int id)
        {
            WriteByte((byte)NrbfRecordKind.MemberReference);
            WriteInt32(id);
        }

        private void WritePrimitive(NrbfPrimitive type, object value)
        {
            Span<byte> b = stackalloc byte[8];
            int n = type switch
            {
                NrbfPrimitive.Boolean => NrbfPrimitiveBytes.Put(b, (bool)value),
                NrbfPrimitive.Int32 => NrbfPrimitiveBytes.Put(b, (int)value),
                NrbfPrimitive.Int64 => NrbfPrimitiveBytes.Put(b, (long)value),
                NrbfPrimitive.UInt64 => NrbfPrimitiveBytes.Put(b, (ulong)value),
                NrbfPrimitive.Single => NrbfPrimitiveBytes.Put(b, (float)value),
                NrbfPrimitive.Double => NrbfPrimitiveBytes.Put(b, (double)value),
                _ => throw new NotSupportedException($"The writer does not write {type} members."),
            };
            Output.Write(b[..n]);
        }

        private void WriteByte(byte b) => Output.WriteByte(b);

        private void WriteInt32(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            Output.Write(b);
        }

        private void WriteInt64(long v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(b, v);
            Output.Write(b);
        }

        /// <summary>A length-prefixed string: UTF-8 bytes after their count in 7-bit groups.</summary>
        private void WriteString(string s)
        {
            int count = Utf8.GetByteCount(s);
            uint n = (uint)count;
            while (n >= 0x80)
            {
                Output.WriteByte((byte)(n | 0x80));
                n >>= 7;
            }
            Output.WriteByte((byte)n);
            if (count <= 256)
            {
                Span<byte> small = stackalloc byte[256];
                Utf8.GetBytes(s, small);
                Output.Write(small[..count]);
                return;
            }
            Output.Write(Utf8.GetBytes(s));
        }
    }
}

/// <summary>The bytes of the primitive values the writer lays out inline, little-endian as
/// the format has them; the writer and <see cref="NrbfPatchableRecord"/> share them.</summary>
internal static class NrbfPrimitiveBytes
{
    public static int Put(Span<byte> b, bool v)
    {
        b[0] = v ? (byte)1 : (byte)0;
        return 1;
    }

    public static int Put(Span<byte> b, int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return 4;
    }

    public static int Put(Span<byte> b, long v)
    {
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        return 8;
    }

    public static int Put(Span<byte> b, ulong v) => Put(b, unchecked((long)v));

    public static int Put(Span<byte> b, float v) => Put(b, BitConverter.SingleToInt32Bits(v));

    public static int Put(Span<byte> b, double v) => Put(b, BitConverter.DoubleToInt64Bits(v));
}

/// <summary>
/// A written record whose root's primitive members can be given new values in place: the
/// layout of such a member never depends on its value, so the bytes stay exactly those a
/// fresh write of the changed graph would give. The other members (strings, objects) are
/// fixed as they were written. Not safe to share between threads.
/// </summary>
public sealed class NrbfPatchableRecord
{
    private readonly byte[] bytes;
    private readonly int[] offsets;
    private readonly NrbfPrimitive[] types;

    internal NrbfPatchableRecord(byte[] bytes, int[] offsets, NrbfPrimitive[] types)
    {
        this.bytes = bytes;
        this.offsets = offsets;
        this.types = types;
    }

    /// <summary>The record as it stands; the next Set changes these bytes.</summary>
    public ReadOnlySpan<byte> Bytes => bytes;

    public void SetBoolean(int member, bool value) => NrbfPrimitiveBytes.Put(At(member, NrbfPrimitive.Boolean), value);
    public void SetInt32(int member, int value) => NrbfPrimitiveBytes.Put(At(member, NrbfPrimitive.Int32), value);
    public void SetInt64(int member, long value) => NrbfPrimitiveBytes.Put(At(member, NrbfPrimitive.Int64), value);
    public void SetUInt64(int member, ulong value) => NrbfPrimitiveBytes.Put(At(member, NrbfPrimitive.UInt64), value);
    public void SetSingle(int member, float value) => NrbfPrimitiveBytes.Put(At(member, NrbfPrimitive.Single), value);
    public void SetDouble(int member, double value) => NrbfPrimitiveBytes.Put(At(member, NrbfPrimitive.Double), value);

    private Span<byte> At(int member, NrbfPrimitive type)
    {
        if ((uint)member >= (uint)offsets.Length)
            throw new ArgumentOutOfRangeException(nameof(member), $"The record's root has {offsets.Length} members.");
        if (types[member] != type)
            throw new ArgumentException($"Member {member} of the record is declared {(types[member] == NrbfPrimitive.None ? "as no primitive" : types[member].ToString())}, not {type}.", nameof(member));
        return bytes.AsSpan(offsets[member]);
    }
}
