using System.Diagnostics;
using System.Reflection;
using DigEngine;

namespace DigDesktop;

/// <summary>The game's entry: the command line, then a windowed or a headless run.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"diggame: {e.Message}");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Version)
        {
            Console.WriteLine($"diggame {VersionText()}");
            return 0;
        }
        if (cl.DumpFile != null) return SaveDump.Run(cl.DumpFile, Console.Out, Console.Error);
        if (!cl.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("diggame: there is no display to open a window on (set DISPLAY, or run with --headless)");
            return 1;
        }
        try
        {
            return new GameRun(cl).Run();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"diggame: {e.Message}");
            return 1;
        }
    }

    /// <summary>On Linux the window needs an X11 or Wayland display; without one the
    /// windowing library would fail deep inside native code.</summary>
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string VersionText() =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "0.0.0";
}

/// <summary>One run of the game, windowed or headless, until its frames or seconds are
/// up or the window closes; then the run's end is announced (the game saves) and the
/// stats and screenshot are written.</summary>
public sealed class GameRun(CommandLine cl)
{
    private const float HeadlessFrame = 1f / 60f;
    private readonly RunStats stats = new();
    private readonly Stopwatch wall = new();
    private bool playCounted;

    public Runtime? Runtime { get; private set; }

    public int Run()
    {
        var rt = Runtime = new Runtime(new RuntimeOptions
        {
            Seed = cl.Seed,
            DataDirectory = cl.DataDir,
            ScreenWidth = cl.Width,
            ScreenHeight = cl.Height,
            Haptics = cl.Headless ? new HapticsRecorder() : new DesktopHaptics(),
            WriteSavesInBackground = true,
            HoldOffCollections = true,
        });
        rt.Clock.TimeScale = cl.TimeScale;
        GameScenes.RegisterAll(rt);
        int index = rt.Scenes.IndexOf(cl.Scene);
        if (index < 0) throw new InvalidOperationException($"no scene '{cl.Scene}'");
        if (cl.Autoplay) GameAutoplay.Attach(rt);
        wall.Start();
        rt.Scenes.LoadSceneNow(index);
        bool waitsForWorkers = cl.Scene != "example";
        if (cl.Headless) RunHeadless(rt, waitsForWorkers);
        else RunWindowed(rt, waitsForWorkers);
        rt.RaiseQuitting();
        if (cl.Stats != null) stats.Write(cl.Stats, rt, wall.Elapsed.TotalSeconds, GameStats.Collect(rt));
        return 0;
    }

    private bool Done(Runtime rt, bool waitsForWorkers)
    {
        if (rt.QuitRequested) return true;
        if (cl.Frames is int frames) return rt.Clock.FrameCount >= frames;
        if (cl.Seconds is double seconds)
        {
            // Counted from when the dig level has created its workers (its start-up waits
            // on the wall clock); a scene without them, or one that has not got there
            // after half a minute of real time, counts from the first frame.
            double start = rt.PlayStartedAt ?? (waitsForWorkers && wall.Elapsed.TotalSeconds < 30 ? double.NaN : 0);
            return !double.IsNaN(start) && rt.Clock.Time - start >= seconds - 1e-6;
        }
        return false;
    }

    /// <summary>Frame timings count from the start of play: the frames spun during the
    /// level's wall-clock start-up waits would only dilute them.</summary>
    private void Record(Runtime rt, double frameMs)
    {
        if (!playCounted && rt.PlayStartedAt != null)
        {
            playCounted = true;
            stats.Restart();
        }
        stats.AddFrame(frameMs, rt.LastLogicMs);
    }

    private void RunHeadless(Runtime rt, bool waitsForWorkers)
    {
        while (!Done(rt, waitsForWorkers))
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Step(HeadlessFrame);
            rt.EndFrame();
            Record(rt, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (cl.Frames == null && cl.Seconds == null && rt.Clock.FrameCount >= 60 * 60 * 60 * 24) break;
        }
    }

    private void RunWindowed(Runtime rt, bool waitsForWorkers)
    {
        using var backend = new DesktopBackend();
        backend.Open(cl.Width, cl.Height, cl.Fullscreen, "Dig");
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        // How long drawing and showing a prepared frame took the last time it was done alone.
        double drawSeconds = 0;
        while (!backend.ShouldClose && !Done(rt, waitsForWorkers))
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            long t0 = Stopwatch.GetTimestamp();
            backend.PollInput(rt);
            // With a frame waiting, it is drawn while this frame's logic runs on the game's
            // thread; the rasteriser finishes it meanwhile.
            backend.Advance(rt, dt);
            rt.EndFrame();
            int fps = rt.Clock.TargetFrameRate;
            bool capped = fps > 0 && Environment.GetEnvironmentVariable("DIGGAME_UNCAPPED") != "1";
            double frameEnd = now + (capped ? 1.0 / fps : 0);
            // With time to spare this frame is drawn and shown at once, a frame sooner after its
            // input than when it waits to be drawn beside the next frame's logic.
            if (capped && clock.Elapsed.TotalSeconds + drawSeconds < frameEnd)
            {
                double drawStart = clock.Elapsed.TotalSeconds;
                backend.DrawPlaced(rt);
                backend.Present();
                drawSeconds = clock.Elapsed.TotalSeconds - drawStart;
            }
            Record(rt, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (capped)
            {
                double wait = frameEnd - clock.Elapsed.TotalSeconds;
                if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
                while (clock.Elapsed.TotalSeconds < frameEnd) Thread.SpinWait(50);
            }
        }
        // A frame the loop stopped at before drawing it is drawn, then shown by the screenshot or the window's end.
        if (backend.HasPlacedFrame) backend.DrawPlaced(rt);
        if (cl.Screenshot != null) backend.Screenshot(cl.Screenshot);
    }
}
