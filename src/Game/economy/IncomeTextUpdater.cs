using DigEngine;
using Tavrin.Helper;
using Tavrin.Skiv;

/// <summary>Shows how much money came in during the last second or so ("1.50 K/Sec").</summary>
public class IncomeTextUpdater : Component
{
    public const string PerSecond = "/<size=-10>Sec</size>";

    public SkivULONG money = null!;
    public UIText moneyText = null!;
    public ulong startMoney;
    public float timer;

    protected override void Start() => startMoney = money.Value;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (!(timer > 1.0f)) return;
        ulong now = money.Value;
        if (now >= startMoney)
        {
            // A window without income shows a token trickle rather than a bare zero.
            moneyText.Text = now == startMoney ? "+0.1" + PerSecond : Extends.ToMoneyString(now - startMoney) + PerSecond;
        }
        timer = 0;
        startMoney = money.Value;
    }
}
