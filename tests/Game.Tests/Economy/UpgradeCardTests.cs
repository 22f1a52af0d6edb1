/*
 * Checks how an upgrade card prices, sells and saves itself, driving the real card, manager and
 * player components in a temporary game. CardFixture builds the scene, runs one frame so the
 * player takes up the wallet, and then initialises the manager; its Buy method repeats the
 * purchase steps in order. The tests read the results from the shared Level, State, Extra and
 * Money values and from the label, button and image. Two kinds of card are told apart by
 * isAddRoute: one keeps selling at a price that grows by a step, the other sells out and shows
 * MAX.
 */
using DigEngine;
using Tavrin.Skiv;

namespace Game.Tests.Economy;

/// <summary>A card with its label, button and image, and a wallet to pay from.</summary>
internal sealed class CardFixture : IDisposable
{
    /// <summary>
    /// Created by a field initialiser, which runs before the constructor body, so the runtime is
    /// there when the first values and scene objects are made.
    /// </summary>
    private readonly TempGame game = new();

    /// <summary>
    /// With save set, level and extra go into the save files before the scene exists, so the card
    /// starts as it would after an earlier run. Without it both arguments are ignored and the card
    /// starts from the defaults of zero.
    /// </summary>
    public CardFixture(ulong[] prices, ulong step, bool isAddRoute, int level = 0, ulong extra = 0, bool save = false)
    {
        Level = new SkivINT("cardLevel", 0);
        State = new SkivBOOL("cardState", true);
        Extra = new SkivULONG("cardExtra", 0);
        foreach (var skiv in new SkivBase[] { Level, State, Extra }) skiv.Init(); // the registry's defaults
        if (save)
        {
            // What a previous run left in the files.
            Level.Value = level;
            Level.SaveValue();
            Extra.Value = extra;
            Extra.SaveValue();
            // The values in memory go back to zero, so a saved level or price that shows up later
            // must have been read from the files.
            Level.Value = 0;
            Extra.Value = 0;
        }
        Money = new SkivULONG("playerMoney", 0);
        Runtime.Lifecycle.BeginBatch(); // as in a scene: fields are set before anything is created
        var playerObject = new SceneObject("player");
        Player = playerObject.AddComponent<PlayerController>();
        Player.playerMoney = Money;

        var o = new SceneObject("card");
        Label = o.AddComponent<UIText>();
        Button = o.AddComponent<UIButton>();
        Image = o.AddComponent<UIImage>();
        Card = o.AddComponent<UpgradeCard>();
        Card.moneyText = Label;
        Card.moneyValue = [.. prices];
        Card.cardValue = Level;
        Card.stateSkiv = State;
        Card.endMoneyValue = step;
        Card.isAddRoute = isAddRoute;
        Card.endMoneyAmount = Extra;
        Card.currentButton = Button;
        Card.currentImage = Image;
        Card.buttonImage = ["on", "off"];
        Manager = new SceneObject("cards").AddComponent<UpgradeCardManager>();
        Manager.upgradeCards.Add(Card);
        Runtime.Lifecycle.EndBatch();
        Runtime.Frame(); // the player loads the wallet and publishes itself
        // Runs last because the card has to be wired and listed in the manager, and the player
        // published, before the cards are set up.
        Manager.Init();
    }

    public Runtime Runtime => game.Runtime;
    public SkivINT Level { get; }
    public SkivBOOL State { get; }
    public SkivULONG Extra { get; }
    public SkivULONG Money { get; }
    public PlayerController Player { get; }
    public UIText Label { get; }
    public UIButton Button { get; }
    public UIImage Image { get; }
    public UpgradeCard Card { get; }
    public UpgradeCardManager Manager { get; }

    /// <summary>The purchase steps after the event, as the HUD runs them; false when too dear.</summary>
    public bool Buy()
    {
        // The order matters: the check leaves everything untouched when it fails, and the charge
        // comes before the raise because the current price moves with the level and the extra
        // amount. SetCardIndex then brings the card into line with its new level.
        if (!Card.CheckMoneyEnough(Money.Value)) return false;
        Card.DecreaseMoney();
        Card.IncreaseCardValue();
        Card.SetCardIndex();
        return true;
    }

    /// <summary>Gives exactly the current price, buys, and returns what was paid.</summary>
    public ulong BuyWithExactMoney()
    {
        // Read before buying, since the purchase itself changes the current price. Paying exactly
        // this amount must leave a wallet of zero, which proves that the old price was charged and
        // not the next one.
        ulong price = Card.CurrentPrice;
        Money.Value = price;
        Assert.True(Buy());
        Assert.Equal(0UL, Money.Value);
        return price;
    }

    public void Dispose() => game.Dispose();
}

public class UpgradeCardTests
{
    /// <summary>
    /// The level stops at 2, the last index of three prices, and from then on the extra amount
    /// grows instead. The third purchase costs 40 and sets the extra to 15, so the next costs 40 +
    /// 15 = 55; after six purchases the extra is 60 and the label shows 100.
    /// </summary>
    [Fact]
    public void Add_worker_card_grows_by_its_step_past_the_end_of_the_list()
    {
        using var f = new CardFixture([10, 20, 40], 15, isAddRoute: false);
        Assert.Equal("10", f.Label.Text);
        var paid = new List<ulong>();
        var levels = new List<int>();
        var extras = new List<ulong>();
        for (int i = 0; i < 6; i++)
        {
            paid.Add(f.BuyWithExactMoney());
            levels.Add(f.Level.Value);
            extras.Add(f.Extra.Value);
        }
        Assert.Equal([10UL, 20, 40, 55, 70, 85], paid);
        Assert.Equal([1, 2, 2, 2, 2, 2], levels);
        Assert.Equal([0UL, 0, 15, 30, 45, 60], extras);
        Assert.Equal("100", f.Label.Text);
        Assert.True(f.State.Value);
        Assert.True(f.Button.Interactable);
    }

    /// <summary>
    /// Reaching the last index does not end the sale during play: 40 is still shown and can be paid
    /// once. That purchase leaves the level at 2 and the extra at 0, and it is the state flag that
    /// turns false. Even the largest possible balance is refused afterwards.
    /// </summary>
    [Fact]
    public void Add_route_card_sells_its_last_price_once_then_shows_max()
    {
        using var f = new CardFixture([10, 20, 40], 15, isAddRoute: true);
        Assert.Equal(10UL, f.BuyWithExactMoney());
        Assert.Equal(20UL, f.BuyWithExactMoney());
        Assert.Equal("40", f.Label.Text);
        Assert.Equal(40UL, f.BuyWithExactMoney());
        Assert.False(f.State.Value);
        Assert.Equal("MAX", f.Label.Text);
        Assert.False(f.Button.Interactable);
        Assert.Equal("off", f.Image.Sprite);
        Assert.False(f.Card.CheckMoneyEnough(ulong.MaxValue));
        Assert.Equal(0UL, f.Extra.Value);
        Assert.Equal(2, f.Level.Value);
    }

    [Fact]
    public void Levels_and_extra_prices_are_saved_and_survive_a_restart()
    {
        using var f = new CardFixture([10, 20, 40], 15, isAddRoute: false);
        for (int i = 0; i < 4; i++) f.BuyWithExactMoney();
        // Fresh objects under the same keys can only learn the values from storage. Four purchases
        // cost 10, 20, 40 and 55, which leaves level 2 and two steps of 15, so 30.
        var level = new SkivINT("cardLevel", 0);
        var extra = new SkivULONG("cardExtra", 0);
        level.LoadValue();
        extra.LoadValue();
        Assert.Equal(2, level.Value);
        Assert.Equal(30UL, extra.Value);
    }

    /// <summary>
    /// The price shown is the list price at the saved level plus the saved extra, so the first row
    /// gives 40 + 30 = 70. A route card whose saved level is the last index starts as sold out,
    /// although the same level reached during play still offers one purchase. A level beyond the
    /// list falls back to the last price, and amounts from a thousand up are shortened with K.
    /// </summary>
    [Theory]
    // prices, step, route?, saved level, saved extra, shown, on sale
    [InlineData(new ulong[] { 10, 20, 40 }, 15UL, false, 2, 30UL, "70", true)]     // last level, nothing added at start-up
    [InlineData(new ulong[] { 10, 20, 40 }, 15UL, true, 2, 0UL, "MAX", false)]     // route at n-1 sells out at start-up
    [InlineData(new ulong[] { 10, 20, 40 }, 15UL, true, 1, 0UL, "20", true)]
    [InlineData(new ulong[] { 50 }, 15UL, true, 0, 0UL, "MAX", false)]            // one price: sold out at once
    [InlineData(new ulong[] { 10, 20, 40 }, 15UL, false, 9, 0UL, "40", true)]      // list shortened below the saved level
    [InlineData(new ulong[] { 1_500, 2_000 }, 15UL, false, 0, 0UL, "1.5 K", true)]
    [InlineData(new ulong[] { 1_000, 2_000 }, 15UL, false, 0, 0UL, "1 K", true)]
    public void Start_up_shows_the_saved_price_or_max(ulong[] prices, ulong step, bool route, int level, ulong extra,
        string shown, bool onSale)
    {
        using var f = new CardFixture(prices, step, route, level, extra, save: true);
        Assert.Equal(shown, f.Label.Text);
        Assert.Equal(onSale, f.State.Value);
        Assert.Equal(extra, f.Extra.Value);
        if (!onSale) Assert.False(f.Button.Interactable);
    }

    /// <summary>
    /// The index used for prices is limited to 2 while the saved level stays 7. The card therefore
    /// counts as being at its end: the first purchase costs 40 and already adds a step, making the
    /// next one 55.
    /// </summary>
    [Fact]
    public void A_saved_level_past_a_shortened_list_charges_the_last_price_and_then_steps()
    {
        using var f = new CardFixture([10, 20, 40], 15, isAddRoute: false, level: 7, save: true);
        Assert.Equal(2, f.Card.cardIndex);
        Assert.True(f.Card.CheckMaxCard());
        Assert.Equal(40UL, f.BuyWithExactMoney());
        Assert.Equal(55UL, f.BuyWithExactMoney());
        Assert.Equal(7, f.Level.Value); // the saved level is left as it was
    }

    /// <summary>
    /// With one price, index 0 is both first and last, so no purchase raises the level and the step
    /// applies at once: 50, then 50 + 15 = 65.
    /// </summary>
    [Fact]
    public void One_price_add_worker_card_adds_the_step_from_the_first_purchase()
    {
        using var f = new CardFixture([50], 15, isAddRoute: false);
        Assert.Equal(50UL, f.BuyWithExactMoney());
        Assert.Equal(15UL, f.Extra.Value);
        Assert.Equal(65UL, f.BuyWithExactMoney());
        Assert.Equal(0, f.Level.Value);
    }

    /// <summary>
    /// The two checks must be exact opposites on both sides of the limit, here 10 and 9. A refused
    /// purchase must leave both wallet and level unchanged.
    /// </summary>
    [Fact]
    public void Exactly_enough_money_is_enough_and_one_less_is_not()
    {
        using var f = new CardFixture([10, 20], 5, isAddRoute: false);
        Assert.True(f.Card.CheckMoneyEnough(10));
        Assert.False(f.Card.CheckNotEnoughMoney(10));
        Assert.False(f.Card.CheckMoneyEnough(9));
        Assert.True(f.Card.CheckNotEnoughMoney(9));
        f.Money.Value = 9;
        Assert.False(f.Buy());
        Assert.Equal(9UL, f.Money.Value);
        Assert.Equal(0, f.Level.Value);
    }

    /// <summary>
    /// An empty list has no price to look up, so the card must start as sold out without failing.
    /// Offering the largest balance shows that the refusal does not depend on the amount.
    /// </summary>
    [Fact]
    public void A_card_without_prices_is_never_for_sale()
    {
        using var f = new CardFixture([], 5, isAddRoute: false);
        Assert.False(f.Card.CheckMoneyEnough(ulong.MaxValue));
        Assert.Equal("MAX", f.Label.Text);
        Assert.False(f.Button.Interactable);
    }

    /// <summary>
    /// The first purchase sets the extra to the maximum minus 5, and adding the list price of 10
    /// would wrap round to 4. The sum has to stop at the maximum instead. The second purchase tests
    /// the same limit on the extra amount itself, which would otherwise wrap when another step is
    /// added.
    /// </summary>
    [Fact]
    public void The_extra_price_stops_at_the_largest_amount()
    {
        using var f = new CardFixture([10], ulong.MaxValue - 5, isAddRoute: false);
        f.BuyWithExactMoney();
        Assert.Equal(ulong.MaxValue, f.Card.CurrentPrice);
        f.Money.Value = ulong.MaxValue;
        Assert.True(f.Buy());
        Assert.Equal(ulong.MaxValue, f.Extra.Value);
        Assert.Equal(ulong.MaxValue, f.Card.CurrentPrice);
    }
}
