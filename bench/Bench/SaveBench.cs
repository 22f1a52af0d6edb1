using BenchmarkDotNet.Attributes;
using DigEngine;
using Tavrin.Skiv;

namespace Bench;

/// <summary>Saving and loading on the main thread: the wallet (saved on every change) and
/// the main record of a large site (saved every five seconds), written at once or as a
/// frame writes them.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SaveBench
{
    private string dataDirectory = "";
    private Runtime runtime = null!;
    private Runtime writerRuntime = null!;
    private SkivULONG money = null!;
    private SkivINT depth = null!;
    private MainSaveLoad bigSite = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "dig-save-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
        writerRuntime = new Runtime(new RuntimeOptions { DataDirectory = dataDirectory + "-writer", Seed = 1, WriteSavesInBackground = true });
        runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDirectory, Seed = 1 });
        money = new SkivULONG("playerMoney", 0) { Value = 1_234_567_890_123UL };
        depth = new SkivINT("deep", 0) { Value = -420 };
        bigSite = new MainSaveLoad();
        bigSite.floorData.size = 7;
        bigSite.floorData.depth = -420;
        for (int i = 0; i < 169; i++) bigSite.workerData.workerID.Add(i % 9);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        writerRuntime.Storage.WriteHeldWrites();
        Runtime.Current = null;
        SiteSetup.DeleteQuietly(dataDirectory);
        SiteSetup.DeleteQuietly(dataDirectory + "-writer");
    }

    /// <summary>What one broken fragment saves: the wallet after the payout and the depth meter's value.</summary>
    [Benchmark(Description = "saves after a broken fragment (money + depth)")]
    public ulong SavesAfterBreak()
    {
        Runtime.Current = runtime;
        money.Value += 65;
        money.SaveValue();
        depth.Value = depth.Value;
        depth.SaveValue();
        return money.Value;
    }

    /// <summary>The same saves as the game's frame makes them: held while the frame runs and
    /// handed to the save writer when it ends. This is what a broken fragment's saves cost the
    /// frame; the writer's own work is the benchmark above.</summary>
    [Benchmark(Description = "saves after a broken fragment, as a frame makes them (held, then handed to the writer)")]
    public ulong SavesAfterBreakInFrame()
    {
        Runtime.Current = writerRuntime;
        var storage = writerRuntime.Storage;
        storage.BeginHoldingWrites();
        money.Value += 65;
        money.SaveValue();
        depth.Value = depth.Value;
        depth.SaveValue();
        storage.EndHoldingWrites();
        return money.Value;
    }

    [Benchmark(Description = "SkivULONG SaveValue + LoadValue")]
    public ulong SaveAndLoadMoney()
    {
        Runtime.Current = runtime;
        money.Value++;
        money.SaveValue();
        money.LoadValue();
        return money.Value;
    }

    [Benchmark(Description = "MainSaveLoad Save + Load, 169 workers")]
    public int SaveAndLoadMain()
    {
        Runtime.Current = runtime;
        MainSaveLoad.instance = bigSite;
        MainSaveLoad.Save();
        MainSaveLoad.Load();
        bigSite = MainSaveLoad.instance;
        return bigSite.workerData.workerID.Count;
    }
}
