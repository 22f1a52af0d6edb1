using System.Numerics;
using DigEngine;
using Tavrin.Helper;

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
        var copy = TakeEndedBurst(index);
        if (copy != null)
        {
            copy.SwitchOffPending = false;
            copy.Transform.Position = pos;
            copy.Transform.Rotation = Quaternion.Identity;
            copy.SceneObject.SetActive(true);
            copy.Replay();
        }
        else
        {
            copy = MakeBurst(index, pos);
        }
        copy.SetMaterial(mat);
        copy.Play();
        burstTimeline.Add(copy, copy.Plays, Time.SecondsAsDouble + copy.lifeTime);
    }

    /// <summary>Bursts of each kind (largest first) made ready for every worker when play
    /// starts, and payout texts. In the first two seconds of a full site's play (169 workers)
    /// the strike waves needed about ten whole-fragment bursts, one of each smaller kind and
    /// nine payout texts a worker; made then, in the middle of the waves, they cost frames of
    /// 5-20 ms and a collection that kept 10 MB of them.</summary>
    internal static readonly int[] BurstsPerWorker = [10, 1, 1, 1];
    internal const int TextsPerWorker = 9;

    /// <summary>Makes the spare bursts and payout texts that <paramref name="workers"/>
    /// workers' first strike waves need, while the level loads: made with it, they go to the
    /// collector's oldest generation with it. They wait switched off, as bursts and texts that
    /// have played do, and those still unused after <see cref="SparesKeptSeconds"/> go.</summary>
    public void MakeSpares(int workers)
    {
        if (!this.Alive()) return;
        for (int kind = 0; kind < fragtureEffectTemplates.Length && kind < BurstsPerWorker.Length; kind++)
        {
            if (fragtureEffectTemplates[kind] == null) continue;
            // Made at once, inside the call: the loop's kind is the one asked for.
            SparesOf(kind).MakeAhead(workers * BurstsPerWorker[kind], () =>
            {
                var burst = MakeBurst(kind, Vector3.Zero);
                burst.PutAway();
                return burst;
            });
        }
        if (uIManager.Alive()) uIManager.MakeSpareTexts(workers * TextsPerWorker);
    }

    // A new copy of a burst that hands itself back when it ends.
    private FragtureEffect MakeBurst(int kind, Vector3 pos)
    {
        var copy = fragtureEffectTemplates[kind].Instantiate(pos, Quaternion.Identity);
        copy.Ended = EndedHandler(kind);
        copy.SwitchedOffByKeeper = true;
        return copy;
    }

    // One hand-back per kind of burst, shared by all its copies: the hundreds of bursts that
    // end in one frame then call into a handler already at hand instead of each into one of
    // its own, made two seconds before.
    private Action<FragtureEffect>?[] endedHandlers = [];

    private Action<FragtureEffect> EndedHandler(int kind)
    {
        if (kind >= endedHandlers.Length) Array.Resize(ref endedHandlers, fragtureEffectTemplates.Length > kind ? fragtureEffectTemplates.Length : kind + 1);
        return endedHandlers[kind] ??= burst => KeepEndedBurst(kind, burst);
    }

    // When each playing burst ends: a thousand bursts play at once on a full site, and only
    // those due are looked at.
    private readonly BurstTimeline burstTimeline = new();

    private void RunBurstTimeline()
    {
        double now = Time.SecondsAsDouble;
        int warmed = 0;
        while (burstTimeline.TakeDue(now, out var burst, out int play))
        {
            warmed += burstTimeline.WarmNext();
            if (burst.Alive() && burst.Plays == play) burst.End();
        }
        burstsWarmed = warmed;
    }

    // What reading the next bursts ahead gave (kept only so that the reads are made).
    private int burstsWarmed;

    // Bursts that have played out, by template, kept for the next hits: a full site plays
    // about a thousand bursts a second, and making and destroying each one cost more than
    // the rest of its hit.
    private readonly List<Spares<FragtureEffect>> endedBursts = new();

    /// <summary>How long the bursts and payout texts kept for the next hits stay unused before
    /// they go. The strike waves of a full site need the most every few seconds: kept for 5 s,
    /// three bursts a second were made anew for the next wave and destroyed again, and each
    /// was a dozen long-lived objects for the garbage collector to copy.</summary>
    internal const double SparesKeptSeconds = 30;

    private Spares<FragtureEffect> SparesOf(int kind)
    {
        while (endedBursts.Count <= kind) endedBursts.Add(new(b => b.SceneObject) { UnusedSeconds = SparesKeptSeconds });
        return endedBursts[kind];
    }

    private FragtureEffect? TakeEndedBurst(int kind) => kind < endedBursts.Count ? endedBursts[kind].Take() : null;

    private void KeepEndedBurst(int kind, FragtureEffect burst)
    {
        if (!this.Alive())
        {
            burst.SceneObject.SetActive(false);
            SceneObject.Destroy(burst.SceneObject);
            return;
        }
        SparesOf(kind).Keep(burst);
        burst.SwitchOffPending = true;
        switchOffs.Add(burst);
    }

    // Bursts ended in this frame, switched off after the frame's hits: most of them are
    // played again by those hits, and a burst switched off and on again in one frame walked
    // its chunks twice for a change nobody sees.
    private readonly List<FragtureEffect> switchOffs = new();

    private void SwitchOffEndedBursts()
    {
        for (int i = 0; i < switchOffs.Count; i++)
        {
            var burst = switchOffs[i];
            if (!burst.SwitchOffPending) continue;
            burst.SwitchOffPending = false;
            if (burst.Alive()) burst.SceneObject.SetActive(false);
        }
        switchOffs.Clear();
    }

    protected override void LateUpdate() => SwitchOffEndedBursts();

    protected override void OnDisable() => SwitchOffEndedBursts();

    protected override void Update()
    {
        RunBurstTimeline();
        foreach (var spares in endedBursts) spares.DestroyUnused();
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
