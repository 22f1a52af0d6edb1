namespace Game.Tests.Saving;

/// <summary>Save files written out by hand from the file layout.</summary>
internal static class SaveFixtures
{
    public const string Library = "Dig.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string ListClass =
        "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    /// <summary>The core record: class SaveLoadSystem, no members.</summary>
    public static byte[] Core() => new LayoutBytes()
        .Header()
        .Library()
        .B(0x05).I32(1).Str("SaveLoadSystem").I32(0).I32(2)
        .End()
        .ToArray();

    /// <summary>The main record with the given floor and a list of workers whose backing
    /// array is <paramref name="capacity"/> long.</summary>
    public static byte[] MainRecord(int size, int side, int depth, int[] workers, int capacity, int version, string library = Library) =>
        MainWithIds(size, side, depth, workers, capacity, version, library, [1, 2, 3, 4, 5, 6]);

    /// <summary>The same with other object and library ids, which a reader must not care about.</summary>
    public static byte[] MainWithIds(int size, int side, int depth, int[] workers, int capacity, int version, string library, int[] ids)
    {
        int root = ids[0], lib = ids[1], floor = ids[2], work = ids[3], list = ids[4], array = ids[5];
        var b = new LayoutBytes()
            .B(0x00).I32(root).I32(-1).I32(1).I32(0)
            .B(0x0C).I32(lib).Str(library)
            // MainSaveLoad: two members of our own classes, then two references
            .B(0x05).I32(root).Str("MainSaveLoad").I32(2).Str("floorData").Str("workerData")
            .B(0x04, 0x04).Str("FloorManagerSaveData").I32(lib).Str("WorkerControllerSaveData").I32(lib)
            .I32(lib)
            .B(0x09).I32(floor)
            .B(0x09).I32(work)
            // FloorManagerSaveData: three Int32 members and their values
            .B(0x05).I32(floor).Str("FloorManagerSaveData").I32(3).Str("size").Str("lastPlacementSize").Str("depth")
            .B(0x00, 0x00, 0x00).B(0x08, 0x08, 0x08).I32(lib)
            .I32(size).I32(side).I32(depth)
            // WorkerControllerSaveData: one member of the standard list class
            .B(0x05).I32(work).Str("WorkerControllerSaveData").I32(1).Str("workerID")
            .B(0x03).Str(ListClass).I32(lib)
            .B(0x09).I32(list)
            // the list: items array, count, counter
            .B(0x04).I32(list).Str(ListClass).I32(3).Str("_items").Str("_size").Str("_version")
            .B(0x07, 0x00, 0x00).B(0x08, 0x08, 0x08)
            .B(0x09).I32(array).I32(workers.Length).I32(version)
            // its backing array, capacity long
            .B(0x0F).I32(array).I32(capacity).B(0x08);
        for (int i = 0; i < capacity; i++) b.I32(i < workers.Length ? workers[i] : 0);
        return b.End().ToArray();
    }

    /// <summary>A saved INT: Value then ID.</summary>
    public static byte[] Int(int value, string id) => new LayoutBytes()
        .Header()
        .Library()
        .B(0x05).I32(1).Str("Tavrin.Skiv.SkivINTSaveReference").I32(2).Str("Value").Str("ID")
        .B(0x00, 0x01).B(0x08).I32(2)
        .I32(value)
        .B(0x06).I32(3).Str(id)
        .End()
        .ToArray();

    /// <summary>A saved STRING: two string members, each its own string object.</summary>
    public static byte[] String(string value, string id) => new LayoutBytes()
        .Header()
        .Library()
        .B(0x05).I32(1).Str("Tavrin.Skiv.SkivSTRINGSaveReference").I32(2).Str("Value").Str("ID")
        .B(0x01, 0x01).I32(2)
        .B(0x06).I32(3).Str(value)
        .B(0x06).I32(4).Str(id)
        .End()
        .ToArray();
}
