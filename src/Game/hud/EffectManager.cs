using System.Numerics;
using DigEngine;

/// <summary>The one entry point for the site's and the workers' visual rewards.</summary>
public partial class EffectManager : Component
{
    public static EffectManager? instance;
    public UIManager uIManager = null!;

    public void playFractureFX(Vector3 pos, float size, Material mat) => throw new NotImplementedException();

    public void PlayUIAnimation(Transform spawnPos, ulong moneyAmount) => throw new NotImplementedException();
}
