using System.Diagnostics;
using DigEngine;
using Reliability.Support;
using Xunit.Abstractions;

namespace Reliability.Game;

/// <summary>One look at a running game.</summary>
/// <param name="SiteObjects">Objects of the site (the floor's tree, workers left out).</param>
/// <param name="WorkerObjects">Objects of the workers' trees.</param>
/// <param name="EffectObjects">Objects of the fracture bursts and flying payout texts, playing or kept for the next ones.</param>
/// <param name="InScene">Objects reachable from the scene roots; every live object should be.</param>
/// <param name="LastingOthers">Of the others, those that were already there at the previous sample: effects and
/// texts come and go within seconds, so these are the HUD and whatever was never destroyed.</param>
public readonly record struct SoakSample(double Minute, int LiveObjects, int Columns, int Workers, long ManagedBytes,
    int Routines, int Tweens, int Animators, int Handlers, int SiteObjects, int WorkerObjects, int EffectObjects, int InScene, int LastingOthers, string Roots)
{
    public double ObjectsPerColumn => Columns == 0 ? 0 : (double)LiveObjects / Columns;
    public double SitePerColumn => Columns == 0 ? 0 : (double)SiteObjects / Columns;
    public double PerWorker => Workers == 0 ? 0 : (double)WorkerObjects / Workers;
    /// <summary>Everything that is neither site, worker, burst nor payout text: HUD, other effects, coins, cameras.</summary>
    public int Rest => LiveObjects - SiteObjects - WorkerObjects - EffectObjects;
    public double ManagedMB => ManagedBytes / (1024.0 * 1024.0);
    public double BytesPerObject => LiveObjects == 0 ? 0 : (double)ManagedBytes / LiveObjects;

    public override string ToString() =>
        $"minute {Minute,3:F0}: {LiveObjects,6} live objects ({InScene} in the scene), {Columns,3} columns ({ObjectsPerColumn,6:F2} per column; site {SitePerColumn:F2} per column), " +
        $"{Workers,3} workers ({PerWorker:F1} objects each), {EffectObjects} in bursts and payout texts, {Rest} others ({LastingOthers} lasting), {ManagedMB,6:F2} MB managed ({BytesPerObject:F0} B per object), " +
        $"{Routines} routines, {Tweens} tweens, {Animators} animators, {Handlers} saved-variable handlers; roots: {Roots}";
}

/// <summary>
/// An hour of game time of headless autoplay: no error, and between minute 10 and minute 60
/// neither the live scene objects per column nor the managed memory grows (every destroyed
/// object is gone, every handler removed when its owner goes).
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    /// <summary>Growth allowed between minute 10 and minute 60: noise, not a leak.</summary>
    public const double MaxGrowth = 0.05;
    public const double MaxGrowthMB = 2.0;

    [LongFact]
    public void An_hour_of_autoplay_neither_errs_nor_leaks() => Soak(minutes: 60, sampleAt: 10, seed: 3);

    [Fact]
    public void A_few_minutes_of_autoplay_neither_err_nor_leak_objects()
    {
        // The quick form: errors, objects outside the scene, and the site's and the workers'
        // objects per column and per worker.
        var samples = Run(minutes: 4, seed: 8, out _);
        var (first, last) = (samples[0], samples[^1]);
        Assert.True(last.LiveObjects == last.InScene, $"{last.LiveObjects - last.InScene} live objects are not in the scene");
        Assert.True(last.SitePerColumn <= first.SitePerColumn * (1 + MaxGrowth), $"the site's objects per column grew from {first} to {last}");
        Assert.True(last.PerWorker <= first.PerWorker * (1 + MaxGrowth), $"the objects per worker grew from {first} to {last}");
    }

    [LongFact]
    public void The_executable_plays_an_hour_and_reports_its_objects_and_memory()
    {
        using var dir = new TempDir("soak-exe");
        var (statsDoc, printed) = GameProcess.RunGame(GameProcess.Binary(buildRelease: true), Path.Combine(dir.Path, "data"),
            Path.Combine(dir.Path, "stats.json"), TimeSpan.FromMinutes(15), "--autoplay", "--seconds", "3600", "--seed", "3");
        using var stats = statsDoc;
        var s = stats.RootElement;
        Assert.True(s.GetProperty("errors").GetInt32() == 0, printed);
        Assert.Equal(3600, s.GetProperty("gameSeconds").GetDouble(), 0.1);
        int live = s.GetProperty("liveObjects").GetInt32();
        double managed = s.GetProperty("managedMB").GetDouble();
        Assert.True(live > 0 && managed > 0);
        output.WriteLine($"the executable: an hour of game time in {s.GetProperty("wallSeconds").GetDouble():F1} s of wall time; " +
            $"{live} live objects, {managed} MB managed at the end, {s.GetProperty("columns")} columns, {s.GetProperty("workers").GetArrayLength()} workers");
    }

    private void Soak(int minutes, int sampleAt, int seed)
    {
        var samples = Run(minutes, seed, out double wall);
        var early = samples.First(s => s.Minute == sampleAt);
        var late = samples[^1];
        output.WriteLine($"{minutes} minutes of game time in {wall:F1} s of wall time ({minutes * 60 / wall:F0}× real time)");
        string both = $"{Environment.NewLine}{early}{Environment.NewLine}{late}";
        // The site and the roster grow as the player buys; what they hold must not. So the
        // live objects are held to account in three parts: the site's per column, the
        // workers' per worker, and the rest, of which only the lasting part (the HUD, and
        // anything never destroyed) must stay put: bursts and texts come and go with the
        // digging, whose pace grows with the roster.
        Assert.True(late.LiveObjects == late.InScene, $"{late.LiveObjects - late.InScene} live objects are not in the scene{both}");
        Assert.True(late.SitePerColumn <= early.SitePerColumn * (1 + MaxGrowth), $"the site's objects per column grew{both}");
        Assert.True(late.PerWorker <= early.PerWorker * (1 + MaxGrowth), $"the objects per worker grew{both}");
        Assert.True(late.LastingOthers <= early.LastingOthers * (1 + MaxGrowth) + 10, $"lasting objects outside the site and the workers grew{both}");
        // Memory follows the objects: per live object it must not grow, and past that only by noise.
        Assert.True(late.BytesPerObject <= early.BytesPerObject * (1 + MaxGrowth) || late.ManagedMB - early.ManagedMB <= MaxGrowthMB,
            $"managed memory grew faster than the live objects{both}");
        Assert.True(late.Handlers <= early.Handlers, $"saved-variable handlers grew from {early.Handlers} to {late.Handlers}");
        Assert.True(late.Routines <= early.Routines * (1 + MaxGrowth) + 5, $"routines grew from {early.Routines} to {late.Routines}");
        // Tweens belong to the workers and to the bursts their digging makes: per worker they must not grow.
        Assert.True((double)late.Tweens / Math.Max(1, late.Workers) <= (double)early.Tweens / Math.Max(1, early.Workers) * (1 + MaxGrowth) + 2,
            $"tweens per worker grew{both}");
    }

    /// <summary>Adds the living objects of a tree to <paramref name="into"/>, leaving out the subtrees in <paramref name="skip"/>.</summary>
    private static void Collect(Transform t, HashSet<Transform>? skip, HashSet<SceneObject> into)
    {
        if (skip != null && skip.Contains(t)) return;
        if (!t.SceneObject.IsDestroyed) into.Add(t.SceneObject);
        foreach (var c in t.Children) Collect(c, skip, into);
    }

    private static int Size(Transform t)
    {
        int n = t.SceneObject.IsDestroyed ? 0 : 1;
        foreach (var c in t.Children) n += Size(c);
        return n;
    }

    /// <summary>Plays <paramref name="minutes"/> of game time and looks at the game every minute.</summary>
    private List<SoakSample> Run(int minutes, int seed, out double wallSeconds)
    {
        using var dir = new TempDir("soak");
        var watch = Stopwatch.StartNew();
        var samples = new List<SoakSample>();
        using var game = new GameDriver(dir.Path, seed);
        game.RunUntilPlaying();
        var vars = SavedVariables.Of(game.Runtime);
        var previousOthers = new HashSet<SceneObject>();
        for (int minute = 1; minute <= minutes; minute++)
        {
            game.RunSeconds(60);
            Assert.True(game.Runtime.Errors == 0, $"minute {minute}: {game.ErrorText}");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var level = game.Level!;
            var workers = level.workerController.allWorkers;
            var workerRoots = workers.Select(w => w.SceneObject.Transform).ToHashSet();
            var workerObjects = new HashSet<SceneObject>();
            foreach (var t in workerRoots) Collect(t, null, workerObjects);
            var siteObjects = new HashSet<SceneObject>();
            Collect(level.floorManager.Transform, workerRoots, siteObjects);
            var roots = game.Runtime.Lifecycle.Roots.Where(r => r.Alive()).ToList();
            var inScene = new HashSet<SceneObject>();
            foreach (var r in roots) Collect(r.Transform, null, inScene);
            // Fracture bursts and payout texts are kept and played again, so some last: they are
            // left out of the others and counted on their own (spares left unused are destroyed).
            var effectObjects = new HashSet<SceneObject>();
            foreach (var r in roots.Where(r => r.GetComponent<FragtureEffect>() != null)) Collect(r.Transform, null, effectObjects);
            foreach (var text in EffectManager.instance!.uIManager.moneyParent.Children) Collect(text, null, effectObjects);
            var others = inScene.Where(o => !siteObjects.Contains(o) && !workerObjects.Contains(o) && !effectObjects.Contains(o)).ToHashSet();
            int lasting = others.Count(previousOthers.Contains);
            previousOthers = others;
            string rootText = string.Join(", ", roots.GroupBy(r => r.Name).Select(g => (g.Key, n: g.Sum(r => Size(r.Transform))))
                .OrderByDescending(p => p.n).Take(6).Select(p => $"{p.Key} {p.n}"));
            var sample = new SoakSample(minute, game.Runtime.Lifecycle.LiveObjectCount, game.Columns,
                workers.Count, GC.GetTotalMemory(forceFullCollection: true),
                game.Runtime.Routines.Count, game.Runtime.Tweens.Count, game.Runtime.Animators.Count,
                vars.Valued.Sum(v => v.HandlerCount) + vars.Events.Sum(e => e.HandlerCount),
                siteObjects.Count, workerObjects.Count, effectObjects.Count, inScene.Count, lasting, rootText);
            samples.Add(sample);
            output.WriteLine(sample.ToString());
        }
        game.Quit();
        Assert.True(game.Runtime.Errors == 0, game.ErrorText);
        wallSeconds = watch.Elapsed.TotalSeconds;
        return samples;
    }
}
