using System.Globalization;

namespace Tavrin.Skiv;

/// <summary>A saved variable holding a 32-bit signed integer.</summary>
public class SkivINT : SkivValue<int, SkivINTSaveReference>
{
    public SkivINT(string id, int defaultValue = 0) : base(id, defaultValue, SkivSaveFile.INT) { }

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}
