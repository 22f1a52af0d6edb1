using DigEngine;
using Reliability.Hostile;
using Tavrin.Skiv;

namespace Reliability.Support;

/// <summary>One save file of the game: its place in the data directory and its kind.</summary>
public sealed record GameSaveFile(string RelativePath, SaveKind Kind, string? Id)
{
    public string PathIn(string dataDirectory) => Path.GetFullPath(dataDirectory) + RelativePath;
}

/// <summary>What a data directory holds, read through the game's own reader.</summary>
public sealed class SaveSnapshot
{
    /// <summary>Each saved variable's value as its file holds it (missing files are absent).</summary>
    public Dictionary<string, string> Variables { get; } = new();
    public MainSaveLoad? Main { get; set; }
    public bool Core { get; set; }
    /// <summary>Files that did not read back as whole records of their kind.</summary>
    public List<string> Problems { get; } = new();
    /// <summary>Files set aside as damaged, and other files that are not the game's.</summary>
    public List<string> SetAside { get; } = new();
    public List<string> Leftovers { get; } = new();

    public ulong Money => Variables.TryGetValue("playerMoney", out var m) ? ulong.Parse(m) : 0;
}

/// <summary>The game's save files and a reader of a whole data directory.</summary>
public static class SaveFiles
{
    /// <summary>The core record, the main record, and one file per saved variable.</summary>
    public static IReadOnlyList<GameSaveFile> All { get; } = Build();

    private static List<GameSaveFile> Build()
    {
        var files = new List<GameSaveFile>
        {
            new(SaveLoadSystem.FileName, SaveKinds.Core, null),
            new(MainSaveLoad.FileName, SaveKinds.Main, null),
        };
        var scratch = new Runtime(new RuntimeOptions { DataDirectory = Path.GetTempPath(), ErrorWriter = TextWriter.Null });
        try
        {
            foreach (var v in SavedVariables.Of(scratch).Valued)
            {
                var kind = v switch
                {
                    SkivINT => SaveKinds.Int,
                    SkivBOOL => SaveKinds.Bool,
                    SkivULONG => SaveKinds.ULong,
                    SkivLONG => SaveKinds.Long,
                    SkivDOUBLE => SaveKinds.Double,
                    SkivFLOAT => SaveKinds.Float,
                    SkivSTRING => SaveKinds.String,
                    _ => SaveKinds.Transform,
                };
                files.Add(new("/Skiv/" + v.Id + ".sav", kind, v.Id));
            }
        }
        finally
        {
            Runtime.Current = null;
        }
        return files;
    }

    /// <summary>
    /// Reads every save file of <paramref name="dataDirectory"/> with the game's reader,
    /// without changing anything: a file that is there must be a whole record of its kind.
    /// Backups are read too. Temporary files and files set aside are listed.
    /// </summary>
    public static SaveSnapshot Read(string dataDirectory)
    {
        var snap = new SaveSnapshot();
        foreach (var f in All)
        {
            string path = f.PathIn(dataDirectory);
            foreach (string candidate in new[] { path, path + Storage.BackupSuffix })
            {
                if (!File.Exists(candidate)) continue;
                byte[] bytes = Storage.ReadRecordBytes(candidate);
                string? value = f.Kind.Expected(bytes);
                if (value == null)
                {
                    snap.Problems.Add($"{Path.GetFileName(candidate)} ({bytes.Length} bytes) is not a whole {f.Kind.Name} record");
                    continue;
                }
                if (candidate != path) continue;
                if (f.Kind == SaveKinds.Main) snap.Main = MainSaveFile.Decode(bytes).Record;
                else if (f.Kind == SaveKinds.Core) snap.Core = true;
                else snap.Variables[f.Id!] = value;
            }
        }
        var known = All.SelectMany(f => new[] { f.PathIn(dataDirectory), f.PathIn(dataDirectory) + Storage.BackupSuffix }).ToHashSet();
        if (Directory.Exists(dataDirectory))
        {
            foreach (string file in Directory.GetFiles(dataDirectory, "*", SearchOption.AllDirectories))
            {
                string full = Path.GetFullPath(file);
                if (known.Contains(full)) continue;
                if (full.Contains(Storage.DamagedSuffix, StringComparison.Ordinal)) snap.SetAside.Add(Path.GetRelativePath(dataDirectory, full));
                else snap.Leftovers.Add(Path.GetRelativePath(dataDirectory, full));
            }
        }
        return snap;
    }
}
