using DigEngine;
using Tavrin.Genericsystems;

namespace Tavrin.GenericSystems;

/// <summary>Fires its callbacks on the first press and then hides its own object (once per activation).</summary>
public class TapToStart : Component
{
    public SceneActionList? OnClick = new();

    protected override void Update()
    {
        if (!Input.PointerPressed) return;
        OnClick?.Invoke();
        SceneObject.SetActive(false);
    }
}
