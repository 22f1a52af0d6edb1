using System.Text;

namespace Reliability.Hostile;

/// <summary>Spells out record bytes by hand, for records our writer would never make.</summary>
public sealed class RecordBytes
{
    private readonly List<byte> bytes = new();

    public RecordBytes B(params byte[] b)
    {
        bytes.AddRange(b);
        return this;
    }

    public RecordBytes I32(int v) => B((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));

    /// <summary>A length-prefixed UTF-8 string (length in 7-bit groups, low first).</summary>
    public RecordBytes Str(string s) => Str(Encoding.UTF8.GetBytes(s));

    public RecordBytes Str(byte[] utf8)
    {
        Length7((uint)utf8.Length);
        bytes.AddRange(utf8);
        return this;
    }

    public RecordBytes Length7(uint n)
    {
        while (n >= 0x80)
        {
            bytes.Add((byte)(n | 0x80));
            n >>= 7;
        }
        bytes.Add((byte)n);
        return this;
    }

    /// <summary>Header: record 0, root <paramref name="root"/>, header -1, version 1.0.</summary>
    public RecordBytes Header(int root = 1) => B(0x00).I32(root).I32(-1).I32(1).I32(0);

    /// <summary>Library record 12 with the given id and name.</summary>
    public RecordBytes Library(int id, string name) => B(0x0C).I32(id).Str(name);

    public RecordBytes End() => B(0x0B);

    public byte[] ToArray() => [.. bytes];

    /// <summary>The 7-bit encoding of a string length, for splicing into a record.</summary>
    public static byte[] EncodeLength(uint n) => new RecordBytes().Length7(n).ToArray();
}
