/*
 * Covers buying upgrade cards through the HUD: by handler, button click, held key and pointer. A
 * PlayingGame supplies a started game, and SetMoney sets the balance, whose listener refreshes the
 * buttons. The tests then follow a purchase into the money, the card's level, the roster or floor,
 * haptics, tweens and the PurchaseLog. Some start a second game on the same data directory to see
 * what was saved, and one looks at the time before start-up has finished.
 */
using DigEngine;
using Game.Tests.Support;

namespace Game.Tests.Economy;

public class PurchaseTests
{
    [Fact]
    public void Add_worker_purchase_raises_its_event_before_the_money_is_taken()
    {
        using var g = new PlayingGame();
        var card = g.Cards.GetAddWorkerButton();
        ulong price = card.CurrentPrice;
        g.SetMoney(price + 3);
        var seen = new List<(ulong money, int level)>();
        // The listener notes the balance and level at the moment the event is raised, which is the
        // only way to see the order from outside.
        g.Host.Vars.addWorkerEvent.AddEvent(() => seen.Add((g.Player.GetMoneyValue(), card.cardValue.Value)));
        int workers = g.Roster.allWorkers.Count;

        g.Hud.AddWorkerButton(card);

        // Raised once, with the full balance and level 0: listeners run before either has changed.
        Assert.Equal([(price + 3, 0)], seen);
        Assert.Equal(3UL, g.Player.GetMoneyValue());
        Assert.Equal(1, card.cardValue.Value);
        Assert.Equal(workers + 1, g.Roster.allWorkers.Count);
        Assert.Equal(["impact SoftImpact"], g.Haptics.Calls);
        Assert.True(Tweens.IsTweening(g.Hud.addButton.Transform));
        // CurrentPrice is read after the purchase, so the label must already show the next level's
        // price.
        Assert.Equal(card.UpdateText(card.CurrentPrice), card.moneyText.Text);
    }

    [Fact]
    public void A_purchase_without_enough_money_is_silent()
    {
        using var g = new PlayingGame();
        g.SetMoney(0);
        int events = 0;
        g.Host.Vars.addWorkerEvent.AddEvent(() => events++);
        g.Host.Vars.mergeWorkerEvent.AddEvent(() => events++);
        g.Runtime.Input.SetKey(Key.A, true); // the debug shortcut, held
        g.Host.Frames(5);
        g.Runtime.Input.SetKey(Key.A, false);
        g.Runtime.Input.SetKey(Key.D, true);
        g.Host.Frames(5);
        g.Runtime.Input.SetKey(Key.D, false);
        g.Hud.AddRouteButton(g.Cards.GetAddRouteButton());

        // A refused purchase must leave no trace at all: no event, payment, vibration, button
        // animation, level or log entry.
        Assert.Equal(0, events);
        Assert.Equal(0UL, g.Player.GetMoneyValue());
        Assert.Empty(g.Haptics.Calls);
        Assert.False(Tweens.IsTweening(g.Hud.addButton.Transform));
        Assert.False(Tweens.IsTweening(g.Hud.routeButton.Transform));
        Assert.All(g.Cards.upgradeCards, c => Assert.Equal(0, c.cardValue.Value));
        Assert.Empty(PurchaseLog.Of(g.Runtime).Entries);
    }

    [Fact]
    public void Holding_the_shortcut_buys_workers_while_the_money_lasts()
    {
        using var g = new PlayingGame();
        var card = g.Cards.GetAddWorkerButton();
        // Prices are indexed by the card's level, so the first two purchases cost entries 0 and 1.
        ulong twoPrices = card.moneyValue[0] + card.moneyValue[1];
        g.SetMoney(twoPrices + 1);
        g.Runtime.Input.SetKey(Key.A, true);
        // Four frames leave time for more than two purchases, so it is the money that ends the
        // buying, with 1 left over.
        g.Host.Frames(4);
        g.Runtime.Input.SetKey(Key.A, false);
        Assert.Equal(2, card.cardValue.Value);
        Assert.Equal(1UL, g.Player.GetMoneyValue());
        Assert.Equal(["addWorker", "addWorker"], PurchaseLog.Of(g.Runtime).Entries.Select(p => p.card));
    }

    [Fact]
    public void Button_states_follow_the_balance_and_the_roster_switches()
    {
        using var g = new PlayingGame();
        var merge = g.Cards.GetMergeWorkerButton();
        var route = g.Cards.GetAddRouteButton();
        var add = g.Cards.GetAddWorkerButton();
        Assert.False(g.Host.Vars.canWorkersMerge.Value); // one worker: nothing to merge

        // The larger of both prices makes either card affordable, so only the roster switch can be
        // what keeps merging off.
        g.SetMoney(Math.Max(merge.CurrentPrice, route.CurrentPrice)); // the listener refreshes the buttons
        Assert.False(g.Hud.mergeButton.Interactable);
        Assert.Equal("card_off", merge.currentImage.Sprite);
        Assert.True(g.Hud.routeButton.Interactable);
        Assert.Equal("card", route.currentImage.Sprite);
        Assert.True(g.Hud.addButton.Interactable);

        g.SetMoney(add.CurrentPrice); // exactly the price
        // A balance equal to the price is enough; the click then brings it down to 0.
        Assert.True(g.Hud.addButton.Interactable);
        g.Hud.addButton.Click();
        Assert.Equal(0UL, g.Player.GetMoneyValue());
        Assert.False(g.Hud.addButton.Interactable);
        Assert.Equal("card_off", add.currentImage.Sprite);

        g.Host.Vars.canCreateWorker.Value = false;
        g.SetMoney(1_000_000_000);
        // Plenty of money does not outweigh a switch that is off.
        Assert.False(g.Hud.addButton.Interactable);
        g.Host.Vars.canWorkersMerge.Value = true;
        // No frame runs and no money changes in between, so the switch itself must refresh the
        // button.
        Assert.True(g.Hud.mergeButton.Interactable);
    }

    [Fact]
    public void Buying_shows_the_lower_balance_at_once()
    {
        using var g = new PlayingGame();
        var card = g.Cards.GetAddWorkerButton();
        g.SetMoney(card.CurrentPrice + 1_500);
        g.Hud.SetMoneyText();
        g.Hud.AddWorkerButton(card);
        // Read without running a frame: the handler has to refresh the label itself. Of price +
        // 1,500, the 1,500 is left.
        Assert.Equal("1.5 K", g.Hud.moneyText.Text);
    }

    [Fact]
    public void The_route_punch_is_stronger_than_the_others()
    {
        using var g = new PlayingGame();
        g.Hud.NotEnoughAddRouteAnimation();
        g.Hud.NotEnoughAddWorkerAnimation();
        float route = 0, add = 0;
        // The punch swells and falls back, so the largest scale over 30 frames is kept for each
        // button.
        for (int i = 0; i < 30; i++)
        {
            g.Host.Frame();
            route = Math.Max(route, g.Hud.routeButton.Transform.LocalScale.X);
            add = Math.Max(add, g.Hud.addButton.Transform.LocalScale.X);
        }
        // The peaks may reach 1.15 here and 1.25 for the route, plus 0.001 for rounding. The lower
        // bounds leave room for a peak that falls between two frames.
        Assert.InRange(add, 1.08f, 1.151f);
        Assert.InRange(route, 1.18f, 1.251f);
        // By the last frame both buttons must be back at their normal size.
        Assert.Equal(1f, g.Hud.routeButton.Transform.LocalScale.X, 3);
        Assert.Equal(1f, g.Hud.addButton.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_vibration_switch_toggles_saves_and_silences_purchases()
    {
        using var g = new PlayingGame();
        string file = g.Host.PathInData("/Skiv/canPlayVibration.sav");
        Assert.True(g.Host.Vars.canPlayVibration.Value);
        Assert.True(g.Hud.vibrationOnButton.SceneObject.ActiveSelf);
        Assert.False(g.Hud.vibrationOffButton.SceneObject.ActiveSelf);

        g.Hud.vibrationOnButton.Click();
        Assert.False(g.Host.Vars.canPlayVibration.Value);
        // No frame has run since the click, so the switch is saved at once.
        Assert.True(File.Exists(file));
        Assert.False(g.Hud.vibrationOnButton.SceneObject.ActiveSelf);
        Assert.True(g.Hud.vibrationOffButton.SceneObject.ActiveSelf);

        g.SetMoney(1_000_000);
        g.Hud.AddWorkerButton(g.Cards.GetAddWorkerButton());
        g.Hud.AddRouteButton(g.Cards.GetAddRouteButton());
        g.Hud.PlayHeptic();
        // The purchases had money enough, so the silence comes from the switch and not from a
        // refusal.
        Assert.Empty(g.Haptics.Calls);

        // Start-up shows the saved switch and never flips it.
        using var next = g.Host.Relaunch();
        using var g2 = new PlayingGame(next);
        Assert.False(next.Vars.canPlayVibration.Value);
        Assert.True(g2.Hud.vibrationOffButton.SceneObject.ActiveSelf);
        g2.Hud.vibrationOffButton.Click();
        Assert.True(next.Vars.canPlayVibration.Value);
        Assert.True(g2.Hud.vibrationOnButton.SceneObject.ActiveSelf);
        g2.Hud.PlayHeptic();
        Assert.Equal(["impact SoftImpact"], g2.Haptics.Calls);
    }

    [Fact]
    public void A_restart_keeps_every_purchase_the_money_and_the_depth()
    {
        using var g = new PlayingGame();
        g.SetMoney(1_000_000);
        g.Hud.AddWorkerButton(g.Cards.GetAddWorkerButton());
        g.Hud.AddRouteButton(g.Cards.GetAddRouteButton());
        g.Host.Frames(2); // the level saves the main record at the end of the purchase's frame
        ulong money = g.Player.GetMoneyValue();
        int columns = g.Host.Floor.Toplayer.Count;
        int workers = g.Roster.allWorkers.Count;
        int depth = g.Host.Vars.deep.Value;
        // Six rings make 13 by 13, so the site without rings 2 to 6 is 3 by 3, or 9 columns. The
        // first route adds one side of 3.
        Assert.Equal(12, columns);
        Assert.Equal(2, workers);

        // Stop without the closing save: what the purchases saved at once must be enough.
        using var next = new GameHost(g.Host.Seed, g.Host.DataDirectory);
        using var g2 = new PlayingGame(next);
        Assert.Equal(columns, next.Floor.Toplayer.Count);
        Assert.Equal(workers, g2.Roster.allWorkers.Count);
        // The new game may already have earned something while starting, so the balance can be
        // higher but not lower.
        Assert.True(g2.Player.GetMoneyValue() >= money);
        Assert.Equal(depth, next.Vars.deep.Value);
        Assert.Equal(1, g2.Cards.GetAddWorkerButton().cardValue.Value);
        Assert.Equal(1, g2.Cards.GetAddRouteButton().cardValue.Value);
    }

    [Fact]
    public void The_route_card_shows_max_when_the_site_is_13_by_13()
    {
        using var g = new PlayingGame();
        var card = g.Cards.GetAddRouteButton();
        Assert.Equal(20, card.moneyValue.Count); // rings 2 to 6, four sides each
        // Buys all but the last of the 20 sides. The price is set anew each time because it
        // follows the level and the purchase spends it.
        for (int i = 0; i < 19; i++)
        {
            g.SetMoney(card.CurrentPrice);
            g.Hud.routeButton.Click();
        }
        // The state stays true while a side is left to sell and turns false with the twentieth
        // purchase.
        Assert.True(card.stateSkiv.Value);
        Assert.True(g.Host.Floor.Toplayer.Count < 169);
        g.SetMoney(card.CurrentPrice);
        g.Hud.routeButton.Click();
        Assert.Equal(169, g.Host.Floor.Toplayer.Count);
        Assert.False(card.stateSkiv.Value);
        Assert.Equal("MAX", card.moneyText.Text);
        // With the largest possible balance, price cannot be the reason the button is off.
        g.SetMoney(ulong.MaxValue);
        Assert.False(g.Hud.routeButton.Interactable);
        g.Hud.AddRouteButton(card); // the handler itself refuses a sold-out card
        Assert.Equal(169, g.Host.Floor.Toplayer.Count);
        Assert.Equal(ulong.MaxValue, g.Player.GetMoneyValue());
    }

    [Fact]
    public void Nothing_can_be_bought_before_the_start_up_has_priced_the_cards()
    {
        using var host = new GameHost();
        host.LoadGame();
        host.Frame();
        var hud = PlayerController.instance!.uıManager;
        // Money is there from the start, so only the unpriced cards stand in the way of a
        // purchase.
        host.Vars.playerMoney.Value = 1_000_000;
        Assert.False(hud.upgradeCardManager.Initialized);
        Assert.False(hud.addButton.Interactable);
        Assert.False(hud.routeButton.Interactable);
        // The key is never released in this test: it must do nothing now, and buy as soon as the
        // cards are priced.
        host.Runtime.Input.SetKey(Key.A, true);
        host.Frames(3);
        Assert.Equal(0, host.Vars.addWorkerCardLevel.Value);
        host.RunUntilPlaying();
        Assert.True(hud.addButton.Interactable); // priced and refreshed by the start-up
        host.Frames(2);
        // Bought by the key still held down, with no new press.
        Assert.True(host.Vars.addWorkerCardLevel.Value > 0);
    }

    [Fact]
    public void Pointer_clicks_on_the_cards_and_the_switch_work()
    {
        using var g = new PlayingGame();
        g.SetMoney(100_000);
        Click(g, g.Hud.addButton);
        Click(g, g.Hud.routeButton);
        Assert.Equal(1, g.Cards.GetAddWorkerButton().cardValue.Value);
        Assert.Equal(1, g.Cards.GetAddRouteButton().cardValue.Value);
        Click(g, g.Hud.vibrationOnButton);
        Assert.False(g.Host.Vars.canPlayVibration.Value);
        // The first click hid the other button and showed this one, so its rect is looked up only
        // now.
        Click(g, g.Hud.vibrationOffButton);
        Assert.True(g.Host.Vars.canPlayVibration.Value);
        Assert.False(g.Player.GetSpeedTime()); // none of these presses was a tap on the site
    }

    private static void Click(PlayingGame g, UIButton button)
    {
        var at = button.GetComponent<UIRect>()!.ScreenRect.Center;
        // A click takes two frames, one with the pointer held and one with it let go at the same
        // spot. Both states need a frame of their own for the input to see the change.
        g.Runtime.Input.SetPointer(at, true);
        g.Host.Frame();
        g.Runtime.Input.SetPointer(at, false);
        g.Host.Frame();
    }
}
