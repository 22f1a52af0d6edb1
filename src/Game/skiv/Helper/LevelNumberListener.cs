using System.Globalization;
using DigEngine;
using Tavrin.Skiv;

namespace Tavrin.Helper;

/// <summary>A label that shows the level number counted from 1 (the stored index plus one).</summary>
public class LevelNumberListener : Component
{
    public SkivINT? levelNumber;
    public UIText? _text;

    public void UpdateText()
    {
        if (_text == null || levelNumber == null) return;
        _text.Text = ((long)levelNumber.Value + 1).ToString(CultureInfo.InvariantCulture);
    }
}
