namespace DigEngine;

/// <summary>
/// A vertical list. The active children of <see cref="Content"/> are laid out top to
/// bottom, each <see cref="ItemHeight"/> tall and as wide as the list, with
/// <see cref="Spacing"/> between them; an inactive child takes no place, a child with a
/// free-positioned rect keeps its place but is not moved. Dragging scrolls; children are
/// clipped to the list's rectangle when drawn and hit.
/// <para>The content's local position is (list centre, list top + <see cref="ScrollOffset"/>)
/// in its parent's space, so with the list's pivot at its top, the content's local y is the
/// scroll offset; a content position written by code becomes the new offset.</para>
/// </summary>
public sealed class UIScrollList : Component
{
    private float scrollOffset;

    /// <summary>The object whose children are the rows (a child of the list).</summary>
    public SceneObject? Content { get; set; }
    public float ItemHeight { get; set; } = 100;
    public float Spacing { get; set; } = 8;
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    /// <summary>Keeps scrolling after a drag is let go, slowing down.</summary>
    public bool Inertia { get; set; } = true;
    /// <summary>Speed kept after one second of free scrolling (0..1).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>How far the content is scrolled up, in reference pixels (0: first row at the top).</summary>
    public float ScrollOffset
    {
        get => scrollOffset;
        set
        {
            scrollOffset = float.IsFinite(value) ? value : 0;
            Velocity = 0;
        }
    }

    /// <summary>Scroll speed in reference pixels per second (set by drags).</summary>
    public float Velocity { get; internal set; }
    internal float? ContentLaidOutY;
    internal float ViewHeight;
    internal bool Dragging;

    /// <summary>Rows laid out by the last layout.</summary>
    public int ItemCount { get; internal set; }

    /// <summary>Height of all rows with their spacing and padding.</summary>
    public float ContentHeight => ItemCount == 0
        ? PaddingTop + PaddingBottom
        : PaddingTop + ItemCount * ItemHeight + (ItemCount - 1) * Spacing + PaddingBottom;

    /// <summary>The largest offset a drag reaches: the last row at the bottom of the view.</summary>
    public float MaxScroll => MathF.Max(0, ContentHeight - ViewHeight);

    /// <summary>Top of the row at <paramref name="index"/> below the content's top.</summary>
    public float ItemTop(int index) => PaddingTop + index * (ItemHeight + Spacing);

    /// <summary>Scrolls so the row at <paramref name="index"/> is at the top, as far as the list allows.</summary>
    public void ScrollTo(int index) => ScrollOffset = Math.Clamp(ItemTop(Math.Max(0, index)), 0, MaxScroll);

    internal void SetOffsetFromLayout(float v) => scrollOffset = v;

    protected internal override void OnEnable() => Runtime.Ui.AddList(this);

    protected internal override void OnDisable()
    {
        Velocity = 0;
        Dragging = false;
        Runtime.Ui.RemoveList(this);
    }
}
