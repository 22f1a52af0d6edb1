using BenchmarkDotNet.Attributes;
using DigEngine;
using Tavrin.Core;

namespace Bench;

/// <summary>
/// The cost of one broken fragment on a small (3 × 3) and a stress (41 × 41) site, through
/// the game's whole road of a break: the hit, the fracture burst, the payout and its saved
/// wallet, the replacement at the bottom of the column, the shallowest top and average, the
/// depth meter and its save, the flying payout text and the destroy at the end of the frame.
/// The sites run without workers, so nothing else digs; each invocation breaks the top of
/// the next column and runs the frame. <see cref="FrameWithoutBreak"/> is the same frame
/// with nothing broken, so the difference is what the break itself costs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BreakBench
{
    private Runtime runtime = null!;
    private FloorManager floor = null!;
    private string dataDirectory = "";
    private int next;

    [Params(SiteKind.Small, SiteKind.Stress)]
    public SiteKind Site { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "dig-break-bench", Guid.NewGuid().ToString("N"));
        SiteSetup.Write(dataDirectory, Site, workers: 0);
        runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDirectory, Seed = 1, Haptics = new HapticsRecorder() });
        Runtime.Current = runtime;
        GameScenes.RegisterAll(runtime);
        runtime.Scenes.LoadSceneNow(runtime.Scenes.IndexOf("game"));
        var started = DateTime.UtcNow;
        while (runtime.PlayStartedAt == null)
        {
            if (DateTime.UtcNow - started > TimeSpan.FromSeconds(30)) throw new InvalidOperationException("the site was never built");
            Frame();
        }
        floor = ((DiggerLevelManager)LevelManager.instance!).floorManager;
        SiteSetup.Grow(floor, Site);
        int side = SiteSetup.ColumnsPerSide(Site);
        if (floor.Toplayer.Count != side * side) throw new InvalidOperationException($"the site has {floor.Toplayer.Count} columns, not {side * side}");
        // Let the new columns finish rising and the start-up settle.
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Current = null;
        SiteSetup.DeleteQuietly(dataDirectory);
    }

    [Benchmark(Description = "frame with one broken fragment")]
    public bool FrameWithBreak()
    {
        Runtime.Current = runtime;
        var columns = floor.ColumnsInJoinOrder;
        var top = floor.GetFragmentFromTop(columns[next++ % columns.Count]);
        bool broke = top.SetDamage(top.Health, 1f);
        Frame();
        return broke;
    }

    [Benchmark(Description = "frame without a break", Baseline = true)]
    public int FrameWithoutBreak()
    {
        Runtime.Current = runtime;
        Frame();
        return runtime.Clock.FrameCount;
    }

    private void Frame()
    {
        runtime.Step(1f / 60f);
        runtime.EndFrame();
    }
}
