using DigEngine;

namespace Tavrin.Genericsystems;

/// <summary>Holds an authored price for a scene object; nothing reads it yet.</summary>
public class Pricer : Component
{
    public ulong price;

    public void Init()
    {
    }

    public void LoadPrice()
    {
    }

    public void SavePrice()
    {
    }
}
