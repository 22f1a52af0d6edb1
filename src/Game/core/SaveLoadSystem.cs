using DigEngine;
using DigEngine.Nrbf;
using Tavrin.Skiv;

/// <summary>
/// The core save record, kept in "/TavrinCore.dat" in the data directory. It carries no
/// game data: <see cref="Load"/> makes sure the record exists on disk and in memory.
/// </summary>
public sealed class SaveLoadSystem
{
    public const string FileName = "/TavrinCore.dat";

    /// <summary>The record in memory.</summary>
    public static SaveLoadSystem instance = new();

    /// <summary>The file's path in the running game's data directory.</summary>
    public static string FilePath => CoreSaveFile.CurrentStorage.PathInData(FileName);

    /// <summary>Writes <see cref="instance"/> to the core save file; a refusing disk is ignored.</summary>
    public static void Save()
    {
        instance ??= new SaveLoadSystem();
        CoreSaveFile.CurrentStorage.TryWriteRecord(FilePath, CoreSaveFile.Encode(instance), out _);
    }

    /// <summary>Reads the stored record; when there is none usable (a damaged file is set
    /// aside and the backup tried first) a fresh record is made and written at once.</summary>
    public static void Load()
    {
        var stored = CoreSaveFile.CurrentStorage.ReadRecord(FilePath, bytes => CoreSaveFile.Decode(bytes));
        if (stored.Value != null)
        {
            instance = stored.Value;
            return;
        }
        instance = new SaveLoadSystem();
        Save();
    }
}

/// <summary>The format of the core save file: one record of class SaveLoadSystem without members.</summary>
public static class CoreSaveFile
{
    public const string ClassName = "SaveLoadSystem";

    public static readonly NrbfShape Shape = new(ClassName);

    public static byte[] Encode(SaveLoadSystem record) =>
        NrbfWriter.Write(new NrbfObject(ClassName, SkivSaveFile.LibraryName, record));

    public static (SaveLoadSystem? Record, string? Problem) Decode(ReadOnlySpan<byte> bytes)
    {
        var result = NrbfReader.Read(bytes, Shape);
        return result.Ok ? (new SaveLoadSystem(), null) : (null, result.Error);
    }

    internal static Storage CurrentStorage =>
        (Runtime.Current ?? throw new InvalidOperationException("Saving needs a running game (Runtime.Current is not set).")).Storage;
}
