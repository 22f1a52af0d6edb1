using System.Globalization;

namespace Tavrin.Skiv;

/// <summary>A saved variable holding a 64-bit float; its text has up to 15 significant digits, with a point whatever the regional settings.</summary>
public class SkivDOUBLE : SkivValue<double, SkivDOUBLESaveReference>
{
    public SkivDOUBLE(string id, double defaultValue = 0d) : base(id, defaultValue, SkivSaveFile.DOUBLE) { }

    public override string ToString() => Value.ToString("G15", CultureInfo.InvariantCulture);
}
