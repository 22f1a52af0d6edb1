using BenchmarkDotNet.Attributes;
using DigEngine;
using Tavrin.Skiv;

namespace Bench;

/// <summary>Saving and loading on the main thread: the wallet (saved on every change) and
/// the main record of a large site (saved every five seconds).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SaveBench
{
    private string dataDirectory = "";
    private Runtime runtime = null!;
    private SkivULONG money = null!;
    private SkivINT depth = null!;
    private MainSaveLoad bigSite = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "dig-save-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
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
        Runtime.Current = null;
        SiteSetup.DeleteQuietly(dataDirectory);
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
