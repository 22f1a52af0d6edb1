using DigEngine;
using Tavrin.Skiv;

/// <summary>
/// Keeps the upgrade buttons in step with the game: whenever the balance, one of the
/// roster's two switches or a card's level changes, it asks the HUD to refresh the buttons.
/// When money is spent the balance text is refreshed at once too (a payout refreshes it
/// when its flying text arrives). Subscribes while active; unsubscribes when deactivated
/// and when destroyed.
/// </summary>
public class HudStateListener : Component
{
    public UIManager uıManager = null!;
    public SkivULONG playerMoney = null!;
    /// <summary>The other variables whose change refreshes the buttons.</summary>
    public List<SkivBase> watched = new();

    private bool subscribed;
    private ulong lastMoney;

    protected override void OnEnable()
    {
        if (subscribed) return;
        lastMoney = playerMoney.Value;
        playerMoney.AddEvent(OnMoneyChange);
        foreach (var skiv in watched) skiv.AddEvent(Refresh);
        subscribed = true;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!subscribed) return;
        playerMoney.RemoveEvent(OnMoneyChange);
        foreach (var skiv in watched) skiv.RemoveEvent(Refresh);
        subscribed = false;
    }

    private void OnMoneyChange()
    {
        ulong now = playerMoney.Value;
        bool spent = now < lastMoney;
        lastMoney = now;
        Refresh();
        if (spent && PlayerController.instance.Alive()) uıManager.SetMoneyText();
    }

    /// <summary>Refreshes the three buttons (the cards must have been initialised).</summary>
    public void Refresh()
    {
        if (!uıManager.Alive() || !uıManager.upgradeCardManager.Alive() || !uıManager.upgradeCardManager.Initialized) return;
        uıManager.Init();
    }
}
