using DigEngine;

namespace Tavrin.Skiv.Helper;

/// <summary>Loads or saves a fixed list of saved variables in one call, skipping empty entries.</summary>
public class SkivLoader : Component
{
    /// <summary>The variables handled, in the order they are loaded or saved.</summary>
    public SkivBase?[] skivs = [];

    public void LoadAllSkivs()
    {
        if (skivs == null) return;
        foreach (var skiv in skivs) skiv?.LoadValue();
    }

    public void SaveAllSkivs()
    {
        if (skivs == null) return;
        foreach (var skiv in skivs) skiv?.SaveValue();
    }
}
