namespace Tavrin.Skiv;

/// <summary>A saved variable holding a text (or none).</summary>
public class SkivSTRING : SkivValue<string?, SkivSTRINGSaveReference>
{
    public SkivSTRING(string id, string? defaultValue = null) : base(id, defaultValue, SkivSaveFile.STRING) { }

    public override string ToString() => Value ?? "";
}
