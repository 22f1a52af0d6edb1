using System.Globalization;
using System.Numerics;
using DigEngine;
using Tavrin.Core;
using Tavrin.Genericsystems;
using Tavrin.Helper;
using Tavrin.Skiv;

/// <summary>
/// The heads-up display of the dig level: the balance, the three upgrade buttons with
/// their enabled state and look, the purchases behind them, the payout text that flies up
/// from a broken fragment, the pulsing tap prompt, the vibration switch and the depth text.
/// The button states follow the balance and the two roster switches only through
/// <see cref="Init"/>, which the scene's listeners call when any of them changes.
/// </summary>
public class UIManager : Component
{
    public SkivBOOL CanWorkersMerge = null!;
    public SkivBOOL CanCreateWorker = null!;
    public SkivBOOL canPlayVibration = null!;
    public float durationMove = 1.0f;
    public Template<Money> moneyPanel = null!;
    /// <summary>Screen pixels the flying money rises.</summary>
    public float distanceAmountMoney = 150f;
    public UIButton mergeButton = null!;
    public UIButton addButton = null!;
    public UIButton routeButton = null!;
    public UIText? deepText;
    public SkivULONG playerMoney = null!;
    public SkivEvent addWorkerEvent = null!;
    public SkivEvent mergeWorkerEvent = null!;
    public SkivEvent addRouteEvent = null!;
    public UIText moneyText = null!;
    public Transform moneyParent = null!;
    public UpgradeCardManager upgradeCardManager = null!;
    public UIButton vibrationOnButton = null!;
    public UIButton vibrationOffButton = null!;
    public UIText tapToStartText = null!;
    public bool isTapToStartTime;

    public const string AddWorkerCard = "addWorker";
    public const string MergeWorkerCard = "mergeWorker";
    public const string AddRouteCard = "addRoute";

    protected override void Start()
    {
        canPlayVibration.LoadValue();
        SetMoneyText();
        SetHepticState(true);
        PlayTapToStartAnimation();
    }

    protected override void Update()
    {
        PutAwayRisenTexts();
        // Debug shortcuts: holding a key repeats the purchase every frame while money lasts.
        // Before the level's start-up has loaded the cards their prices are not known yet.
        if (!upgradeCardManager.Initialized) return;
        if (Input.GetKey(Key.A)) AddWorkerButton(upgradeCardManager.GetAddWorkerButton());
        else if (Input.GetKey(Key.D)) MergeWorkerButton(upgradeCardManager.GetMergeWorkerButton());
    }

    public void Init()
    {
        UpdateCanMerge();
        UpdateCanAddWorker();
        UpdateCanAddRoute();
    }

    public void LoadData() => canPlayVibration.LoadValue();

    // --- tap prompt ---

    public void PlayTapToStartAnimation()
    {
        if (isTapToStartTime) return;
        tapToStartText.TweenAlpha(1f, 0.25f);
        isTapToStartTime = true;
        tapToStartText.SceneObject.SetActive(true);
        tapToStartText.Transform.TweenScale(0.85f, 0.85f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    public void ResetTapToStart()
    {
        if (!isTapToStartTime) return;
        var prompt = tapToStartText.Transform;
        Tweens.Kill(prompt);
        isTapToStartTime = false;
        prompt.LocalScale = Vector3.One;
        tapToStartText.TweenAlpha(0f, 0.25f).OnComplete(() =>
        {
            // A tap prompt shown again during the fade keeps its object.
            if (!isTapToStartTime && tapToStartText.Alive()) tapToStartText.SceneObject.SetActive(false);
        });
    }

    // --- flying money ---

    /// <summary>The "+" payout that rises from a broken fragment and refreshes the balance when it arrives.</summary>
    // Payout texts whose rise has ended, with the game time at which they go (in that
    // order: every rise lasts durationMove), and those gone, kept for the next payouts: a
    // full site flies some six hundred a second.
    // (A ring of their own rather than a general queue: its few lines are worked into the
    // two walks below, so the frames that first land and put away hundreds of texts do not
    // wait for a queue's code to be compiled.)
    private (Money text, double goesAt)[] risenTexts = new (Money, double)[64];
    private int risenFirst, risenCount;
    private readonly Spares<Money> spareTexts = new(m => m.SceneObject) { UnusedSeconds = EffectManager.SparesKeptSeconds };

    /// <summary>Makes <paramref name="n"/> payout texts and keeps them switched off for the
    /// first payouts of play (see <see cref="EffectManager.MakeSpares"/>).</summary>
    internal void MakeSpareTexts(int n) => spareTexts.MakeAhead(n, MakeMoneyText);

    private Money MakeMoneyText()
    {
        var copy = moneyPanel.Instantiate(moneyParent);
        copy.restColor = copy.currentText.Color;
        copy.restScale = copy.Transform.LocalScale;
        return copy;
    }

    private Money TakeMoneyText()
    {
        var copy = spareTexts.Take();
        if (copy == null) return MakeMoneyText();
        copy.switchOffPending = false;
        copy.SceneObject.SetActive(true);
        copy.Transform.SetAsLastSibling(); // drawn over the older ones, as a new copy would be
        copy.Transform.LocalScale = copy.restScale;
        copy.currentText.Color = copy.restColor;
        return copy;
    }

    /// <summary>A payout text's rise has ended: it goes 0.5 s later, and the balance shows what it brought.</summary>
    internal void TextRisen(Money copy)
    {
        Tweens.Kill(copy.Transform);
        if (risenCount == risenTexts.Length) GrowRisenTexts();
        int at = risenFirst + risenCount;
        if (at >= risenTexts.Length) at -= risenTexts.Length;
        risenTexts[at] = (copy, Time.SecondsAsDouble + 0.5);
        risenCount++;
        SetMoneyText();
    }

    private void GrowRisenTexts()
    {
        var bigger = new (Money, double)[risenTexts.Length * 2];
        int head = risenTexts.Length - risenFirst;
        if (head >= risenCount) Array.Copy(risenTexts, risenFirst, bigger, 0, risenCount);
        else
        {
            Array.Copy(risenTexts, risenFirst, bigger, 0, head);
            Array.Copy(risenTexts, 0, bigger, head, risenCount - head);
        }
        risenTexts = bigger;
        risenFirst = 0;
    }

    // A text goes 0.5 s after its rise: switched off and kept.
    private void PutAwayRisenTexts()
    {
        double now = Time.SecondsAsDouble;
        while (risenCount > 0 && risenTexts[risenFirst].goesAt <= now)
        {
            var text = risenTexts[risenFirst].text;
            risenTexts[risenFirst] = default;
            if (++risenFirst == risenTexts.Length) risenFirst = 0;
            risenCount--;
            if (!text.Alive()) continue;
            Tweens.Kill(text.Transform);
            Tweens.Kill(text.currentText);
            text.switchOffPending = true;
            switchOffs.Add(text);
            spareTexts.Keep(text);
        }
        spareTexts.DestroyUnused();
    }

    // Texts put away in this frame, switched off after the frame's payouts: most of them
    // fly again with those payouts, and a text switched off and on again in one frame
    // walked its objects twice for a change nobody sees.
    private readonly List<Money> switchOffs = new();

    private void SwitchOffPutAwayTexts()
    {
        for (int i = 0; i < switchOffs.Count; i++)
        {
            var text = switchOffs[i];
            if (!text.switchOffPending) continue;
            text.switchOffPending = false;
            if (text.Alive()) text.SceneObject.SetActive(false);
        }
        switchOffs.Clear();
    }

    protected override void LateUpdate() => SwitchOffPutAwayTexts();

    protected override void OnDisable() => SwitchOffPutAwayTexts();

    public void MoveWorldToUIObjects(Transform spawnPos, float moneyValue)
    {
        var copy = TakeMoneyText();
        var cam = GameManager.Cam ?? Camera.Main;
        Vector3 p = cam != null ? cam.WorldToScreenPoint(spawnPos.Position) : spawnPos.Position;
        copy.currentText.Text = PayoutText(ToAmount(moneyValue));
        copy.Transform.Position = p;
        copy.SetFade();
        // Nothing but the screen reads the flying text's place and size. It rises and grows
        // by one tween (some six hundred fly a second), the text's own from its last flight
        // when that has ended: the frame passes flying texts by between their start and end,
        // so their tweens' places in memory matter less than making two for every payout.
        copy.Transform.TweenPositionAndScale(new Vector3(p.X, p.Y + distanceAmountMoney, p.Z), new Vector3(1.35f), durationMove,
                ref copy.flight)
            .SetSnapping(false)
            .SetVisualOnly()
            .OnComplete(copy.Risen(this));
    }

    // A site pays the same few amounts over and over: their texts are made once.
    private readonly Dictionary<ulong, string> payoutTexts = new();

    private string PayoutText(ulong amount)
    {
        if (payoutTexts.TryGetValue(amount, out var text)) return text;
        if (payoutTexts.Count >= 256) payoutTexts.Clear();
        return payoutTexts[amount] = "+" + UpdateText(amount);
    }

    // The fraction is dropped; a value outside the wallet's range is held at its ends.
    private static ulong ToAmount(float value)
    {
        if (!(value > 0f)) return 0;
        if (value >= 18446744073709551615f) return ulong.MaxValue;
        return (ulong)value;
    }

    // --- button states ---

    // Every change of the balance (every broken fragment) refreshes the three buttons: each
    // refreshes its price text as the card manager's own refresh for it does, called directly.

    public void UpdateCanMerge()
    {
        var cards = upgradeCardManager;
        UpdateButton(cards.GetMergeWorkerButton(), mergeButton, CanWorkersMerge.Value);
        cards.CanMergeWorkerMaxText();
    }

    public void UpdateCanAddWorker()
    {
        var cards = upgradeCardManager;
        UpdateButton(cards.GetAddWorkerButton(), addButton, CanCreateWorker.Value);
        cards.CanAddWorkerMaxText();
    }

    public void UpdateCanAddRoute()
    {
        var cards = upgradeCardManager;
        UpdateButton(cards.GetAddRouteButton(), routeButton, true);
        cards.CanAddRouteMaxText();
    }

    private void UpdateButton(UpgradeCard card, UIButton button, bool possible)
    {
        bool available = !card.CheckNotEnoughMoney(playerMoney.Value) && possible;
        card.SetImageButton(available ? 0 : 1);
        button.Interactable = available;
    }

    // --- purchases ---

    public void AddWorkerButton(UpgradeCard upgradeCard) =>
        Buy(upgradeCard, addWorkerEvent, AddWorkerCard, NotEnoughAddWorkerAnimation, vibrateFirst: false);

    public void MergeWorkerButton(UpgradeCard upgradeCard) =>
        Buy(upgradeCard, mergeWorkerEvent, MergeWorkerCard, NotEnoughMergeWorkerAnimation, vibrateFirst: false);

    public void AddRouteButton(UpgradeCard upgradeCard) =>
        Buy(upgradeCard, addRouteEvent, AddRouteCard, NotEnoughAddRouteAnimation, vibrateFirst: true);

    // The event's listeners (the new worker, the merge, the new route) run before the money
    // is taken. The route button vibrates before the rest, the others after their punch.
    private void Buy(UpgradeCard upgradeCard, SkivEvent bought, string cardName, Action punch, bool vibrateFirst)
    {
        if (!upgradeCard.CheckMoneyEnough(playerMoney.Value)) return;
        ulong price = upgradeCard.CurrentPrice;
        bought.InvokeEvent();
        if (vibrateFirst) PlayHeptic();
        upgradeCard.DecreaseMoney();
        upgradeCard.IncreaseCardValue();
        upgradeCard.SetCardIndex();
        PurchaseLog.Record(cardName, price);
        punch();
        if (!vibrateFirst) PlayHeptic();
    }

    // --- button punches ---

    public void NotEnoughAddWorkerAnimation() => Punch(addButton, 0.15f);

    public void NotEnoughMergeWorkerAnimation() => Punch(mergeButton, 0.15f);

    public void NotEnoughAddRouteAnimation() => Punch(routeButton, 0.25f);

    public void PlayButtonAnimation(UIButton currentButton) => Punch(currentButton, 0.15f);

    private static void Punch(UIButton button, float strength)
    {
        var t = button.Transform;
        t.LocalScale = Vector3.One;
        Tweens.Kill(t);
        t.TweenPunchScale(new Vector3(strength), 0.25f, 10, 1f).OnComplete(() => t.TweenScale(1f, 0.1f));
    }

    // --- vibration ---

    public void PlayHeptic()
    {
        if (canPlayVibration.Value) Heptic.PlayHeptic(HapticKind.SoftImpact);
    }

    /// <summary>At start-up (true) only shows the switch; a press (false) flips and saves it.</summary>
    public void SetHepticState(bool beginState)
    {
        if (!beginState)
        {
            canPlayVibration.Value = !canPlayVibration.Value;
            canPlayVibration.SaveValue();
        }
        bool on = canPlayVibration.Value;
        vibrationOnButton.SceneObject.SetActive(on);
        vibrationOffButton.SceneObject.SetActive(!on);
    }

    // --- texts ---

    public void SetMoneyText()
    {
        // Every payout that lands refreshes the balance, often many in one frame at one balance.
        ulong balance = PlayerController.instance!.playerMoney.Value;
        if (shownBalanceText == null || shownBalance != balance)
        {
            shownBalance = balance;
            shownBalanceText = UpdateText(balance);
        }
        moneyText.Text = shownBalanceText;
    }

    private ulong shownBalance;
    private string? shownBalanceText;

    public void SetDeepText(float amountDeep)
    {
        if (deepText != null) deepText.Text = "-  " + amountDeep.ToString(CultureInfo.CurrentCulture) + "m";
    }

    /// <summary>The balance and payout text: as few decimals as the amount needs ("1.5 K").</summary>
    public string UpdateText(ulong val) => MoneyText.Trimmed(val);
}
