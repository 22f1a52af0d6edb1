using System.Numerics;
using DigEngine;
using Game.Tests.Support;

namespace Game.Tests.Hud;

/// <summary>A fracture burst in the running game: its chunks fly and shrink, go dark once
/// they have shrunk away, and the burst itself lives its full 2 s.</summary>
public class FractureBurstTests
{
    [Fact]
    public void The_chunks_fly_shrink_and_go_dark_while_the_burst_lives_its_two_seconds()
    {
        using var host = new GameHost().LoadGame();
        host.Runtime.Clock.TimeScale = 0;
        host.RunUntilPlaying();
        var fragment = host.Floor.GetFragmentFromTop(new Int2(0, 0));
        var burst = host.BurstPlayedBy(() => fragment.SetDamage(fragment.Health, 1));
        Assert.Equal(fragment.GetTopPos(), burst.Transform.Position);
        var chunks = burst.chunkRenderers.Select(r => r.Transform).ToList();
        Assert.NotEmpty(chunks);
        var starts = chunks.Select(c => c.LocalPosition).ToList();
        var sizes = chunks.Select(c => c.LocalScale).ToList();

        host.Runtime.Clock.TimeScale = 1;
        host.RunSeconds(0.5f);
        // Nothing reads the chunks' flight but the window, which places them before it draws.
        Assert.Equal(starts, chunks.Select(c => c.LocalPosition));
        host.Runtime.PrepareDraw();
        for (int i = 0; i < chunks.Count; i++)
        {
            Assert.NotEqual(starts[i], chunks[i].LocalPosition);
            Assert.True(chunks[i].LocalScale.X < sizes[i].X && chunks[i].LocalScale.X > 0);
            Assert.True(chunks[i].SceneObject.ActiveInHierarchy);
        }

        host.RunSeconds(1.25f); // 1.75 s: shrunk away, switched off in the next drawn frame
        Assert.True(burst.Alive());
        Assert.True(burst.SceneObject.ActiveInHierarchy);
        host.Runtime.PrepareDraw();
        Assert.All(chunks, c => Assert.False(c.SceneObject.ActiveSelf));

        host.RunSeconds(0.3f); // past 2 s: ended, switched off and kept for the next hit
        Assert.False(burst.SceneObject.ActiveInHierarchy);

        // The next hit plays the same burst again from the new place, whole and flying.
        var next = host.Floor.GetFragmentFromTop(new Int2(0, 0));
        next.SetDamage(next.Health, 1);
        Assert.True(burst.SceneObject.ActiveInHierarchy);
        Assert.Equal(next.GetTopPos(), burst.Transform.Position);
        Assert.Equal(starts, chunks.Select(c => c.LocalPosition));
        Assert.Equal(sizes, chunks.Select(c => c.LocalScale));
        Assert.All(chunks, c => Assert.True(c.SceneObject.ActiveInHierarchy));
        Assert.All(burst.chunkRenderers, r => Assert.Same(next.depthData.fractureMaterial, r.Material));
        host.RunSeconds(0.5f);
        host.Runtime.PrepareDraw();
        Assert.All(chunks.Zip(starts), p => Assert.NotEqual(p.Second, p.First.LocalPosition));

        // A spare is kept through the lulls between strike waves, and destroyed once left
        // unused for longer.
        host.RunSeconds(1.6f); // ended again
        Assert.False(burst.SceneObject.ActiveInHierarchy);
        host.RunSeconds(6f);
        Assert.True(burst.Alive());
        host.RunSeconds((float)EffectManager.SparesKeptSeconds - 5);
        Assert.False(burst.Alive());
        host.AssertNoErrors();
    }

    [Fact]
    public void The_level_makes_the_first_bursts_and_payout_texts_its_workers_need_and_the_unused_ones_go()
    {
        using var host = new GameHost().LoadGame();
        host.Runtime.Clock.TimeScale = 0;
        host.RunUntilPlaying();
        int workers = host.Level.workerController.allWorkers.Count;
        Assert.True(workers > 0);
        var fx = EffectManager.instance!;
        var made = host.Bursts.ToList();
        for (int kind = 0; kind < fx.fragtureEffectTemplates.Length; kind++)
        {
            string name = fx.fragtureEffectTemplates[kind].Name;
            Assert.Equal(workers * EffectManager.BurstsPerWorker[kind], made.Count(b => b.Name == name));
        }
        Assert.All(made, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.All(made, b => Assert.Equal(0, b.Plays));
        var texts = fx.uIManager.moneyParent;
        Assert.Equal(workers * EffectManager.TextsPerWorker, texts.ChildCount);
        Assert.All(texts.Children, t => Assert.False(t.SceneObject.ActiveSelf));

        // A break plays one of them and flies one of the texts: nothing is made for it.
        var fragment = host.Floor.GetFragmentFromTop(new Int2(0, 0));
        var burst = host.BurstPlayedBy(() => fragment.SetDamage(fragment.Health, 1));
        Assert.Contains(burst, made);
        Assert.True(burst.SceneObject.ActiveInHierarchy);
        Assert.All(burst.chunkRenderers, r => Assert.True(r.SceneObject.ActiveInHierarchy));
        Assert.Equal(made.Count, host.Bursts.Count());
        Assert.Equal(workers * EffectManager.TextsPerWorker, texts.ChildCount);
        Assert.Single(texts.Children, t => t.SceneObject.ActiveSelf);

        // Those the game has not needed by then go after the time spares are kept.
        host.Runtime.Clock.TimeScale = 1;
        host.RunSeconds((float)EffectManager.SparesKeptSeconds + 1);
        var left = host.Bursts.ToList();
        Assert.True(left.Count < made.Count);
        Assert.All(left, b => Assert.True(b.Plays > 0));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_burst_that_a_hit_plays_again_in_the_frame_it_ended_stays_on_and_flies_again()
    {
        using var host = new GameHost().LoadGame();
        host.Runtime.Clock.TimeScale = 0;
        host.RunUntilPlaying();
        var first = host.Floor.GetFragmentFromTop(new Int2(0, 0));
        var burst = host.BurstPlayedBy(() => first.SetDamage(first.Health, 1));
        double playedAt = Time.SecondsAsDouble;
        var chunks = burst.chunkRenderers.Select(r => r.Transform).ToList();
        var starts = chunks.Select(c => c.LocalPosition).ToList();
        var second = host.Floor.GetFragmentFromTop(new Int2(1, 0));
        // Runs after the effect manager's update, where the burst ends, and before the frame closes.
        var hitter = new SceneObject("hitter").AddComponent<HitWhenDue>();
        hitter.due = playedAt + burst.lifeTime;
        hitter.target = second;

        host.Runtime.Clock.TimeScale = 1;
        host.RunSeconds(2.1f);
        Assert.True(hitter.hitAt > 0, "the second hit came");
        Assert.Equal(2, burst.Plays);
        Assert.True(burst.SceneObject.ActiveInHierarchy);
        Assert.All(chunks, c => Assert.True(c.SceneObject.ActiveInHierarchy));
        Assert.Equal(second.GetTopPos(), burst.Transform.Position);
        // It is placed for drawing again: its chunks leave their first places.
        host.Runtime.PrepareDraw();
        Assert.All(chunks.Zip(starts), p => Assert.NotEqual(p.Second, p.First.LocalPosition));
        // Its second play ends like the first, switched off.
        host.RunSeconds(2.1f);
        Assert.False(burst.SceneObject.ActiveInHierarchy);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_burst_played_again_takes_the_material_of_the_band_it_plays_in_each_time()
    {
        using var host = new GameHost().LoadGame();
        host.RunUntilPlaying();
        var fx = EffectManager.instance!;
        var clay = new Material("clay", Rgba.White);
        var stone = new Material("stone", Rgba.Black);
        FragtureEffect? burst = null;
        foreach (var material in new[] { clay, clay, stone, clay })
        {
            var played = host.BurstPlayedBy(() => fx.playFractureFX(new Vector3(0, 40, 0), 1f, material));
            if (burst != null) Assert.Same(burst, played); // the one ended before is played again
            burst = played;
            Assert.All(burst.chunkRenderers, r => Assert.Same(material, r.Material));
            host.RunSeconds(2.1f); // ended and switched off
            Assert.False(burst.SceneObject.ActiveInHierarchy);
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void A_burst_switched_off_in_flight_is_not_placed_until_it_is_on_again()
    {
        using var host = new GameHost().LoadGame();
        host.RunUntilPlaying();
        var burst = host.BurstPlayedBy(() => EffectManager.instance!.playFractureFX(new Vector3(0, 40, 0), 1f, new Material("clay", Rgba.White)));
        var chunks = burst.chunkRenderers.Select(r => r.Transform).ToList();
        host.RunSeconds(0.2f);
        host.Runtime.PrepareDraw();
        burst.SceneObject.SetActive(false);
        var held = chunks.Select(c => c.LocalPosition).ToList();
        host.RunSeconds(0.2f);
        host.Runtime.PrepareDraw();
        Assert.Equal(held, chunks.Select(c => c.LocalPosition));
        burst.SceneObject.SetActive(true);
        host.Runtime.PrepareDraw();
        Assert.All(chunks.Zip(held), p => Assert.NotEqual(p.Second, p.First.LocalPosition));
        Assert.All(chunks, c => Assert.True(c.SceneObject.ActiveInHierarchy));
        host.AssertNoErrors();
    }

    private sealed class HitWhenDue : Component
    {
        public double due;
        public Fragment target = null!;
        public double hitAt;

        protected override void Update()
        {
            if (hitAt > 0 || Time.SecondsAsDouble < due) return;
            hitAt = Time.SecondsAsDouble;
            target.SetDamage(target.Health, 1);
        }
    }

    [Fact]
    public void An_ended_burst_is_played_again_only_by_a_hit_of_its_own_size()
    {
        using var host = new GameHost().LoadGame();
        host.RunUntilPlaying();
        var fx = EffectManager.instance!;
        var material = new Material("clay", Rgba.White);
        // One hit of each size (a whole fragment down to a chip), each at a place of its own.
        float[] sizes = [1f, 0.6f, 0.3f, 0.1f];
        FragtureEffect PlayedAt(Vector3 place) => host.Bursts.Single(b => b.SceneObject.ActiveInHierarchy && b.Transform.Position == place);
        var first = new FragtureEffect[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            var place = new Vector3(0, 40 + i, 0);
            fx.playFractureFX(place, sizes[i], material);
            first[i] = PlayedAt(place);
            Assert.Equal(fx.fragtureEffectTemplates[EffectManager.FractureIndex(sizes[i])].Name, first[i].Name);
        }
        host.RunSeconds(2.1f);
        Assert.All(first, b => Assert.False(b.SceneObject.ActiveInHierarchy));

        // Played again in the other order, every hit takes an ended burst of its own size.
        for (int i = sizes.Length - 1; i >= 0; i--)
        {
            var place = new Vector3(0, 60 + i, 0);
            fx.playFractureFX(place, sizes[i], material);
            var again = PlayedAt(place);
            Assert.Equal(first[i].Name, again.Name);
            Assert.True(again.Plays > 1, "an ended burst is played again, not a new one made");
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void A_copy_made_straight_from_its_template_lives_its_two_seconds_by_itself()
    {
        using var host = new GameHost().LoadGame();
        host.RunUntilPlaying();
        var burst = EffectManager.instance!.fragtureEffectTemplates[0].Instantiate(new Vector3(0, 3, 0), Quaternion.Identity);
        host.RunSeconds(1.9f);
        Assert.True(burst.Alive());
        host.RunSeconds(0.2f);
        Assert.False(burst.Alive());
        host.AssertNoErrors();
    }
}
