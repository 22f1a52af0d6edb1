using System.Numerics;
using System.Globalization;
using DigEngine;

/// <summary>The flying payout text: a HUD object whose copy rises from each broken fragment.</summary>
public class Money : Component
{
    public UIText currentText = null!;

    // How the template made the text, for playing it again.
    internal Rgba restColor;
    internal Vector3 restScale;

    /// <summary>Fades the text out over 1 s, starting after 0.5 s.</summary>
    public void SetFade() => currentText.TweenAlpha(0f, 1f).SetEase(Ease.InCubic).SetDelay(0.5f);

    public void SetMoneyText(float amountMoney, UIManager uıManager) =>
        currentText.Text = "+" + amountMoney.ToString(CultureInfo.CurrentCulture);
}
