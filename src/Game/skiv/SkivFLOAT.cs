using System.Globalization;

namespace Tavrin.Skiv;

/// <summary>A saved variable holding a 32-bit float; its text has up to 7 significant digits, with a point whatever the regional settings.</summary>
public class SkivFLOAT : SkivValue<float, SkivFLOATSaveReference>
{
    public SkivFLOAT(string id, float defaultValue = 0f) : base(id, defaultValue, SkivSaveFile.FLOAT) { }

    public override string ToString() => Value.ToString("G7", CultureInfo.InvariantCulture);
}
