using System.Numerics;
using DigEngine;

/// <summary>Building blocks of the game's screens: an anchored element under a parent.</summary>
public static class UiBuild
{
    /// <summary>An element anchored at <paramref name="anchor"/> of its parent, placed by its
    /// <paramref name="pivot"/> (the centre when not given).</summary>
    public static SceneObject Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rect = o.AddComponent<UIRect>();
        rect.SetAnchor(anchor.X, anchor.Y);
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.Size = size;
        return o;
    }
}
