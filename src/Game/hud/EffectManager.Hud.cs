public partial class EffectManager
{
    /// <summary>A soft vibration through the HUD, which checks the player's switch.</summary>
    public void PlayHeptic() => uIManager.PlayHeptic();
}
