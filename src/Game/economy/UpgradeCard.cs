using System.Globalization;
using DigEngine;
using Tavrin.Skiv;

/// <summary>
/// One upgrade card: a button with a price label. Its saved level indexes the price list;
/// past the last price the add-worker and merge cards grow dearer by a fixed step per
/// purchase, while the add-route card sells its last price once and then shows "MAX".
/// </summary>
public class UpgradeCard : Component
{
    public const string MaxText = "MAX";

    public UIText moneyText = null!;
    public List<ulong> moneyValue = new();
    public SkivINT cardValue = null!;
    public SkivBOOL stateSkiv = null!;
    public ulong endMoneyValue;
    public bool isAddRoute;
    public SkivULONG endMoneyAmount = null!;
    public UIButton currentButton = null!;
    /// <summary>Sprite 0: the card can be bought; sprite 1: it cannot.</summary>
    public List<string> buttonImage = new() { "card", "card_off" };
    public UIImage currentImage = null!;
    public int cardIndex;

    /// <summary>The price of the next purchase. A saved level beyond the end of the list
    /// (after the list was shortened) uses the last price. Stops at the largest amount
    /// rather than wrapping round.</summary>
    public ulong CurrentPrice
    {
        get
        {
            if (moneyValue.Count == 0) return ulong.MaxValue;
            ulong basePrice = moneyValue[Math.Clamp(cardIndex, 0, moneyValue.Count - 1)];
            ulong extra = endMoneyAmount.Value;
            return extra > ulong.MaxValue - basePrice ? ulong.MaxValue : basePrice + extra;
        }
    }

    public void LoadCardValue()
    {
        cardValue.LoadValue();
        endMoneyAmount.LoadValue();
    }

    // A sold-out card, or one without prices, is not for sale at any balance: its button is
    // disabled, but a purchase reached another way must not build past the last route.
    public bool CheckMoneyEnough(ulong currentMoney) => stateSkiv.Value && moneyValue.Count > 0 && currentMoney >= CurrentPrice;

    public bool CheckNotEnoughMoney(ulong totalMoney) => !CheckMoneyEnough(totalMoney);

    public void DecreaseMoney() => PlayerController.instance!.DecreaseMoney(CurrentPrice);

    public bool CheckMaxCard() => cardValue.Value >= moneyValue.Count - 1;

    public void IncreaseCardValue()
    {
        if (CheckMaxCard())
        {
            CheckControlMax(false);
            return;
        }
        cardValue.Value = cardValue.Value + 1;
        cardValue.SaveValue();
    }

    /// <summary>At the last level: the add-route card sells out (at start-up too); the others
    /// add one step to their extra price per purchase (never at start-up).</summary>
    public void CheckControlMax(bool beginState)
    {
        if (isAddRoute)
        {
            if (!CheckMaxCard()) return;
            stateSkiv.Value = false;
            stateSkiv.SaveValue();
            currentButton.Interactable = false;
            return;
        }
        if (!CheckMaxCard() || beginState) return;
        ulong extra = endMoneyAmount.Value;
        endMoneyAmount.Value = endMoneyValue > ulong.MaxValue - extra ? ulong.MaxValue : extra + endMoneyValue;
        endMoneyAmount.SaveValue();
    }

    public void InitCheckControl() => CheckControlMax(true);

    public void SetCardIndex()
    {
        GetCardIndex();
        UpdateText();
    }

    public void GetCardIndex() => cardIndex = moneyValue.Count == 0 ? 0 : Math.Clamp(cardValue.Value, 0, moneyValue.Count - 1);

    /// <summary>The price, or "MAX" with a disabled look once the card is sold out.</summary>
    public void UpdateText()
    {
        if (stateSkiv.Value && moneyValue.Count > 0)
        {
            // Every change of the balance refreshes the three cards, many times a frame on a
            // full site, while a price only changes with a purchase.
            ulong price = CurrentPrice;
            var culture = CultureInfo.CurrentCulture;
            if (shownPriceText == null || shownPrice != price || !ReferenceEquals(shownCulture, culture))
            {
                shownPrice = price;
                shownCulture = culture;
                shownPriceText = UpdateText(price);
            }
            moneyText.Text = shownPriceText;
            return;
        }
        moneyText.Text = MaxText;
        currentButton.Interactable = false;
        SetImageButton(1);
    }

    private ulong shownPrice;
    private CultureInfo? shownCulture;
    private string? shownPriceText;

    public string UpdateText(ulong val) => MoneyText.Trimmed(val);

    public void SetImageButton(int index) => currentImage.Sprite = buttonImage[index];
}
