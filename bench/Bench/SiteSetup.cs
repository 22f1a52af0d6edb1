using DigEngine;
using Tavrin.Core;
using Tavrin.Skiv;

namespace Bench;

/// <summary>The sites the benchmarks play on.</summary>
public enum SiteKind
{
    /// <summary>13 × 13 columns (six rings, every side built), every column staffed.</summary>
    Full,
    /// <summary>41 × 41 columns (twenty rings) with 169 workers.</summary>
    Stress,
    /// <summary>The 3 × 3 site of a new game, one worker.</summary>
    Small,
}

/// <summary>
/// Writes a data directory that starts the game on a grown site: a main save record with
/// the site's size and last side built and the workers' levels (mixed, every level in
/// turn), the cards of a grown game, and a wallet deep enough that money never runs out.
/// </summary>
public static class SiteSetup
{
    public const int Workers = 169;

    /// <summary>(size, lastPlacementSize) of a site: size n with side 3 built is (2n + 1) columns a side.</summary>
    public static (int size, int side, int workers) Of(SiteKind kind) => kind switch
    {
        SiteKind.Full => (6, 3, Workers),
        SiteKind.Stress => (20, 3, Workers),
        SiteKind.Small => (1, 3, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static int ColumnsPerSide(SiteKind kind) => 2 * Of(kind).size + 1;

    /// <summary>
    /// Builds the routes a site still lacks once the level has started. The game restores a
    /// saved site at most as large as the route card can buy (13 × 13), so the stress site
    /// starts from that and is widened here, one route at a time as a purchase would.
    /// </summary>
    public static void Grow(FloorManager floor, SiteKind kind)
    {
        var (size, side, _) = Of(kind);
        while (floor.MapSize < size || (floor.MapSize == size && floor.lastPlacementSide < side)) floor.AddRoute();
    }

    /// <summary>Loads the dig level on the site written to <paramref name="rt"/>'s data folder, with
    /// the game's autoplayer tapping, and buying cards too with <paramref name="buy"/>.</summary>
    public static void LoadGame(Runtime rt, bool buy)
    {
        GameScenes.RegisterAll(rt);
        if (buy) GameAutoplay.Attach(rt);
        else AutoPlayer.Attach(rt).buyCards = false;
        rt.Scenes.LoadSceneNow(rt.Scenes.IndexOf("game"));
    }

    /// <summary>Once the level has created its workers: its floor, grown to the whole site
    /// (see <see cref="Grow"/>); null when no dig level is playing.</summary>
    public static FloorManager? GrownFloor(SiteKind kind)
    {
        var floor = (LevelManager.instance as DiggerLevelManager)?.floorManager;
        if (floor != null) Grow(floor, kind);
        return floor;
    }

    /// <summary>The sum of the tops' depth indices: it falls by one per broken fragment
    /// (the site's columns are fixed once the route card is sold out).</summary>
    public static long TopSum(FloorManager? floor)
    {
        if (floor == null) return 0;
        long sum = 0;
        foreach (var f in floor.Toplayer.Values) sum += f.MyID.y;
        return sum;
    }

    /// <summary>Parses "full", "stress" or "small".</summary>
    public static SiteKind Parse(string name) => name.ToLowerInvariant() switch
    {
        "full" => SiteKind.Full,
        "stress" => SiteKind.Stress,
        "small" => SiteKind.Small,
        _ => throw new ArgumentException($"unknown site '{name}' (full, stress or small)"),
    };

    /// <summary>Removes a benchmark's data folder; one still held open is left behind.</summary>
    public static void DeleteQuietly(string dataDirectory)
    {
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Empties <paramref name="dataDirectory"/> and writes the saves of the site there.</summary>
    public static void Write(string dataDirectory, SiteKind kind, ulong money = 1_000_000_000_000UL, int depth = 0, int? workers = null)
    {
        if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
        Directory.CreateDirectory(dataDirectory);
        var previous = Runtime.Current;
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dataDirectory, Seed = 1 });
        Runtime.Current = rt;
        try
        {
            var (size, side, staffed) = Of(kind);
            int count = workers ?? staffed;
            var record = new MainSaveLoad();
            record.floorData.size = Math.Min(size, FloorManager.MaxRestoredSize);
            record.floorData.lastPlacementSize = side;
            record.floorData.depth = depth;
            for (int i = 0; i < count; i++) record.workerData.workerID.Add(i % WorkerTemplates.Levels.Length);
            MainSaveLoad.instance = record;
            MainSaveLoad.Save();
            new SkivULONG("playerMoney", 0) { Value = money }.SaveValue();
            if (kind != SiteKind.Small)
            {
                // The cards as a player who grew the site would have them: every route bought
                // (the route card sold out), the worker list used up, merges under way.
                new SkivINT("addRouteCardLevel", 0) { Value = Prices.AddRoute.Length - 1 }.SaveValue();
                new SkivBOOL("addRouteCardState", true) { Value = false }.SaveValue();
                new SkivINT("addWorkerCardLevel", 0) { Value = Prices.AddWorker.Length - 1 }.SaveValue();
                new SkivINT("mergeWorkerCardLevel", 0) { Value = 8 }.SaveValue();
            }
        }
        finally
        {
            Runtime.Current = previous;
        }
    }
}
