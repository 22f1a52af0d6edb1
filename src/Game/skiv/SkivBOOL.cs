namespace Tavrin.Skiv;

/// <summary>A saved variable holding a switch.</summary>
public class SkivBOOL : SkivValue<bool, SkivBOOLSaveReference>
{
    public SkivBOOL(string id, bool defaultValue = false) : base(id, defaultValue, SkivSaveFile.BOOL) { }

    public override string ToString() => Value ? "True" : "False";
}
