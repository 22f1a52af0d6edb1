using System.Text;
using DigEngine;

namespace Game.Tests.Saving;

/// <summary>A running game with a private data directory of its own, removed afterwards.</summary>
internal sealed class SaveTestGame : IDisposable
{
    public SaveTestGame(bool backgroundSaves = false)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "dig-save-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDirectory, Seed = 1, WriteSavesInBackground = backgroundSaves });
    }

    public Runtime Runtime { get; }
    public string DataDirectory { get; }
    public string SkivFolder => Runtime.Storage.DataDirectory + "/Skiv/";

    public string SkivFile(string id) => SkivFolder + id + ".sav";

    /// <summary>The files of a folder by name, sorted.</summary>
    public static string[] FilesIn(string folder) =>
        Directory.Exists(folder) ? [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    public void Dispose()
    {
        if (Runtime.Current == Runtime) Runtime.Current = null;
        try
        {
            if (Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Spells out record bytes from the file layout, independent of our writer.</summary>
internal sealed class LayoutBytes
{
    private readonly List<byte> bytes = new();

    public LayoutBytes B(params byte[] b)
    {
        bytes.AddRange(b);
        return this;
    }

    public LayoutBytes I32(int v) => B((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));

    public LayoutBytes I64(long v) => I32((int)v).I32((int)(v >> 32));

    /// <summary>A length-prefixed UTF-8 string (length in 7-bit groups, low first).</summary>
    public LayoutBytes Str(string s)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(s);
        uint n = (uint)utf8.Length;
        while (n >= 0x80)
        {
            bytes.Add((byte)(n | 0x80));
            n >>= 7;
        }
        bytes.Add((byte)n);
        bytes.AddRange(utf8);
        return this;
    }

    /// <summary>Header: record 0, root 1, header -1, version 1.0.</summary>
    public LayoutBytes Header() => B(0x00).I32(1).I32(-1).I32(1).I32(0);

    /// <summary>Library record 12 with id 2 and the game library's full name.</summary>
    public LayoutBytes Library(string name = SaveFixtures.Library) => B(0x0C).I32(2).Str(name);

    public LayoutBytes End() => B(0x0B);

    public byte[] ToArray() => [.. bytes];
}
