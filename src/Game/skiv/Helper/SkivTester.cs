using DigEngine;
using Tavrin.Skiv;

/// <summary>A test bench for one integer variable: buttons bind to its operations.</summary>
public class SkivTester : Component
{
    public UIText? text;
    public SkivINT? rndVal;

    public void SaveValue() => rndVal?.SaveValue();

    public void LoadValue() => rndVal?.LoadValue();

    /// <summary>A random value from 0 to 99 (notifies).</summary>
    public void SetRandomValue()
    {
        if (rndVal != null) rndVal.Value = Rng.Range(0, 100);
    }

    public void UpdateText()
    {
        if (text != null && rndVal != null) text.Text = rndVal.ToString();
    }
}
