using DigEngine;

namespace Tavrin.Skiv;

/// <summary>Holds a variable for the scene's tools; it changes nothing in the game.</summary>
public class SkivValueSetter : Component
{
    public bool setValueOnStart = true;
    public SkivBase? skiv;

    /// <summary>Does nothing: the value is set by the content tools, not at run time.</summary>
    public void SetValue()
    {
    }
}
