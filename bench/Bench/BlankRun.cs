using System.Diagnostics;
using DigDesktop;
using DigEngine;

namespace Bench;

/// <summary>
/// The window's frames with nothing in them: the game's window and frame loop over a runtime
/// with no scene loaded, so each frame is only the clear of the screen and the buffer swap.
/// What it takes is the least any frame of the game can take on this machine's renderer.
/// </summary>
public static class BlankRun
{
    public static string Run(double seconds, int width = 540, int height = 960)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"dig-blank-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, ScreenWidth = width, ScreenHeight = height });
        Runtime.Current = rt;
        var backend = new DesktopBackend();
        try
        {
            backend.Open(width, height, false, "blank frames");
            var frameMs = new List<double>((int)Math.Min(seconds * 2000 + 16, 4_000_000));
            var wall = Stopwatch.StartNew();
            Dictionary<int, (int kind, double ms)> startCpu = [];
            // The first second settles the window and the renderer's threads; it is not counted.
            while (wall.Elapsed.TotalSeconds < seconds + 1)
            {
                bool counted = wall.Elapsed.TotalSeconds >= 1;
                if (counted && frameMs.Count == 0) startCpu = ThreadCpu.Read();
                long t0 = Stopwatch.GetTimestamp();
                backend.PollInput(rt);
                backend.Advance(rt, 1f / 60f);
                rt.EndFrame();
                if (counted) frameMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            return $"window {width}x{height} with nothing in it, {frameMs.Count} frames in {seconds:0.#} s\n" +
                $"  frameMs {Percentiles.Of(frameMs)}\n" +
                $"  processor ms a frame, by thread: {ThreadCpu.PerFrame(startCpu, ThreadCpu.Read(), frameMs.Count)}\n";
        }
        finally
        {
            backend.Dispose();
            Runtime.Current = null;
            SiteSetup.DeleteQuietly(dir);
        }
    }
}
