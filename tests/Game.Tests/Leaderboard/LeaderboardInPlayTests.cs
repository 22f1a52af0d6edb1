/*
 * Runs three in-play helpers on a test world's clock: the counter that turns wallet payouts into
 * level score, the autoplay that opens and closes the leaderboard, and the pointer autopresser.
 * Each test builds or attaches its helper, then advances frames or seconds and checks what
 * changed. Times add up within a test, so changing one run shifts the later checks.
 */
using DigEngine;
using Game.Tests.Generic;
using Tavrin.Example;
using Tavrin.UI.Leaderboard;

namespace Game.Tests.Leaderboard;

public class LeaderboardInPlayTests
{
    [Fact]
    public void Each_payout_into_the_wallet_scores_one_fragment_and_spending_scores_nothing()
    {
        using var world = new TestWorld();
        var vars = world.Vars;
        vars.Brain.Init();
        // Set before the counter exists, so this balance must not score.
        vars.playerMoney.Value = 500;
        var counter = world.Build(() =>
        {
            var c = new SceneObject("score").AddComponent<DigScoreCounter>();
            c.money = vars.playerMoney;
            c.levelScore = vars.playerInLevelScore;
            c.pointsPerFragment = 10;
            return c;
        });
        world.Frame();
        Assert.Equal(0, vars.playerInLevelScore.Value);

        // Only rises score, and by count, not amount: 7 and 3 give 2 × 10 = 20, while the fall and
        // the equal write add nothing.
        vars.playerMoney.Value += 7;
        vars.playerMoney.Value += 3;
        vars.playerMoney.Value -= 400;
        vars.playerMoney.Value = vars.playerMoney.Value;
        Assert.Equal(20, vars.playerInLevelScore.Value);

        counter.SceneObject.SetActive(false);
        vars.playerMoney.Value += 5;
        Assert.Equal(20, vars.playerInLevelScore.Value);
        // Switching off must also drop the counter's handler, not just ignore the payout.
        Assert.Equal(0, vars.playerMoney.HandlerCount);
    }

    [Fact]
    public void Autoplay_opens_the_board_every_120_seconds_and_closes_it_after_the_climb()
    {
        using var world = new TestWorld();
        var vars = world.Vars;
        vars.Brain.Init();
        var board = world.Build(() => LeaderboardScreen.Build(vars, persist: true)).Board;
        world.Frame();
        var auto = LeaderboardAutoplay.AttachTo(world.Runtime);
        Assert.NotNull(auto);
        vars.playerInLevelScore.Value = 3000;

        world.Runtime.RunSeconds(119);
        Assert.False(board.IsOpen);
        world.Runtime.RunSeconds(1.1f);
        Assert.True(board.IsOpen);
        Assert.True(board.IsRevealing);
        Assert.Equal(3000, vars.playerTotalScore.Value);
        world.Runtime.RunSeconds(8);
        Assert.False(board.IsOpen);

        // The next opening, 120 s after closing, has nothing new: no climb, shown briefly.
        world.Runtime.RunSeconds(117);
        // Still shut near 245 s and open by 247 s, which puts the last closing between about 125
        // and 127 s.
        Assert.False(board.IsOpen);
        world.Runtime.RunSeconds(2);
        Assert.True(board.IsOpen);
        Assert.False(board.IsRevealing);
        world.Runtime.RunSeconds(2.5f);
        Assert.False(board.IsOpen);
    }

    [Fact]
    public void Example_autoplay_presses_the_pointer_once_a_second()
    {
        using var world = new TestWorld();
        int presses = 0;
        var watcher = world.Build(() => new SceneObject("watch").AddComponent<PressWatcher>());
        watcher.onPress = () => presses++;
        var presser = PointerAutoPresser.AttachNow();
        // The extra 0.05 s lets the fifth press, due at 5 s, land inside the run.
        world.Runtime.RunSeconds(5.05f);
        Assert.Equal(5, presses);
        Assert.Equal(5, presser.Presses);
        Assert.False(world.Runtime.Input.PointerHeld);
    }

    private sealed class PressWatcher : Component
    {
        public Action? onPress;

        protected override void Update()
        {
            if (Input.PointerPressed) onPress?.Invoke();
        }
    }
}
