using System.Collections;
using DigEngine;
using Tavrin.Skiv;

/// <summary>
/// The player's side of the dig level: the wallet (the saved money), the tap speed boost
/// that makes every worker dig faster while the player keeps tapping, and the camera fit
/// to the size of the site.
/// </summary>
public class PlayerController : Component
{
    public static PlayerController? instance;
    public SkivULONG playerMoney = null!;
    public bool isSpeedTime;
    public VirtualCamera gameCam = null!;
    public Transform camFollow = null!;
    public WorkerController workerController = null!;
    public DiggerLevelManager diggerLevelManager = null!;
    public UIManager uıManager = null!;
    /// <summary>The pending end-of-boost sequence, if any.</summary>
    public Routine? refSpeedClickSequence;
    /// <summary>Automatic speed: workers stay boosted and taps are ignored.</summary>
    public bool autoClick;

    /// <summary>Seconds after the last tap at which the boost ends.</summary>
    public const float BoostHold = 0.5f;

    /// <summary>Seconds after the boost ends at which the tap prompt comes back.</summary>
    public const float PromptDelay = 14f;

    protected override void Awake()
    {
        playerMoney.LoadValue();
        instance = this;
    }

    /// <summary>Credits a payout and saves the wallet. The balance stops at the largest
    /// amount it can hold instead of wrapping round to almost nothing.</summary>
    public void IncreaseMoney(ulong amount)
    {
        ulong old = playerMoney.Value;
        playerMoney.Value = amount > ulong.MaxValue - old ? ulong.MaxValue : old + amount;
        playerMoney.SaveValue();
    }

    /// <summary>Takes money out and saves the wallet; callers check the balance first. An
    /// amount above the balance leaves 0 rather than wrapping round to a fortune.</summary>
    public void DecreaseMoney(ulong amount)
    {
        ulong old = playerMoney.Value;
        playerMoney.Value = amount > old ? 0 : old - amount;
        playerMoney.SaveValue();
    }

    public ulong GetMoneyValue() => playerMoney.Value;

    public bool GetSpeedTime() => isSpeedTime;

    /// <summary>Pulls the camera back and widens its view as the site grows.</summary>
    public void PlaceCam()
    {
        float size = diggerLevelManager.Floormanger.MapSize;
        camFollow.TweenPositionZ(-1.5f * size, 0.5f);
        gameCam.Lens.FieldOfView = 60f + size;
    }

    public void Init() => PlaceCam();

    /// <summary>The tap: boosts every worker until half a second after the last tap.</summary>
    public void SpeedWorker()
    {
        if (autoClick) return;
        refSpeedClickSequence?.Stop();
        isSpeedTime = true;
        uıManager.ResetTapToStart();
        refSpeedClickSequence = StartRoutine(CheckFinishSpeed());
        workerController.SpeedWorker(isSpeedTime);
    }

    /// <summary>Starts one more end-of-boost sequence without cancelling a pending one.</summary>
    public void SpeedCheck() => refSpeedClickSequence = StartRoutine(CheckFinishSpeed());

    // A wait holds only its length: every tap's sequence yields the same two.
    private static readonly Wait HoldWait = Wait.Seconds(BoostHold);
    private static readonly Wait PromptWait = Wait.Seconds(PromptDelay);

    private IEnumerator CheckFinishSpeed()
    {
        yield return HoldWait;
        isSpeedTime = false;
        workerController.SpeedWorker(false);
        yield return PromptWait;
        uıManager.PlayTapToStartAnimation();
    }

    /// <summary>Toggles automatic speed; a pending end of boost still runs.</summary>
    public void AutoClick()
    {
        autoClick = !autoClick;
        isSpeedTime = autoClick;
        workerController.SpeedWorker(autoClick);
    }
}
