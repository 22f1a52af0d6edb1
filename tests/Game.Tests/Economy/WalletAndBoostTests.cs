/*
 * Runs the whole game up to the point of play and checks the wallet and the tap-driven speed
 * boost. PlayingGame loads the host, waits until play has begun and gives short access to the
 * player, HUD, roster and clock. The wallet tests change the balance through the player and look
 * at memory, events and files. The boost tests tap, let game time pass and compare the player's
 * speed flag with the workers' real animation speeds. Timing follows the game clock, so the order
 * of taps and waits is what each test is about.
 */
using System.Numerics;
using DigEngine;
using Game.Tests.Support;

namespace Game.Tests.Economy;

/// <summary>The running game with its first worker digging, and the wallet's handles.</summary>
internal sealed class PlayingGame : IDisposable
{
    /// <summary>
    /// A caller may pass a host it has prepared itself; either way this object disposes of it.
    /// Loading must come before the wait for play, and the other members rely on both having
    /// finished.
    /// </summary>
    public PlayingGame(GameHost? host = null)
    {
        Host = host ?? new GameHost();
        Host.LoadGame();
        Host.RunUntilPlaying();
    }

    public GameHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PlayerController Player => PlayerController.instance!;
    public UIManager Hud => Player.uıManager;
    public UpgradeCardManager Cards => Hud.upgradeCardManager;
    public WorkerController Roster => Host.Level.workerController;
    public HapticsRecorder Haptics => (HapticsRecorder)Runtime.Haptics;
    public double Now => Runtime.Clock.Time;

    /// <summary>Every worker's strike rate is boosted (true) or normal (false).</summary>
    public bool AllBoosted(bool boosted) =>
        Roster.allWorkers.Count > 0 &&
        Roster.allWorkers.All(w => boosted ? w.animationController.anim.Speed > 2f : w.animationController.anim.Speed < 1.3f);

    public void SetMoney(ulong amount) => Host.Vars.playerMoney.Value = amount;

    public void Dispose() => Host.Dispose();
}

public class WalletTests
{
    /// <summary>
    /// Adding 10 to the maximum minus 5 would wrap to 4, and doubling the maximum would wrap to one
    /// below it. The second payout starts at the limit, so staying there is tested as well as
    /// reaching it.
    /// </summary>
    [Fact]
    public void Payouts_saturate_at_the_largest_balance_instead_of_wrapping()
    {
        using var g = new PlayingGame();
        g.SetMoney(ulong.MaxValue - 5);
        g.Player.IncreaseMoney(10);
        Assert.Equal(ulong.MaxValue, g.Player.GetMoneyValue());
        g.Player.IncreaseMoney(ulong.MaxValue);
        Assert.Equal(ulong.MaxValue, g.Player.GetMoneyValue());
    }

    [Fact]
    public void A_zero_payout_still_notifies_and_writes_the_wallet()
    {
        using var g = new PlayingGame();
        string file = g.Host.PathInData("/Skiv/playerMoney.sav");
        // Removing the file first means that its presence afterwards proves a write by this payout
        // and not by an earlier one.
        if (File.Exists(file)) File.Delete(file);
        int notified = 0;
        g.Host.Vars.playerMoney.AddEvent(() => notified++);
        g.Player.IncreaseMoney(0);
        Assert.Equal(1, notified);
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void Spending_exactly_the_balance_leaves_zero_and_is_saved()
    {
        using var g = new PlayingGame();
        g.SetMoney(120);
        g.Player.DecreaseMoney(120);
        Assert.Equal(0UL, g.Player.GetMoneyValue());
        // The default of 7 differs from the expected 0, so falling back to the default cannot pass
        // for a saved balance.
        var stored = new Tavrin.Skiv.SkivULONG("playerMoney", 7);
        stored.LoadValue();
        Assert.Equal(0UL, stored.Value);
    }

    /// <summary>
    /// The field of view changes at once, while the follow point glides. After 0.25 s it must still
    /// be on its way, which is why the range stops just short of -4.5, and after 0.55 s it must
    /// have arrived.
    /// </summary>
    [Fact]
    public void Camera_fit_moves_the_follow_point_back_and_widens_the_view()
    {
        using var g = new PlayingGame();
        g.Host.Floor.mySize = 3;
        g.Player.PlaceCam();
        Assert.Equal(63f, g.Player.gameCam.Lens.FieldOfView);
        g.Host.RunSeconds(0.25f);
        float halfway = g.Player.camFollow.Position.Z;
        Assert.InRange(halfway, -4.49f, -1.51f);
        g.Host.RunSeconds(0.3f);
        Assert.Equal(-4.5f, g.Player.camFollow.Position.Z, 3);
    }
}

public class SpeedBoostTests
{
    /// <summary>
    /// Eight rounds of 0.4 s last 3.2 s, far longer than one boost, so each tap has to restart the
    /// half second. Checking every frame would also catch a short drop between taps.
    /// </summary>
    [Fact]
    public void Taps_less_than_half_a_second_apart_keep_every_worker_boosted()
    {
        using var g = new PlayingGame();
        Assert.True(g.AllBoosted(false));
        for (int i = 0; i < 8; i++)
        {
            g.Player.SpeedWorker();
            Assert.True(g.AllBoosted(true));
            for (int f = 0; f < 24; f++) // 0.4 s
            {
                g.Host.Frame();
                Assert.True(g.Player.GetSpeedTime());
                Assert.True(g.AllBoosted(true));
            }
        }
    }

    /// <summary>
    /// The boost is checked at 0.45 s and 0.55 s, on either side of its end. The 14 s wait for the
    /// prompt begins when the boost ends, so the prompt is due 14.5 s after the tap and is checked
    /// at 14.4 s and 14.6 s.
    /// </summary>
    [Fact]
    public void Boost_ends_half_a_second_after_the_last_tap_and_the_prompt_returns_14_s_later()
    {
        using var g = new PlayingGame();
        g.Host.RunSeconds(0.3f); // the prompt's fade-in
        Assert.True(g.Hud.isTapToStartTime);
        g.Player.SpeedWorker();
        Assert.False(g.Hud.isTapToStartTime);
        double tap = g.Now;
        g.Host.RunSeconds(0.45f);
        Assert.True(g.Player.GetSpeedTime());
        g.Host.RunSeconds(0.1f);
        Assert.False(g.Player.GetSpeedTime());
        Assert.True(g.AllBoosted(false));
        // The wait is worked out from the tap's clock time, so that frame rounding in the earlier
        // waits does not add up.
        g.Host.RunSeconds((float)(tap + 14.4 - g.Now));
        Assert.False(g.Hud.isTapToStartTime);
        g.Host.RunSeconds(0.2f);
        Assert.True(g.Hud.isTapToStartTime);
        Assert.True(g.Hud.tapToStartText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_while_the_prompt_timer_runs_cancels_its_return()
    {
        using var g = new PlayingGame();
        g.Player.SpeedWorker();
        g.Host.RunSeconds(5f);
        g.Player.SpeedWorker();
        double second = g.Now;
        // This reaches 19 s after the first tap, well past the 14.5 s at which that tap's timer
        // would have shown the prompt, yet short of 14.5 s after the second.
        g.Host.RunSeconds(14.0f); // 14.5 s after the first tap, 14 s after the second
        Assert.False(g.Hud.isTapToStartTime);
        g.Host.RunSeconds((float)(second + 14.7 - g.Now));
        Assert.True(g.Hud.isTapToStartTime);
    }

    /// <summary>
    /// AutoClick is a switch: the first call starts a lasting boost and the second ends it at once.
    /// While it is on, a tap neither hides the prompt nor starts a timed sequence, and 20 s is long
    /// enough for any such sequence to have run out.
    /// </summary>
    [Fact]
    public void With_automatic_speed_taps_change_nothing()
    {
        using var g = new PlayingGame();
        g.Host.RunSeconds(0.3f);
        g.Player.AutoClick();
        Assert.True(g.Player.GetSpeedTime());
        Assert.True(g.AllBoosted(true));
        g.Player.SpeedWorker();
        Assert.True(g.Hud.isTapToStartTime); // the prompt stays
        Assert.Null(g.Player.refSpeedClickSequence);
        g.Host.RunSeconds(20f);
        Assert.True(g.Player.GetSpeedTime());
        Assert.True(g.AllBoosted(true));
        g.Player.AutoClick();
        Assert.False(g.Player.GetSpeedTime());
        Assert.True(g.AllBoosted(false));
    }

    /// <summary>
    /// The automatic flag and the boost itself are separate states. The tap's sequence still ends
    /// the boost 0.5 s after the tap, so at 0.6 s the flag is on while the workers run at normal
    /// speed.
    /// </summary>
    [Fact]
    public void Automatic_speed_soon_after_a_tap_is_ended_by_that_taps_pending_sequence()
    {
        using var g = new PlayingGame();
        g.Player.SpeedWorker();
        g.Host.RunSeconds(0.2f);
        g.Player.AutoClick();
        g.Host.RunSeconds(0.4f);
        Assert.True(g.Player.autoClick);
        Assert.False(g.Player.GetSpeedTime());
        Assert.True(g.AllBoosted(false));
    }

    /// <summary>
    /// The checks start at 0 s and 0.2 s and the tap comes at 0.3 s, so the tap's own boost would
    /// last until 0.8 s. Finding the boost gone at 0.55 s can therefore only be the work of the
    /// first check.
    /// </summary>
    [Fact]
    public void Only_the_later_of_two_speed_checks_is_cancelled_by_the_next_tap()
    {
        using var g = new PlayingGame();
        g.Player.SpeedCheck();
        g.Host.RunSeconds(0.2f);
        g.Player.SpeedCheck();
        g.Host.RunSeconds(0.1f);
        g.Player.SpeedWorker(); // cancels the second; the first still ends the boost at 0.5 s
        g.Host.RunSeconds(0.25f);
        Assert.False(g.Player.GetSpeedTime());
    }

    /// <summary>
    /// The card is pressed first because a press on the site leaves the boost running, which would
    /// hide the card's result.
    /// </summary>
    [Fact]
    public void A_press_on_the_site_boosts_and_a_press_on_a_card_does_not()
    {
        using var g = new PlayingGame();
        var input = g.Runtime.Input;
        var card = g.Hud.addButton.GetComponent<UIRect>()!.ScreenRect.Center;
        Press(g, input, card);
        Assert.False(g.Player.GetSpeedTime());
        Press(g, input, new Vector2(g.Runtime.Screen.Width / 2f, g.Runtime.Screen.Height * 0.55f));
        Assert.True(g.Player.GetSpeedTime());
    }

    /// <summary>
    /// Press and release each get a frame of their own; without the frame between them the game
    /// would never see the pointer down.
    /// </summary>
    private static void Press(PlayingGame g, InputState input, Vector2 at)
    {
        input.SetPointer(at, true);
        g.Host.Frame();
        input.SetPointer(at, false);
        g.Host.Frame();
    }
}
