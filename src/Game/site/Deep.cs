using System.Globalization;
using System.Numerics;
using DigEngine;
using Tavrin.Skiv;

/// <summary>
/// The depth meter: shows the displayed depth in metres ("0m", "-15m") floating 2 units
/// above the average top height, and keeps it in the saved variable <see cref="deepSkivValue"/>
/// so that it carries over to the next start.
/// </summary>
public class Deep : Component
{
    public FloorManager floorManager = null!;
    public WorldLabel deepText = null!;
    public SkivINT deepSkivValue = null!;
    public int deepValue;
    public int valueDeep;
    // The text last shown, so that a break that leaves the depth as it was formats nothing.
    private int shownValue;
    private string? shownText;

    /// <summary>Height of the meter above the average top height.</summary>
    public const float HeightAboveSite = 2f;

    protected override void Start()
    {
        deepSkivValue.LoadValue();
        valueDeep = deepSkivValue.Value;
        SetDeepText();
    }

    protected override void Update()
    {
        if (!floorManager.Alive()) return;
        var p = Transform.Position;
        var t = new Vector3(0, floorManager.AverageYValue + HeightAboveSite, p.Z);
        float k = Math.Clamp(Time.DeltaTime, 0f, 1f);
        Transform.Position = p + (t - p) * k;
    }

    /// <summary>Shows, stores and saves the displayed depth.</summary>
    public void SetDeepText()
    {
        int v = deepValue + valueDeep;
        if (deepText != null)
        {
            if (shownText == null || shownValue != v)
            {
                shownValue = v;
                shownText = v.ToString(CultureInfo.InvariantCulture) + "m";
            }
            deepText.Text = shownText;
        }
        deepSkivValue.Value = v;
        deepSkivValue.SaveValue();
    }

    /// <summary>The floor gives the depth index of the shallowest top after every break.</summary>
    public void UpdateDeep(int amount)
    {
        deepValue = amount;
        SetDeepText();
    }

    public SkivINT GetDeepValue() => deepSkivValue;
}
