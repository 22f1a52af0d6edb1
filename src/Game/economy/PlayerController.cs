using DigEngine;
using Tavrin.Skiv;

/// <summary>The wallet, the tap speed boost and the camera fit.</summary>
public class PlayerController : Component
{
    public static PlayerController? instance;
    public SkivULONG playerMoney = null!;

    public void IncreaseMoney(ulong amount) => throw new NotImplementedException();

    public void DecreaseMoney(ulong amount) => throw new NotImplementedException();

    public ulong GetMoneyValue() => playerMoney.Value;

    public void PlaceCam() => throw new NotImplementedException();

    public void SpeedWorker() => throw new NotImplementedException();
}
