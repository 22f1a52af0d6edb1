/*
 * Checks coins flying to a UI target, texts that float or jump, and the vibration calls sent to
 * the haptics device. Each test runs in its own TempGame and advances time by hand, so positions
 * can be compared with worked numbers. The text spawner and the haptics host are reached through
 * static members, which outlive a single game; tests that depend on one being absent clear it
 * first. Vibration is read back as strings from a recorder handed to the game.
 */
using System.Numerics;
using DigEngine;
using Game.Tests.Economy;
using Tavrin.Genericsystems;
using Tavrin.GenericSystems;

namespace Game.Tests.Hud;

public class CoinTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. The target's place at (100, 900) is
    /// what the flight test's numbers are worked from.
    /// </summary>
    private static (TempGame game, CoinSpawner spawner) Spawner()
    {
        var game = new TempGame();
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(100, 900, 0);
        var spawner = new SceneObject("coins").AddComponent<CoinSpawner>();
        spawner.CoinUITargetPos = target.Transform;
        spawner.CoinFXTemplate = new Template<CoinFX>("Coin", root => root.AddComponent<CoinFX>());
        return (game, spawner);
    }

    /// <summary>
    /// A negative overwrite gives one coin per unit. Otherwise it sets how many coins carry 1 each,
    /// and a further coin takes what is left: 10 with 3 gives 1, 1, 1 and 7. When the count runs
    /// out first, the remaining coins carry 0, as 2 with 5 shows.
    /// </summary>
    [Theory]
    [InlineData(10, 3, new[] { 1, 1, 1, 7 })]
    [InlineData(2, 5, new[] { 1, 1, 0, 0, 0 })]
    [InlineData(4, -1, new[] { 1, 1, 1, 1 })]
    [InlineData(0, -1, new int[0])]
    [InlineData(0, 3, new[] { 0, 0, 0 })]
    public void Coin_shares_add_up_to_the_count(int count, int overwrite, int[] shares)
    {
        var (game, spawner) = Spawner();
        using (game)
        {
            spawner.SpawnCoins(new Vector3(50, 50, 0), count, overwrite, UseWorldPos: false, useGravity: true);
            var coins = spawner.SceneObject.GetComponentsInChildren<CoinFX>();
            Assert.Equal(shares, coins.Select(c => c.AddAmount));
            Assert.Equal(count, coins.Sum(c => c.AddAmount));
        }
    }

    [Fact]
    public void A_coin_without_gravity_flies_straight_for_half_a_second_and_shrinks_at_the_end()
    {
        var (game, spawner) = Spawner();
        using (game)
        {
            spawner.SpawnCoins(new Vector3(0, 0, 0), 1, -1, UseWorldPos: false, useGravity: false);
            var coin = spawner.SceneObject.GetComponentsInChildren<CoinFX>().Single();
            Assert.Equal(0f, coin.delay);
            Assert.Equal(Vector2.Zero, coin.Vel);
            // 0.1 s of a 0.5 s flight is 0.2 of the way from the origin: 100 × 0.2 = 20 and 900 ×
            // 0.2 = 180. Equal hand-made steps let the fifth frame land on the very end, and the
            // sixth removes the coin.
            game.Runtime.Frame(0.1f);
            Assert.True(coin.startPosSet);
            var p = coin.Transform.Position;
            Assert.Equal(20f, p.X, 3); // a fifth of the way
            Assert.Equal(180f, p.Y, 3);
            Assert.Equal(Vector3.One, coin.Transform.LocalScale);
            game.Runtime.Frame(0.1f);
            game.Runtime.Frame(0.1f);
            game.Runtime.Frame(0.1f);
            game.Runtime.Frame(0.1f); // timer exactly 1: at the target, shrunk, not yet gone
            Assert.Equal(new Vector3(100, 900, 0), coin.Transform.Position);
            Assert.Equal(0.35f, coin.Transform.LocalScale.X, 3);
            Assert.True(coin.Alive());
            game.Runtime.Frame(0.1f);
            Assert.False(coin.Alive());
        }
    }

    [Fact]
    public void A_coin_with_gravity_scatters_before_its_flight()
    {
        var (game, spawner) = Spawner();
        using (game)
        {
            spawner.SpawnCoins(new Vector3(0, 0, 0), 1, -1, UseWorldPos: false, useGravity: true);
            var coin = spawner.SceneObject.GetComponentsInChildren<CoinFX>().Single();
            // Delay and velocity are random, so only their ranges can be checked.
            Assert.InRange(coin.delay, 0.25f, 0.75f);
            Assert.InRange(coin.Vel.X, -2f, 2f);
            game.Runtime.Frame(0.1f);
            // The frame of 0.1 s is shorter than the smallest delay of 0.25 s, so the flight
            // cannot have begun.
            Assert.False(coin.startPosSet);
            Assert.Equal(coin.Vel.X, coin.Transform.Position.X, 3); // one velocity step per frame
            // Runs past the longest delay of 0.75 s. The coin may have landed by then, but its
            // field can still be read.
            game.Runtime.RunSeconds(1f, 0.05f);
            Assert.True(coin.startPosSet);
        }
    }
}

public class FloatingTextTests
{
    [Fact]
    public void Texts_need_a_spawner_and_go_when_they_arrive()
    {
        using var game = new TempGame();
        // The instance is static, so one set earlier could still be there and hide the case
        // without a spawner.
        FloatingTextSpawner.instance = null;
        FloatingTextSpawner.SpawnFloatingText(Vector3.Zero, Vector3.One, "none"); // no spawner: nothing
        var host = new SceneObject("texts");
        var spawner = host.AddComponent<FloatingTextSpawner>();
        spawner._floatingTextTemplate = new Template<FloatingText>("Text", root =>
        {
            var t = root.AddComponent<UIText>();
            root.AddComponent<FloatingText>().text = t;
        });
        // Adding the component is enough to register it; no frame has run yet.
        Assert.Same(spawner, FloatingTextSpawner.instance);

        FloatingTextSpawner.SpawnFloatingText(new Vector3(10, 10, 0), new Vector3(10, 210, 0), "+5");
        // Searches every root, so the test does not rely on where the spawner parents its texts.
        var text = game.Runtime.Lifecycle.Roots.SelectMany(r => r.GetComponentsInChildren<FloatingText>()).Single();
        Assert.Equal("+5", text.text.Text);
        Assert.Equal(Rgba.White, text.text.Color);
        game.Runtime.RunSeconds(0.5f);
        Assert.InRange(text.Transform.Position.Y, 11f, 209f);
        game.Runtime.RunSeconds(0.6f);
        Assert.False(text.Alive());

        bool ended = false;
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(300, 300, 0);
        FloatingTextSpawner.SpawnJumpingText(Vector3.Zero, target.Transform, "jump", Rgba.Black, 40, () => ended = true);
        game.Runtime.RunSeconds(0.6f);
        Assert.True(ended);
        // A finished jump must leave no live text under the target.
        Assert.DoesNotContain(target.Transform.Children, c => c.SceneObject.Alive());
    }
}

public class HepticTests
{
    [Fact]
    public void An_impact_needs_no_host()
    {
        var recorder = new HapticsRecorder();
        using var game = new TempGame(recorder);
        // Clears any host kept from earlier; the impact must reach the recorder without a new one
        // being made.
        Heptic.Instance = null!;
        Heptic.PlayHeptic(HapticKind.SoftImpact);
        Assert.Equal(["impact SoftImpact"], recorder.Calls);
        Assert.DoesNotContain(game.Runtime.Lifecycle.Roots, r => r.Name == "Heptic");
    }

    [Fact]
    public void Continuous_vibration_starts_once_updates_and_stops()
    {
        var recorder = new HapticsRecorder();
        using var game = new TempGame(recorder);
        Heptic.StopContunious(); // nothing running: the stop still goes out
        Assert.False(Heptic.ContinuousIsActive);
        Heptic.PlayContunious(0.5f, 0.2f);
        // A second play while one is running becomes an update, not another start. After the stop,
        // the next play starts afresh.
        Heptic.PlayContunious(0.8f, 0.3f);
        Assert.True(Heptic.ContinuousIsActive);
        Heptic.StopContunious();
        Heptic.PlayContunious(0.1f, 0.9f);
        Assert.Equal(["stop", "start 0.5 0.2 5000 MediumImpact", "update 0.8 0.3", "stop", "start 0.1 0.9 5000 MediumImpact"],
            recorder.Calls);
        // Two starts share one host object, which is marked to survive scene loads.
        var host = Assert.Single(game.Runtime.Lifecycle.Roots, r => r.Name == "Heptic");
        Assert.True(host.KeepAcrossLoads);
        // Leaves nothing running, since the active state is static and a later test would see it.
        Heptic.StopContunious();
    }
}
