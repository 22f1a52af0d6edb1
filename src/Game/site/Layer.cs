/*
 * Passes a caller's material on to the slab's renderer.
 */
using DigEngine;

/// <summary>One slab of background scenery.</summary>
public class Layer : Component
{
    public MeshRenderer layerRenderer = null!;

    public void SetMaterial(Material currentMaterial)
    {
        // Without a renderer, the material is not remembered.
        if (layerRenderer != null) layerRenderer.Material = currentMaterial;
    }
}
