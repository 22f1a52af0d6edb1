using DigEngine;
using Tavrin.Helper;

namespace Tavrin.Skiv.Helper;

/// <summary>A label that shows a money variable as a short amount with two decimals ("1.50 K").</summary>
public class SkivMoneyTextUpdater : SkivListener
{
    public UIText? _text;
    /// <summary>The money variable, found from <see cref="SkivListener.skiv"/>; empty until found.</summary>
    public SkivULONG? _moneySkiv;

    protected override void Start()
    {
        base.Start();
        GetUlongValue();
    }

    /// <summary>Takes <see cref="SkivListener.skiv"/> as the money variable when it is one.</summary>
    public void GetUlongValue()
    {
        if (ReferenceEquals(_moneySkiv, skiv)) return;
        // Only exactly a money variable will do; any other class leaves the label unfilled.
        if (skiv == null || skiv.GetType() != typeof(SkivULONG)) return;
        _moneySkiv = (SkivULONG)skiv;
    }

    public override void OnValueChange()
    {
        GetUlongValue();
        base.OnValueChange();
        if (_text != null && _moneySkiv != null) _text.Text = Extends.ToMoneyString(_moneySkiv.Value);
    }
}
