using DigEngine;

namespace Tavrin.Skiv.Helper;

/// <summary>A label that shows its variable's text (e.g. "True", "-5", "Event: x") on every change.</summary>
public class SkivTextUpdater : SkivListener
{
    public UIText? _text;

    public override void OnValueChange()
    {
        base.OnValueChange();
        if (_text != null && skiv != null) _text.Text = skiv.ToString();
    }
}
