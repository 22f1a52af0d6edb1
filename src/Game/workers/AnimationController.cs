using DigEngine;

/// <summary>
/// Drives one worker model's animator: idle, run or dig by named switches, and the playback
/// speed, which is the worker's strike rate. Each speed carries a small random part so that
/// workers side by side do not strike in step.
/// </summary>
public class AnimationController : Component
{
    public Animator anim = null!;

    private static readonly int Idle = Animator.StringToHash("Idle");
    private static readonly int Run = Animator.StringToHash("Run");
    private static readonly int Digger = Animator.StringToHash("Digger");
    private static readonly int AnimID = Animator.StringToHash("AnimID");

    /// <summary>The random part of the present playback speed, in [0.25, 0.5].</summary>
    public float randomDelay;

    /// <summary>Normal speed lies in [0.95, 1.2], boosted speed in [2.25, 2.5].</summary>
    public const float NormalSpeedBase = 0.7f;
    public const float BoostedSpeedBase = 2.0f;

    protected override void OnEnable()
    {
        // Every worker starts at normal speed, whatever the boost state is.
        if (speedSet) return;
        speedSet = true;
        SetResetValueAnimSpeed();
    }

    private bool speedSet;

    public void PlayRunAnimation()
    {
        anim.SetBool(Idle, false);
        anim.SetBool(Run, true);
        anim.SetBool(Digger, false);
    }

    public void PlayIdleAnimation()
    {
        anim.SetBool(Run, false);
        anim.SetBool(Idle, true);
        anim.SetBool(Digger, false);
    }

    public void PlayDiggerAnimation(int animID)
    {
        anim.SetBool(Run, false);
        anim.SetBool(Digger, true);
        anim.SetBool(Idle, false);
        anim.SetInteger(AnimID, animID);
    }

    public void IncreaseAnimSpeed() => SetSpeed(BoostedSpeedBase);

    public void SetResetValueAnimSpeed() => SetSpeed(NormalSpeedBase);

    private void SetSpeed(float baseSpeed)
    {
        randomDelay = Rng.Range(0.25f, 0.5f);
        anim.Speed = randomDelay + baseSpeed;
    }
}
