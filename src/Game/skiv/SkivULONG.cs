using System.Globalization;

namespace Tavrin.Skiv;

/// <summary>A saved variable holding a 64-bit unsigned integer (money amounts).</summary>
public class SkivULONG : SkivValue<ulong, SkivULONGSaveReference>
{
    public SkivULONG(string id, ulong defaultValue = 0) : base(id, defaultValue, SkivSaveFile.ULONG) { }

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}
