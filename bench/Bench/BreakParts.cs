using System.Diagnostics;
using System.Numerics;
using System.Text;
using DigEngine;
using Tavrin.Core;

namespace Bench;

/// <summary>
/// What the pieces of one broken fragment cost, each timed and weighed (bytes allocated)
/// alone on the full site with the clock stopped: the fracture burst, the wallet's save,
/// the flying payout, a whole break, and the end of the frame that destroys what went.
/// </summary>
public static class BreakParts
{
    public static string Run(int rounds = 2000)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"dig-break-parts-{Environment.ProcessId}");
        SiteSetup.Write(dir, SiteKind.Full, workers: 0);
        var wallClock = new ScriptedWallClock();
        var rt = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, Haptics = new HapticsRecorder(), WallClock = wallClock });
        Runtime.Current = rt;
        var sb = new StringBuilder();
        try
        {
            GameScenes.RegisterAll(rt);
            rt.Scenes.LoadSceneNow(rt.Scenes.IndexOf("game"));
            while (rt.PlayStartedAt == null)
            {
                wallClock.Advance(1.0 / 60);
                rt.Frame();
            }
            var floor = ((DiggerLevelManager)LevelManager.instance!).floorManager;
            SiteSetup.Grow(floor, SiteKind.Full);
            for (int i = 0; i < 120; i++) rt.Frame();
            var fx = EffectManager.instance!;
            var player = PlayerController.instance!;
            var some = floor.GetFragmentFromTop(new Int2(0, 0));
            var material = some.depthData.fractureMaterial;
            var columns = floor.ColumnsInJoinOrder;
            int next = 0;
            for (int pass = 0; pass < 4; pass++)
            {
                sb.Clear();
                sb.Append($"one broken fragment on the full site, by piece (mean of {rounds}, fourth pass):\n");
                Measure(sb, "fracture burst (whole)", rounds, () => fx.playFractureFX(new Vector3(0, 0, 0), 1f, material), rt);
                Measure(sb, "fracture burst (chip)", rounds, () => fx.playFractureFX(new Vector3(0, 0, 0), 0.1f, material), rt);
                Measure(sb, "wallet increase and save", rounds, () => player.IncreaseMoney(1), rt);
                Measure(sb, "flying payout", rounds, () => fx.PlayUIAnimation(some.meshRoot, 12345), rt);
                Measure(sb, "whole break (all of it)", rounds, () =>
                {
                    var top = floor.GetFragmentFromTop(columns[next++ % columns.Count]);
                    top.SetDamage(top.Health, 1f);
                }, rt);
            }
            return sb.ToString();
        }
        finally
        {
            Runtime.Current = null;
            SiteSetup.DeleteQuietly(dir);
        }
    }

    // Runs the piece in batches of ten per frame, timing the piece and the frame's end apart.
    private static void Measure(StringBuilder sb, string name, int rounds, Action piece, Runtime rt)
    {
        double pieceMs = 0, endMs = 0;
        long pieceBytes = 0;
        for (int i = 0; i < rounds; i += 10)
        {
            // Inside a frame saves are held and written once when it ends, as in play.
            rt.Storage.BeginHoldingWrites();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < 10; k++) piece();
            pieceMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            pieceBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            long t1 = Stopwatch.GetTimestamp();
            rt.Storage.EndHoldingWrites();
            rt.Frame();
            endMs += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        // Let the copies finish and go.
        for (int i = 0; i < 180; i++) rt.Frame();
        sb.Append($"  {name,-28} {pieceMs * 1000 / rounds,8:0.00} µs  {pieceBytes / (double)rounds,8:0} B   (then the saves and a frame: {endMs / (rounds / 10.0):0.000} ms)\n");
    }
}
