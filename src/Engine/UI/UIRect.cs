using System.Numerics;

namespace DigEngine;

/// <summary>
/// A rectangle placed inside its parent's rectangle (the canvas, or another rect; an
/// object without a rect counts as a point). The anchors pick a point or an area of the
/// parent (0..1 on each axis); <see cref="AnchoredPosition"/> moves the pivot away from
/// the anchor point and <see cref="Size"/> gives the size, or, when the anchors are apart,
/// what is added to the stretched size. All in reference pixels.
/// <para>Each frame the layout sets the object's local position from the anchors, unless
/// <see cref="FreePosition"/> is set. A local or world position written by code between
/// two layouts (after the first) is kept: it becomes the new anchored position, so code,
/// tweens and re-parenting that keeps the world place may move laid-out elements too.</para>
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 anchoredPosition;
    private bool anchoredWritten;
    private Vector3? laidOut;
    private bool hasLayout;
    private Rect localRect;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            anchoredWritten = true;
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor (reference pixels).</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Size * Pivot;
        set
        {
            var max = OffsetMax;
            Size = max - value;
            AnchoredPosition = value + Size * Pivot;
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor (reference pixels).</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Size * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            Size = value - min;
            AnchoredPosition = min + Size * Pivot;
        }
    }

    /// <summary>When true the layout never moves the object: code or tweens place it.</summary>
    public bool FreePosition { get; set; }

    /// <summary>
    /// A promise that everything under this rect only draws: the layout moves none of it
    /// (free positions or no rects) and the pointer catches none of it. The layout then
    /// lays the children out only when the draw list is read, in their places in it.
    /// </summary>
    public bool DrawOnlyChildren { get; set; }

    /// <summary>Whether a press on this element's image or button is caught by the interface.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Sets both anchors to one point of the parent.</summary>
    public void SetAnchor(float x, float y) => AnchorMin = AnchorMax = new Vector2(x, y);

    /// <summary>Stretches over the whole parent with the given edge insets (reference pixels).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left - (left + right) * Pivot.X, bottom - (bottom + top) * Pivot.Y);
    }

    /// <summary>The rectangle in the object's own space (its pivot at the origin), in
    /// reference pixels, as of the last layout.</summary>
    public Rect LocalRect => hasLayout ? localRect : new Rect(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>The rectangle's width and height as of the last layout (reference pixels).</summary>
    public Vector2 RectSize => LocalRect.Size;

    /// <summary>Where the rectangle is on the screen now, in pixels (bottom-left origin),
    /// with the canvas scale and every scale above and on this object applied around
    /// their pivots.</summary>
    public Rect ScreenRect => LocalRect.Transformed(Transform.LocalToWorld);

    /// <summary>Lays the rect out in <paramref name="parentRect"/> (the parent's own space).
    /// A <paramref name="slot"/> given by a list overrides the anchors.</summary>
    internal void Apply(Rect parentRect, Rect? slot)
    {
        Vector2 size, refPoint;
        if (slot is { } s)
        {
            size = s.Size;
            refPoint = s.Min + s.Size * Pivot;
        }
        else
        {
            var aMin = parentRect.Min + parentRect.Size * AnchorMin;
            var aMax = parentRect.Min + parentRect.Size * AnchorMax;
            size = aMax - aMin + Size;
            refPoint = aMin + (aMax - aMin) * Pivot;
        }
        size = Vector2.Max(size, Vector2.Zero);
        localRect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        hasLayout = true;

        var t = Transform;
        if (FreePosition)
        {
            laidOut = null;
            return;
        }
        var lp = t.LocalPosition;
        if (slot == null && !anchoredWritten && laidOut is { } last && lp != last)
        {
            anchoredPosition = new Vector2(lp.X, lp.Y) - refPoint; // moved by code: keep it there
        }
        anchoredWritten = false;
        var target = slot == null
            ? new Vector3(refPoint + anchoredPosition, lp.Z)
            : new Vector3(refPoint, lp.Z);
        if (target != lp) t.LocalPosition = target;
        laidOut = target;
    }
}
