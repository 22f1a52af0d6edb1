using DigEngine.Nrbf;
using Tavrin.Skiv;

/// <summary>
/// The main save record, kept in "/MainSaveLoad1.dat" in the data directory: the site and
/// the workers. Money, card levels and the other single values are saved variables.
/// </summary>
public sealed class MainSaveLoad
{
    public const string FileName = "/MainSaveLoad1.dat";

    /// <summary>The record in memory, read by the floor and the roster during start-up.</summary>
    public static MainSaveLoad instance = new();

    public FloorManagerSaveData floorData = new();
    public WorkerControllerSaveData workerData = new();

    public static string FilePath => CoreSaveFile.CurrentStorage.PathInData(FileName);

    /// <summary>Makes <see cref="instance"/> hold the stored record; when there is none usable
    /// (a damaged file is set aside and the backup tried first) a default record is made and
    /// written at once.</summary>
    public static void Load()
    {
        var stored = CoreSaveFile.CurrentStorage.ReadRecord(FilePath, bytes => MainSaveFile.Decode(bytes));
        if (stored.Value != null)
        {
            instance = stored.Value;
            return;
        }
        instance = new MainSaveLoad();
        Save();
    }

    /// <summary>Writes <see cref="instance"/>; a refusing disk is ignored (the next periodic save tries again).</summary>
    public static void Save()
    {
        instance ??= new MainSaveLoad();
        CoreSaveFile.CurrentStorage.TryWriteRecord(FilePath, MainSaveFile.Encode(instance), out _);
    }
}

/// <summary>The site: ring count, side last built and depth reached.</summary>
public sealed class FloorManagerSaveData
{
    public int size = 1;
    public int lastPlacementSize = 0;
    public int depth = 0;
}

/// <summary>The level of each worker, in roster order; empty until a worker was saved.</summary>
public sealed class WorkerControllerSaveData
{
    public List<int> workerID = new();
}

/// <summary>The format of the main save file.</summary>
public static class MainSaveFile
{
    public const string RootClass = "MainSaveLoad";
    public const string FloorClass = "FloorManagerSaveData";
    public const string WorkerClass = "WorkerControllerSaveData";

    public static readonly NrbfShape FloorShape = new(FloorClass,
        new NrbfField("size", NrbfFieldKind.Int32),
        new NrbfField("lastPlacementSize", NrbfFieldKind.Int32),
        new NrbfField("depth", NrbfFieldKind.Int32));

    public static readonly NrbfShape WorkerShape = new(WorkerClass,
        new NrbfField("workerID", NrbfFieldKind.Int32List));

    public static readonly NrbfShape Shape = new(RootClass,
        new NrbfField("floorData", NrbfFieldKind.Object, FloorShape),
        new NrbfField("workerData", NrbfFieldKind.Object, WorkerShape));

    public static byte[] Encode(MainSaveLoad record)
    {
        string lib = SkivSaveFile.LibraryName;
        var floor = record.floorData;
        var workers = record.workerData;
        var root = new NrbfObject(RootClass, lib, record)
            .AddObject("floorData", FloorClass, lib, floor == null ? null
                : new NrbfObject(FloorClass, lib, floor)
                    .AddInt32("size", floor.size)
                    .AddInt32("lastPlacementSize", floor.lastPlacementSize)
                    .AddInt32("depth", floor.depth))
            .AddObject("workerData", WorkerClass, lib, workers == null ? null
                : new NrbfObject(WorkerClass, lib, workers).AddInt32List("workerID", workers.workerID));
        return NrbfWriter.Write(root);
    }

    /// <summary>The record, or null with the reason. A part stored as null comes back as
    /// its default, since the floor and the roster need both parts.</summary>
    public static (MainSaveLoad? Record, string? Problem) Decode(ReadOnlySpan<byte> bytes)
    {
        var result = NrbfReader.Read(bytes, Shape);
        if (!result.Ok) return (null, result.Error);
        var v = result.Values!;
        var record = new MainSaveLoad();
        if (v.Object("floorData") is { } f)
        {
            record.floorData.size = f.Int32("size");
            record.floorData.lastPlacementSize = f.Int32("lastPlacementSize");
            record.floorData.depth = f.Int32("depth");
        }
        if (v.Object("workerData")?.Int32List("workerID") is { } list) record.workerData.workerID = list.ToList();
        return (record, null);
    }
}
