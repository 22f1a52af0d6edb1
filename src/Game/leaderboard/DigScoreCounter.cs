using DigEngine;
using Tavrin.Skiv;

/// <summary>
/// The level score of the dig game: every broken fragment pays into the wallet once, so
/// each rise of the wallet counts as one broken fragment and adds its points to the level
/// score. Spending (the wallet falling) and loading the stored balance at start-up count
/// nothing: the balance is first read when the counter is activated, after every saved
/// value of the scene has been loaded.
/// </summary>
public class DigScoreCounter : Component
{
    public SkivULONG? money;
    public SkivINT? levelScore;
    public int pointsPerFragment = LeaderboardContent.PointsPerFragment;
    private ulong lastMoney;
    private bool listening;

    protected override void OnEnable()
    {
        if (money == null || listening) return;
        lastMoney = money.Value;
        money.AddEvent(OnMoneyChange);
        listening = true;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (!listening) return;
        money!.RemoveEvent(OnMoneyChange);
        listening = false;
    }

    private void OnMoneyChange()
    {
        ulong now = money!.Value;
        bool earned = now > lastMoney;
        lastMoney = now;
        if (!earned || levelScore == null || pointsPerFragment <= 0) return;
        levelScore.Value = (int)Math.Min((long)levelScore.Value + pointsPerFragment, int.MaxValue);
    }
}
