using System.Diagnostics;
using System.Text;
using DigEngine;
using Tavrin.Core;

namespace Bench;

/// <summary>
/// A headless play run like <c>play</c>, with the frame loop's phases timed one by one and
/// the garbage collections counted, to see where a frame's logic goes. Its outcome line
/// (fragments broken, money, where the workers stand, the random sequence) is the same in
/// every run of the same build and seed, so two builds can be compared for behaviour.
/// </summary>
public static class PhaseRun
{
    public static string Run(SiteKind site, double seconds, int seed = 1)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"dig-phases-{site.ToString().ToLowerInvariant()}-{Environment.ProcessId}");
        SiteSetup.Write(dir, site);
        // Wall-clock waits (the level's start-up) follow the frames, so that a run repeats
        // exactly and its outcome can be compared between builds.
        var wallClock = new ScriptedWallClock();
        var rt = new Runtime(new RuntimeOptions { Seed = seed, DataDirectory = dir, Haptics = new HapticsRecorder(), WallClock = wallClock, WriteSavesInBackground = true, HoldOffCollections = true });
        Runtime.Current = rt;
        var profile = new FrameProfile();
        rt.Profile = profile;
        var samples = new List<double>[FrameProfile.PhaseNames.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = new List<double>();
        var logic = new List<double>();
        var bytes = new long[FrameProfile.PhaseNames.Length];
        try
        {
            SiteSetup.LoadGame(rt, buy: false);
            var wall = Stopwatch.StartNew();
            while (rt.PlayStartedAt == null)
            {
                if (wall.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("the dig level never created its workers");
                wallClock.Advance(1.0 / 60);
                rt.Frame();
            }
            var floor = SiteSetup.GrownFloor(site);
            long startTops = SiteSetup.TopSum(floor);
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            var pause = GC.GetTotalPauseDuration();
            long allocated = GC.GetTotalAllocatedBytes();
            double start = rt.Clock.Time;
            var run = Stopwatch.StartNew();
            var brokenPer = new List<int>(); // fragments broken in each frame
            var collected = new List<int>(); // garbage collections inside each frame
            while (rt.Clock.Time - start < seconds - 1e-6)
            {
                wallClock.Advance(1.0 / 60);
                int before = GC.CollectionCount(0);
                long tb = SiteSetup.TopSum(floor);
                rt.Frame();
                brokenPer.Add((int)(tb - SiteSetup.TopSum(floor)));
                collected.Add(GC.CollectionCount(0) - before);
                logic.Add(rt.LastLogicMs);
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i].Add(profile.Last[i]);
                    bytes[i] += profile.LastAllocated[i];
                }
            }
            double wallSeconds = run.Elapsed.TotalSeconds;
            var sb = new StringBuilder();
            sb.Append($"headless phases, {site} site: {logic.Count} frames over {seconds:0.#} game s in {wallSeconds:0.00} wall s " +
                $"({seconds / wallSeconds:0.#}x real time), errors {rt.Errors}, {rt.Lifecycle.LiveObjectCount} live objects, " +
                $"{rt.Tweens.Count} tweens\n");
            var player = PlayerController.instance;
            sb.Append($"  outcome: {startTops - SiteSetup.TopSum(floor)} fragments broken, money {player?.playerMoney.Value}, " +
                $"workers at {WorkerPlaces()}, random state {rt.Random.Range(0, int.MaxValue)}\n");
            sb.Append($"  gc: {GC.CollectionCount(0) - gc0} gen0, {GC.CollectionCount(1) - gc1} gen1, {GC.CollectionCount(2) - gc2} gen2, " +
                $"{(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0} ms paused, " +
                $"{(GC.GetTotalAllocatedBytes() - allocated) / (double)logic.Count / 1024:0} KB allocated per frame\n");
            sb.Append($"  {"logic",-15} mean {logic.Average():0.000}  {Percentiles.Of(logic)}\n");
            for (int k = 0; k < 6; k++)
            {
                int from = logic.Count * k / 6, to = logic.Count * (k + 1) / 6;
                var part = logic.GetRange(from, to - from);
                sb.Append($"    {k + 1}/6 of the run  mean {part.Average():0.000}  {Percentiles.Of(part)}\n");
            }
            // Workers that strike together break many fragments in one frame: the logic by
            // the number broken in the frame, after the first ten seconds.
            sb.Append("  logic by fragments broken in the frame (after 10 s):\n");
            foreach (var g in Enumerable.Range(0, logic.Count).Skip(600).GroupBy(f => brokenPer[f] / 10 * 10).OrderBy(g => g.Key))
            {
                var l = g.Select(f => logic[f]).ToList();
                sb.Append($"    {g.Key,3}-{g.Key + 9,-3} {l.Count,5} frames  mean {l.Average():0.000}  max {l.Max():0.000}\n");
            }
            sb.Append("  slowest frames:");
            foreach (int f in Enumerable.Range(0, logic.Count).OrderByDescending(f => logic[f]).Take(6))
            {
                int top = Enumerable.Range(0, samples.Length).MaxBy(i => samples[i][f]);
                sb.Append($" #{f} {logic[f]:0.0} ms ({FrameProfile.PhaseNames[top]} {samples[top][f]:0.0}{(collected[f] > 0 ? ", with a collection" : "")});");
            }
            sb.Append('\n');
            // Where a frame's logic grows with what it breaks: each phase's mean in the frames
            // after the first ten seconds that break fewer than ten fragments and forty or more.
            var quiet = Enumerable.Range(0, logic.Count).Skip(600).Where(f => brokenPer[f] < 10).ToList();
            var busy = Enumerable.Range(0, logic.Count).Skip(600).Where(f => brokenPer[f] >= 40).ToList();
            double busyBroken = busy.Count > 0 ? busy.Average(f => (double)brokenPer[f]) : 0;
            double quietBroken = quiet.Count > 0 ? quiet.Average(f => (double)brokenPer[f]) : 0;
            double MeanOf(List<double> s, List<int> frames) => frames.Count > 0 ? frames.Average(f => s[f]) : 0;
            for (int i = 0; i < samples.Length; i++)
            {
                double q = MeanOf(samples[i], quiet), b = MeanOf(samples[i], busy);
                double perBreak = busyBroken > quietBroken ? (b - q) / (busyBroken - quietBroken) * 1000 : 0;
                sb.Append($"  {FrameProfile.PhaseNames[i],-15} mean {samples[i].Average():0.000}  {Percentiles.Of(samples[i])}  {bytes[i] / (double)logic.Count / 1024:0.0} KB/frame" +
                    $"  quiet {q:0.000}  busy {b:0.000}  {perBreak:0.00} µs a break\n");
            }
            sb.Append($"  (after 10 s; quiet: {quiet.Count} frames breaking {quietBroken:0.0} on average; busy: {busy.Count} frames breaking {busyBroken:0.0})\n");
            rt.RaiseQuitting();
            return sb.ToString();
        }
        finally
        {
            Runtime.Current = null;
            SiteSetup.DeleteQuietly(dir);
        }
    }

    // A fingerprint of where every worker stands and how far its column's top is dug.
    private static string WorkerPlaces()
    {
        var level = LevelManager.instance as DiggerLevelManager;
        if (level?.workerController == null) return "-";
        long h = 17;
        foreach (var w in level.workerController.allWorkers)
        {
            h = h * 31 + w.myPosition.x;
            h = h * 31 + w.myPosition.y;
            h = h * 31 + w.myPosition.z;
            if (w.currentFragment.Alive()) h = h * 31 + (long)(w.currentFragment!.Health * 1000);
        }
        return h.ToString("x");
    }
}
