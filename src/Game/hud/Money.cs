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
    // Put away and not yet switched off by the HUD (it is, late in the frame, unless it flies again first).
    internal bool switchOffPending;
    // What the HUD does when this text's rise ends, made once for the text's every flight.
    private Action? risen;
    private UIManager? risenTo;
    // The tweens of this text's last flight and fade, played again by its next ones once
    // they have ended and left the tween runner (nothing else holds them).
    internal Tween? flight;
    internal Tween? fade;

    internal Action Risen(UIManager hud)
    {
        risenTo = hud;
        return risen ??= () => risenTo?.TextRisen(this);
    }

    /// <summary>Fades the text out over 1 s, starting after 0.5 s. Only the screen shows
    /// it, so it is set for drawn frames only.</summary>
    public void SetFade() =>
        currentText.TweenAlpha(0f, 1f, ref fade).SetEase(Ease.InCubic).SetDelay(0.5f).SetVisualOnly();

    public void SetMoneyText(float amountMoney, UIManager uıManager) =>
        currentText.Text = "+" + amountMoney.ToString(CultureInfo.CurrentCulture);
}
