/*
 * Checks how workers are animated: the switches and playback speeds set on the animator, the
 * strike event and poses of the dig clips, the make-up of each level's model, and the placement
 * and merge bursts. Each test builds its own WorkerSite and disposes of it at the end. Switches
 * and speeds are read straight after the call that sets them, while the current state, clip events
 * and bursts clearing themselves need the site's host to run frames first. Dig clips are also
 * posed by hand at chosen times, without running any frames.
 */
using System.Numerics;
using DigEngine;

namespace Game.Tests.Workers;

/// <summary>The animation drivers and the worker models' clips.</summary>
public class WorkerAnimationTests
{
    /// <summary>
    /// Running must clear the Digger switch but leave AnimID at 2, so the number says which dig was
    /// last asked for, not that the worker is digging.
    /// </summary>
    [Fact]
    public void ThePoseSwitchesLeaveExactlyOneOnAndKeepTheDigNumber()
    {
        using var site = new WorkerSite();
        var driver = site.Roster.allWorkers[0].animationController;
        var anim = driver.anim;
        (bool idle, bool run, bool dig) State() => (anim.GetBool("Idle"), anim.GetBool("Run"), anim.GetBool("Digger"));

        driver.PlayDiggerAnimation(2);
        Assert.Equal((false, false, true), State());
        driver.PlayRunAnimation();
        Assert.Equal((false, true, false), State());
        Assert.Equal(2, anim.GetInteger("AnimID"));
        driver.PlayIdleAnimation();
        Assert.Equal((true, false, false), State());
        // The switches change at once, but the animator is given a frame to move to the matching
        // state before its name is read.
        site.Host.Frame();
        Assert.Equal("Idle", anim.CurrentState!.Name);
        driver.PlayDiggerAnimation(2);
        site.Host.Frame();
        Assert.Equal("Dig 2", anim.CurrentState!.Name);
    }

    /// <summary>
    /// The random part is drawn again at each call, so two workers differ, and so do two boosts of
    /// the same worker.
    /// </summary>
    [Fact]
    public void SpeedsCarryAFreshRandomPartPerWorkerAndPerCall()
    {
        using var site = new WorkerSite();
        var a = site.Place();
        var b = site.Place();
        float sa = a.animationController.anim.Speed, sb = b.animationController.anim.Speed;
        Assert.InRange(sa, 0.95f, 1.2f);
        Assert.InRange(sb, 0.95f, 1.2f);
        Assert.NotEqual(sa, sb);

        var boosted = new List<float>();
        for (int i = 0; i < 2; i++)
        {
            a.SetSpeedAnimation(true);
            boosted.Add(a.animationController.anim.Speed);
            // The boosted speed is the worker's current randomDelay plus 2, so the range checked
            // below, 2.25 to 2.5, means a delay of 0.25 to 0.5.
            Assert.Equal(a.animationController.randomDelay + 2f, boosted[^1], 5);
        }
        Assert.All(boosted, s => Assert.InRange(s, 2.25f, 2.5f));
        Assert.NotEqual(boosted[0], boosted[1]);
        a.SetSpeedAnimation(false);
        Assert.InRange(a.animationController.anim.Speed, 0.95f, 1.2f);
    }

    [Fact]
    public void AWorkerCreatedDuringTheBoostStartsAtNormalSpeed()
    {
        using var site = new WorkerSite(savedLevels: [0, 1]);
        site.Roster.SpeedWorker(true);
        Assert.All(site.Roster.allWorkers, w => Assert.InRange(w.animationController.anim.Speed, 2.25f, 2.5f));
        // The boost reaches the workers on the roster when it is called; one placed afterwards
        // keeps the normal range, and ending the boost must leave it there too.
        var late = site.Place();
        Assert.InRange(late.animationController.anim.Speed, 0.95f, 1.2f);
        site.Roster.SpeedWorker(false);
        Assert.All(site.Roster.allWorkers, w => Assert.InRange(w.animationController.anim.Speed, 0.95f, 1.2f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDigClipStrikesOncePerSwingAtThePlaybackSpeed(bool boosted)
    {
        using var site = new WorkerSite();
        var w = site.Roster.allWorkers[0];
        if (boosted) site.Roster.SpeedWorker(true);
        // Read after the boost, since that call draws a new speed and the expected count depends
        // on the one actually played.
        float speed = w.animationController.anim.Speed;
        int strikes = 0;
        w.animationController.anim.ClipEvent += f => { if (f == WorkerAnimationEvent.StrikeFunction) strikes++; };
        const float seconds = 20f;
        site.Host.RunSeconds(seconds);
        // The first strike comes at the impact of the first swing, then one per swing.
        double expected = Math.Floor((seconds * speed - WorkerAnimations.ImpactAt * WorkerAnimations.DigLength) / WorkerAnimations.DigLength) + 1;
        // Strikes fall at ImpactAt, ImpactAt + 1 and so on, counted in clip lengths. If the impact
        // were at 0.5 and 10.6 lengths were played, floor(10.1) + 1 gives 11 strikes, the last at
        // 10.5. One either way is allowed.
        Assert.InRange(strikes, expected - 1, expected + 1);
        // Over 20 seconds this allows 16 to 23 strikes at normal speed.
        if (!boosted) Assert.InRange(strikes / seconds, 0.8, 1.15);
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void EveryDigClipRaisesItsStrikeWhenThePickIsLowest()
    {
        using var site = new WorkerSite();
        var controller = WorkerAnimations.Controller();
        for (int n = 0; n < WorkerAnimations.DigAnimationCount; n++)
        {
            var clip = WorkerAnimations.DigClip(n);
            var strike = Assert.Single(clip.Events);
            Assert.Equal(WorkerAnimationEvent.StrikeFunction, strike.Function);
            var model = site.Roster.allWorkers[0].meshRoot;
            var head = model.SceneObject.GetComponent<WorkerRig>()!.pick.Find("head")!;
            float lowestAt = 0, lowest = float.MaxValue;
            // Samples 101 poses, both ends included; the strict comparison keeps the earliest of
            // equally low ones.
            for (int i = 0; i <= 100; i++)
            {
                float t = i / 100f;
                clip.Pose!(model, t);
                float y = head.Position.Y;
                if (y < lowest)
                {
                    lowest = y;
                    lowestAt = t;
                }
            }
            // Poses take a fraction of the clip while events are timed in seconds, so the fraction
            // is multiplied by the length before comparing, within 0.08 s.
            Assert.InRange(lowestAt * clip.Length, strike.Time - 0.08f, strike.Time + 0.08f);
            // At the impact the pick's head is down at the worker's feet, in front of it.
            clip.Pose!(model, strike.Time / clip.Length);
            var feet = model.Position;
            Assert.InRange(head.Position.Y - feet.Y, -0.1f, 0.15f);
            Assert.True(Vector3.Dot(head.Position - feet, model.Forward) > 0.1f, $"clip {n}: pick behind the worker");
        }
        Assert.Contains(controller.States, s => s.Name == "Idle");
    }

    [Fact]
    public void EachLevelIsItsOwnStrongerBiggerBlockyWorker()
    {
        using var site = new WorkerSite();
        var templates = WorkerTemplates.All();
        Assert.True(templates.Length >= 6);
        Worker? previous = null;
        for (int i = 0; i < templates.Length; i++)
        {
            var w = templates[i].Instantiate();
            Assert.Equal(i, w.workerLevel);
            Assert.NotEmpty(w.animID);
            Assert.All(w.animID, id => Assert.InRange(id, 0, WorkerAnimations.DigAnimationCount - 1));
            var renderers = w.SceneObject.GetComponentsInChildren<MeshRenderer>();
            Assert.True(renderers.Count >= 12, $"level {i}: {renderers.Count} cubes");
            Assert.All(renderers, r => Assert.False(r.GridBlock));
            Assert.NotNull(w.meshRoot.SceneObject.GetComponent<Animator>());
            // The event component must point to this copy of the worker, not to the template it
            // was made from.
            Assert.Same(w, w.meshRoot.SceneObject.GetComponent<WorkerAnimationEvent>()!.worker);
            if (previous != null)
            {
                // Strictly greater: a level that only equals the one before it in damage, money or
                // height fails.
                Assert.True(w.damage > previous.damage);
                Assert.True(w.multipliedGivenMoney > previous.multipliedGivenMoney);
                Assert.True(w.meshRoot.LocalScale.Y > previous.meshRoot.LocalScale.Y);
            }
            previous = w;
        }
        // No two levels may share a headgear.
        Assert.Equal(WorkerTemplates.Levels.Length, WorkerTemplates.Levels.Select(l => l.headgear).Distinct().Count());
    }

    [Fact]
    public void TheBurstsOfPlacementAndMergeAppearWhereAskedAndClearThemselves()
    {
        using var site = new WorkerSite();
        var fx = EffectManager.instance!;
        var at = new Vector3(3, 2, 1);
        // Matching the exact position leaves out bursts made elsewhere on the site.
        int Bursts() => site.Host.Runtime.Lifecycle.Roots.Count(o =>
            o.Alive() && o.GetComponent<CubeBurst>() != null && o.Transform.Position == at);
        fx.PlayChoosingParticle(WorkerEffects.Merge, at, null);
        fx.PlayChoosingParticle(WorkerEffects.Placement, at, null);
        fx.PlayChoosingParticle(99, at, null); // no such burst: nothing
        fx.PlayChoosingParticle(-1, at, null);
        // Counted before any frame runs, so both bursts exist as soon as they are asked for, and
        // the numbers 99 and -1 add none.
        Assert.Equal(2, Bursts());
        site.Host.Frames(3);
        Assert.True(site.Host.Runtime.Lifecycle.Roots.Where(o => o.GetComponent<CubeBurst>() != null && o.Transform.Position == at)
            .All(o => o.Transform.ChildCount >= 12), "the bursts are made of cubes");
        site.Host.RunSeconds(1.2f);
        Assert.Equal(0, Bursts());
        site.Host.AssertNoErrors();
    }
}
