using System.Globalization;

namespace Tavrin.Skiv;

/// <summary>A saved variable holding a 64-bit signed integer.</summary>
public class SkivLONG : SkivValue<long, SkivLONGSaveReference>
{
    public SkivLONG(string id, long defaultValue = 0) : base(id, defaultValue, SkivSaveFile.LONG) { }

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}
