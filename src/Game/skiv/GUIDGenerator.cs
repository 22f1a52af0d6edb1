using DigEngine;

namespace Tavrin.Genericsystems;

/// <summary>Carries an authored identifier string. Nothing else in the game reads it.</summary>
public class GUIDGenerator : Component
{
    internal string _guid = "";

    public string guid => _guid;

    /// <summary>Serves the content tools; does nothing in the game.</summary>
    public void GenerateNewGuID()
    {
    }
}
