using DigEngine;
using Tavrin.Core;

/// <summary>
/// Everything the game adds to a run's stats file, in the order the file lists it: the
/// site's figures, the workers' levels, the cards, the purchases, and the live objects and
/// managed memory after a full collection.
/// </summary>
public static class GameStats
{
    public static IEnumerable<KeyValuePair<string, object?>> Collect(Runtime runtime)
    {
        var site = SiteStats.Collect(runtime).ToList();
        var level = LevelManager.instance as DiggerLevelManager;
        bool ours = level.Alive() && level!.SceneObject.Runtime == runtime;
        foreach (var kv in site)
        {
            if (kv.Key != "variables") yield return kv;
        }
        yield return new("workers", ours && level!.workerController.Alive()
            ? level.workerController.allWorkers.Select(w => w.workerLevel).ToArray()
            : Array.Empty<int>());
        yield return new("cards", PurchaseLog.CardStats(ours ? level!.upgradeCardManager : null));
        yield return new("purchases", PurchaseLog.Of(runtime).Entries);
        yield return new("liveObjects", runtime.Lifecycle.LiveObjectCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        yield return new("managedMB", Math.Round(GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0), 2));
        foreach (var kv in site)
        {
            if (kv.Key == "variables") yield return kv;
        }
    }
}
