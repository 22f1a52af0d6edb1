using DigEngine;

/// <summary>
/// The steady player of <c>--autoplay</c>: taps about five times a second and buys the
/// cheapest card it can afford whose button is enabled, by pressing that button. It lives
/// across scene loads and plays whichever dig level is running.
/// </summary>
public class AutoPlayer : Component
{
    /// <summary>Seconds of game time between two taps (and two looks at the cards).</summary>
    public float tapInterval = 0.2f;
    /// <summary>False for a player who only taps (the benchmarks' steady load).</summary>
    public bool buyCards = true;
    public float timer;

    /// <summary>Adds an autoplayer to the running game and returns it.</summary>
    public static AutoPlayer Attach(Runtime runtime)
    {
        var previous = Runtime.Current;
        Runtime.Current = runtime;
        try
        {
            var host = new SceneObject("AutoPlayer");
            host.DontDestroyOnLoad();
            return host.AddComponent<AutoPlayer>();
        }
        finally
        {
            Runtime.Current = previous ?? runtime;
        }
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < tapInterval) return;
        timer -= tapInterval;
        var player = PlayerController.instance;
        if (!player.Alive() || !player!.IsActiveAndEnabled) return;
        if (player.diggerLevelManager.Alive() && !player.diggerLevelManager.SiteReady) return;
        player.SpeedWorker();
        if (buyCards) BuyCheapest(player);
    }

    /// <summary>Presses the button of the cheapest affordable card whose button is enabled;
    /// returns the card bought, or null.</summary>
    public static UpgradeCard? BuyCheapest(PlayerController player)
    {
        var hud = player.uıManager;
        if (!hud.Alive() || !hud.upgradeCardManager.Alive() || !hud.upgradeCardManager.Initialized) return null;
        var cards = hud.upgradeCardManager;
        (UpgradeCard card, UIButton button)[] offers =
        [
            (cards.GetAddWorkerButton(), hud.addButton),
            (cards.GetMergeWorkerButton(), hud.mergeButton),
            (cards.GetAddRouteButton(), hud.routeButton),
        ];
        ulong money = player.GetMoneyValue();
        UpgradeCard? best = null;
        UIButton? bestButton = null;
        foreach (var (card, button) in offers)
        {
            if (!button.Alive() || !button.IsActiveAndEnabled || !button.Interactable) continue;
            if (!card.CheckMoneyEnough(money)) continue;
            if (best == null || card.CurrentPrice < best.CurrentPrice)
            {
                best = card;
                bestButton = button;
            }
        }
        bestButton?.Click();
        return best;
    }
}
