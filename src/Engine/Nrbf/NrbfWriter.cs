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
        var state = new WriterState();
        state.Run(root);
        return state.Output.ToArray();
    }

    private sealed class WriterState
    {
        public readonly MemoryStream Output = new(256);
        private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, int> libraries = new(StringComparer.Ordinal);
        private readonly Dictionary<(string, string?), int> classesWritten = new();
        private readonly Queue<(object Value, int Id)> queue = new();
        private int nextId = 1;

        public void Run(NrbfObject root)
        {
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
            switch (type)
            {
                case NrbfPrimitive.Boolean: WriteByte((bool)value ? (byte)1 : (byte)0); break;
                case NrbfPrimitive.Int32: WriteInt32((int)value); break;
                case NrbfPrimitive.Int64: WriteInt64((long)value); break;
                case NrbfPrimitive.UInt64: WriteInt64(unchecked((long)(ulong)value)); break;
                case NrbfPrimitive.Single: WriteInt32(BitConverter.SingleToInt32Bits((float)value)); break;
                case NrbfPrimitive.Double: WriteInt64(BitConverter.DoubleToInt64Bits((double)value)); break;
                default: throw new NotSupportedException($"The writer does not write {type} members.");
            }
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
            byte[] bytes = Utf8.GetBytes(s);
            Output.Write(bytes);
        }
    }
}
