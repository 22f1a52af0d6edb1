using System.Numerics;
using DigEngine;

/// <summary>
/// The one entry point for the site's and the workers' visual rewards: fracture bursts on
/// every hit, particle bursts, and the payout text handed to the HUD.
/// </summary>
public partial class EffectManager : Component
{
    public static EffectManager? instance;
    public List<Template> allParticleEffects = new();
    /// <summary>Four bursts, from the largest (index 0) to the smallest (index 3).</summary>
    public Template<FragtureEffect>[] fragtureEffectTemplates = [];
    public UIManager uIManager = null!;

    protected override void Awake()
    {
        instance = this;
        OnCreatedParts();
    }

    /// <summary>Lets the other parts of the effect manager do their own creation step.</summary>
    partial void OnCreatedParts();

    /// <summary>A burst at <paramref name="pos"/> sized by the part of the fragment this hit removed (0 to 1).</summary>
    public void playFractureFX(Vector3 pos, float size, Material mat)
    {
        int index = FractureIndex(size);
        if (index >= fragtureEffectTemplates.Length || fragtureEffectTemplates[index] == null) return;
        var copy = fragtureEffectTemplates[index].Instantiate(pos, Quaternion.Identity);
        copy.SetMaterial(mat);
    }

    /// <summary>Which burst a hit of this size plays: 0 for a whole fragment, 3 for a chip.</summary>
    public static int FractureIndex(float size) =>
        size >= 0.9f ? 0 : size >= 0.5f ? 1 : size >= 0.25f ? 2 : 3;

    /// <summary>The flying payout text from a broken fragment's body.</summary>
    public void PlayUIAnimation(Transform spawnPos, ulong moneyAmount)
    {
        if (uIManager.Alive()) uIManager.MoveWorldToUIObjects(spawnPos, (float)moneyAmount);
    }
}
