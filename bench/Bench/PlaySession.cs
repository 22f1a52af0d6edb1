using System.Diagnostics;
using DigDesktop;
using DigEngine;
using Tavrin.Core;

namespace Bench;

/// <summary>How a timed play run is set up.</summary>
public sealed record PlaySettings
{
    public SiteKind Site { get; init; } = SiteKind.Full;
    /// <summary>Game seconds measured once the workers exist.</summary>
    public double Seconds { get; init; } = 30;
    /// <summary>True: the game's autoplayer taps and buys cards (merges reshuffle the
    /// workers). False: taps only, so the site keeps all its workers.</summary>
    public bool Buy { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int Seed { get; init; } = 1;
    public string? DataDirectory { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Windowed runs step the game 1/60 s a frame instead of by the wall clock, so two
    /// builds draw the same frames (for comparing them; the run then takes longer or shorter than
    /// real time). On when the environment variable DIGGAME_BENCH_FIXED_STEP is "1".</summary>
    public bool FixedStep { get; init; } = Environment.GetEnvironmentVariable("DIGGAME_BENCH_FIXED_STEP") == "1";
}

/// <summary>The figures of one play run: frame and logic times of the frames after the
/// workers exist, and how much was dug.</summary>
public sealed record PlayResult(PlaySettings Settings, bool Windowed, int Frames, double GameSeconds, double WallSeconds,
    int Columns, int Workers, long FragmentsBroken, Percentiles FrameMs, Percentiles LogicMs, int Errors, int LiveObjects,
    string? Drawn = null, Percentiles? SceneMs = null, Percentiles? LabelsMs = null, Percentiles? CollectMs = null, Percentiles? RebuildMs = null,
    Percentiles? InterfaceMs = null, Percentiles? PresentMs = null, string? Slowest = null,
    Percentiles? PlacingMs = null, Percentiles? PlacingWaitMs = null, string? CollectionPauses = null, Percentiles? IssueMs = null,
    string? CpuPerFrame = null)
{
    public override string ToString()
    {
        int side = SiteSetup.ColumnsPerSide(Settings.Site);
        return $"{(Windowed ? "window" : "headless")} {side}x{side} site ({Columns} columns, {Workers} workers, " +
            $"{(Settings.Buy ? "tapping and buying" : "tapping")}), {Frames} frames over {GameSeconds:0.#} game s in {WallSeconds:0.00} wall s " +
            $"({GameSeconds / WallSeconds:0.#}x real time); {FragmentsBroken} fragments broken ({FragmentsBroken / GameSeconds:0} per game s); " +
            $"errors {Errors}, {LiveObjects} live objects at the end{(Drawn != null ? "; the last frame drew " + Drawn : "")}\n  frameMs {FrameMs}\n  logicMs {LogicMs}" +
            (SceneMs is { } scene ? $"\n  sceneMs {scene} (3D pass: scene walk, cameras{(Environment.GetEnvironmentVariable(DesktopBackend.SceneTimingVariable) == "1" ? ", waited for" : ", submission only")})" : "") +
            (CollectMs is { } walk ? $"\n  walkMs {walk} (scene walk and chunk re-meshing, counted in sceneMs; they run on the game's thread while the frame before is drawn)" : "") +
            (RebuildMs is { } rebuild ? $"\n  remeshMs {rebuild} (chunk re-meshing inside the scene walk)" : "") +
            (LabelsMs is { } labels ? $"\n  labelsMs {labels}" : "") +
            (InterfaceMs is { } ui ? $"\n  interfaceMs {ui} (laying out, pre-drawing and drawing the interface)" : "") +
            (PlacingMs is { } placing ? $"\n  placingMs {placing} (placing the interface on a pool thread while the frame is shown)" : "") +
            (PlacingWaitMs is { } placingWait ? $"\n  placingWaitMs {placingWait} (the frame waiting for that placing, inside interfaceMs)" : "") +
            (IssueMs is { } issue ? $"\n  issueMs {issue} (the drawing thread handing the frame to the rasteriser; with presentMs it is nearly all of frameMs)" : "") +
            (PresentMs is { } present ? $"\n  presentMs {present} (showing the frame just issued: what is left of its rasterising, then the buffer swap)" : "") +
            (Slowest != null ? $"\n  slowest frames: {Slowest}" : "") +
            (CollectionPauses != null ? $"\n  collection pauses: {CollectionPauses}" : "") +
            (CpuPerFrame != null ? $"\n  processor ms a frame, by thread: {CpuPerFrame}" : "");
    }
}

public readonly record struct Percentiles(double P50, double P95, double P99, double Max)
{
    public static Percentiles Of(List<double> samples)
    {
        var (p50, p95, p99, max) = RunStats.Summarise(samples);
        return new Percentiles(p50, p95, p99, max);
    }

    public override string ToString() => $"p50 {P50:0.000}  p95 {P95:0.000}  p99 {P99:0.000}  max {Max:0.000}";
}

/// <summary>
/// Plays the game scene on a prepared site through the real frame loop, headless or in a
/// window (uncapped), and times every frame once the workers exist. The site's data
/// directory is written fresh for each run.
/// </summary>
public static class PlaySession
{
    public static PlayResult Run(PlaySettings s, bool windowed)
    {
        string dir = s.DataDirectory ?? Path.Combine(Path.GetTempPath(), $"dig-play-{s.Site.ToString().ToLowerInvariant()}-{Environment.ProcessId}");
        SiteSetup.Write(dir, s.Site);
        // A run on fixed steps keeps its wall clock in step too, so wall-timed routines land
        // on the same frames in every run.
        bool fixedStep = !windowed || s.FixedStep;
        var wallClock = new ScriptedWallClock();
        var rt = new Runtime(new RuntimeOptions
        {
            WallClock = fixedStep ? wallClock : null,
            Seed = s.Seed,
            DataDirectory = dir,
            ScreenWidth = s.Width,
            ScreenHeight = s.Height,
            Haptics = windowed ? new DesktopHaptics() : new HapticsRecorder(),
            WriteSavesInBackground = true,
            HoldOffCollections = true,
        });
        Runtime.Current = rt;
        var wall = Stopwatch.StartNew();
        SiteSetup.LoadGame(rt, s.Buy);
        DesktopBackend? backend = null;
        if (windowed)
        {
            backend = new DesktopBackend();
            backend.Open(s.Width, s.Height, false, "frame run");
        }
        try
        {
            // Made with room for every frame (up to 120 a game second), so the run's own lists do
            // not count in the bytes the frames of play allocate.
            int room = (int)Math.Min(s.Seconds * 120 + 16, 4_000_000);
            List<double> Times() => new(room);
            var frameMs = Times();
            var logicMs = Times();
            var sceneMs = Times();
            var labelsMs = Times();
            var collectMs = Times();
            var rebuildMs = Times();
            var interfaceMs = Times();
            var presentMs = Times();
            var issueMs = Times();
            var placingMs = Times();
            var placingWaitMs = Times();
            var collected = new List<int>(room); // the oldest generation collected in the frame, -1 for none
            var emptied = new List<long>(room); // rows of the pre-drawn texture emptied (or -1000: cleared whole) in the frame
            var collectionPauses = new List<Pause>(); // frames of play that paused for a collection
            var clock = Stopwatch.StartNew();
            double last = 0;
            double startWall = 0;
            long startSum = 0;
            int startFrame = 0;
            long startAllocated = 0;
            Dictionary<int, (int kind, double ms)> startCpu = [];
            bool playing = false;
            FloorManager? floor = null;
            while (true)
            {
                if (!playing && rt.PlayStartedAt != null)
                {
                    playing = true;
                    floor = SiteSetup.GrownFloor(s.Site);
                    startSum = SiteSetup.TopSum(floor);
                    startWall = wall.Elapsed.TotalSeconds;
                    startFrame = rt.Clock.FrameCount;
                    // Read first: reading the threads allocates, and the play's bytes start after it.
                    startCpu = ThreadCpu.Read();
                    startAllocated = GC.GetTotalAllocatedBytes(true);
                }
                if (playing && rt.Clock.Time - rt.PlayStartedAt!.Value >= s.Seconds - 1e-6) break;
                if (!playing && wall.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("the dig level never created its workers");
                float dt;
                if (!fixedStep)
                {
                    double now = clock.Elapsed.TotalSeconds;
                    dt = (float)(now - last);
                    last = now;
                }
                else
                {
                    dt = 1f / 60f;
                    wallClock.Advance(dt);
                }
                int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
                long rowsBefore = backend?.Interface?.PreDrawnRowsEmptied ?? 0;
                int clearsBefore = backend?.Interface?.PreDrawnCache.clears ?? 0;
                var pausedBefore = GC.GetTotalPauseDuration();
                long t0 = Stopwatch.GetTimestamp();
                if (backend == null) rt.Step(dt);
                else
                {
                    backend.PollInput(rt);
                    // As the game runs: after the first frame, this frame's logic runs on the
                    // game's thread while the frame before is drawn.
                    backend.Advance(rt, dt);
                }
                rt.EndFrame();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (!playing) continue;
                frameMs.Add(ms);
                logicMs.Add(rt.LastLogicMs);
                double paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
                if (paused > 0)
                {
                    var collection = GC.GetGCMemoryInfo(GCKind.Any);
                    collectionPauses.Add(new Pause(frameMs.Count - 1, paused, collection.Generation, collection.PromotedBytes));
                }
                collected.Add(GC.CollectionCount(2) > gen2 ? 2 : GC.CollectionCount(1) > gen1 ? 1 : GC.CollectionCount(0) > gen0 ? 0 : -1);
                if (backend != null)
                {
                    sceneMs.Add(backend.LastSceneMs);
                    labelsMs.Add(backend.LastLabelsMs);
                    collectMs.Add(backend.Renderer!.LastCollectMs);
                    rebuildMs.Add(backend.Renderer.LastRebuildMs);
                    interfaceMs.Add(backend.LastInterfaceMs);
                    presentMs.Add(backend.LastPresentMs);
                    issueMs.Add(backend.LastIssueMs);
                    placingMs.Add(backend.Interface!.LastPlacingMs);
                    placingWaitMs.Add(backend.Interface.LastPlacingWaitMs);
                    emptied.Add(backend.Interface.PreDrawnCache.clears > clearsBefore ? -1000 : backend.Interface.PreDrawnRowsEmptied - rowsBefore);
                }
            }
            double wallSeconds = wall.Elapsed.TotalSeconds - startWall;
            long allocated = GC.GetTotalAllocatedBytes(true) - startAllocated;
            string cpu = ThreadCpu.PerFrame(startCpu, ThreadCpu.Read(), frameMs.Count);
            // The frame the run stopped at is prepared: it is drawn, then shown by the screenshot or the window's end.
            if (backend?.HasPlacedFrame == true) backend.DrawPlaced(rt);
            if (s.ScreenshotPath != null) backend?.Screenshot(s.ScreenshotPath);
            var level = LevelManager.instance as DiggerLevelManager;
            int workers = level?.workerController?.allWorkers.Count ?? 0;
            var result = new PlayResult(s, windowed, rt.Clock.FrameCount - startFrame, rt.Clock.Time - rt.PlayStartedAt!.Value,
                wallSeconds, floor?.Toplayer.Count ?? 0, workers, startSum - SiteSetup.TopSum(floor),
                Percentiles.Of(frameMs), Percentiles.Of(logicMs), rt.Errors, rt.Lifecycle.LiveObjectCount,
                backend?.Renderer is { } r ? $"{r.Counters.InstancedCubes} instanced cubes ({r.Counters.DrawnCubes} drawn, {r.Counters.DrawnAsDots} of them as dots), {r.Counters.MergedFaces} merged faces " +
                    $"({r.Counters.DrawnChunks} of {r.Counters.Chunks} chunks drawn), " +
                    $"{r.Counters.DrawCalls} draws, {rt.Ui.DrawList.Count} interface items; pre-drawn texture " +
                    $"{backend.Interface!.PreDrawnCache.size} px, cleared {backend.Interface.PreDrawnCache.clears}x, " +
                    $"{backend.Interface.PreDrawnRowsEmptied} rows emptied, {backend.Interface.PreDrawnCache.textsDrawn} texts pre-drawn" : null,
                backend != null ? Percentiles.Of(sceneMs) : null, backend != null ? Percentiles.Of(labelsMs) : null,
                backend != null ? Percentiles.Of(collectMs) : null, backend != null ? Percentiles.Of(rebuildMs) : null,
                backend != null ? Percentiles.Of(interfaceMs) : null, backend != null ? Percentiles.Of(presentMs) : null,
                backend != null ? SlowestFrames(frameMs, logicMs, collectMs, interfaceMs, presentMs, collected, emptied) : null,
                backend != null ? Percentiles.Of(placingMs) : null, backend != null ? Percentiles.Of(placingWaitMs) : null,
                Pauses(collectionPauses, allocated / Math.Max(1, frameMs.Count)), backend != null ? Percentiles.Of(issueMs) : null, cpu);
            rt.RaiseQuitting();
            return result;
        }
        finally
        {
            backend?.Dispose();
            Runtime.Current = null;
            if (s.DataDirectory == null) SiteSetup.DeleteQuietly(dir);
        }
    }

    // A frame of play that paused for a garbage collection, with the generation and the bytes
    // kept (promoted) of the frame's last collection: what survives is what makes a pause long.
    private readonly record struct Pause(int Frame, double Ms, int Generation, long Promoted);

    // How many frames of play paused for a garbage collection, how long in all, the five longest
    // pauses, and the bytes a frame of play allocated (on all threads: what brings the collections on).
    private static string Pauses(List<Pause> pauses, long allocatedPerFrame) =>
        $"{pauses.Count} frames, {pauses.Sum(p => p.Ms):0.0} ms in all; longest: " +
        string.Join(", ", pauses.OrderByDescending(p => p.Ms).Take(5).Select(p => $"#{p.Frame} {p.Ms:0.0} ms (gen{p.Generation}, {p.Promoted / 1048576.0:0.0} MB kept)")) +
        $"; {allocatedPerFrame} bytes allocated a frame";

    // The five slowest frames of a window run (counted from the first frame of play), with where they went.
    private static string SlowestFrames(List<double> frame, List<double> logic, List<double> walk, List<double> ui,
        List<double> present, List<int> collected, List<long> emptied) =>
        string.Join("; ", Enumerable.Range(0, frame.Count).OrderByDescending(i => frame[i]).Take(5).Select(i =>
            $"#{i} {frame[i]:0.0} ms (logic {logic[i]:0.0}, walk {walk[i]:0.0}, interface {ui[i]:0.0}, swap {present[i]:0.0}{(collected[i] >= 0 ? $", with a gen{collected[i]} collection" : "")}{(emptied[i] < 0 ? ", pre-drawn texture cleared" : emptied[i] > 0 ? $", {emptied[i]} pre-drawn rows emptied" : "")})"))
        + EmptyingFrames(frame, ui, emptied);

    // How the frames that made room in the full pre-drawn texture went (and the one after each).
    private static string EmptyingFrames(List<double> frame, List<double> ui, List<long> emptied)
    {
        var at = Enumerable.Range(0, frame.Count).Where(i => emptied[i] != 0).ToList();
        if (at.Count == 0) return "";
        var after = at.Select(i => i + 1).Where(i => i < frame.Count).ToList();
        return $"\n  frames that emptied pre-drawn rows: {at.Count} ({at.Count(i => emptied[i] < 0)} cleared it whole), frameMs max {at.Max(i => frame[i]):0.0}, " +
            $"interfaceMs max {at.Max(i => ui[i]):0.0}; the frames after them: frameMs max {(after.Count > 0 ? after.Max(i => frame[i]) : 0):0.0}, interfaceMs max {(after.Count > 0 ? after.Max(i => ui[i]) : 0):0.0}";
    }
}
