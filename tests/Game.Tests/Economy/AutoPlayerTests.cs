/*
 * Tests the automatic player in two ways: one call to AutoPlayer.BuyCheapest at a time against a
 * set balance, then attached to a running game whose PurchaseLog shows what it bought and when.
 */
using DigEngine;
using Game.Tests.Support;

namespace Game.Tests.Economy;

public class AutoPlayerTests
{
    [Fact]
    public void It_buys_the_cheapest_affordable_card_whose_button_is_enabled()
    {
        using var g = new PlayingGame();
        var add = g.Cards.GetAddWorkerButton();
        var route = g.Cards.GetAddRouteButton();
        // The route's price also covers the cheaper worker, so the choice is between two
        // affordable cards.
        g.SetMoney(route.CurrentPrice);
        Assert.Same(add, AutoPlayer.BuyCheapest(g.Player)); // cheaper than the route; merge is disabled
        Assert.Equal(1, add.cardValue.Value);

        g.Host.Vars.canCreateWorker.Value = false; // no free column: the worker button is off
        // The worker's price has been taken, so the balance is filled up again.
        g.SetMoney(route.CurrentPrice);
        Assert.Same(route, AutoPlayer.BuyCheapest(g.Player));
        Assert.Equal(1, route.cardValue.Value);

        g.SetMoney(0);
        Assert.Null(AutoPlayer.BuyCheapest(g.Player));
    }

    [Fact]
    public void A_steady_player_buys_a_worker_within_a_minute_and_merges_and_widens_within_ten()
    {
        using var host = new GameHost();
        AutoPlayer.Attach(host.Runtime);
        using var g = new PlayingGame(host);
        var log = PurchaseLog.Of(host.Runtime);
        // With no such purchase, FirstOrDefault gives an entry whose t is 0. That becomes NaN,
        // which fails every range check below.
        double First(string card) => log.Entries.FirstOrDefault(p => p.card == card).t is var t && t > 0 ? t : double.NaN;
        host.RunUntil(() => log.Entries.Any(p => p.card == "addWorker"), 60 * 60, "the first worker");
        // Waits for both cards, since either may be bought first.
        host.RunUntil(() => log.Entries.Any(p => p.card == "mergeWorker") && log.Entries.Any(p => p.card == "addRoute"),
            60 * 600, "the first merge and route");
        Assert.InRange(First("addWorker"), 0.1, 60);
        Assert.InRange(First("mergeWorker"), 0.1, 600);
        Assert.InRange(First("addRoute"), 0.1, 600);
        Assert.True(g.Player.GetSpeedTime()); // it keeps tapping
        host.AssertNoErrors();
    }
}
