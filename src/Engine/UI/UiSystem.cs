using System.Numerics;

namespace DigEngine;

/// <summary>One thing to draw: an image or a text, where it is on the screen (pixels,
/// bottom-left origin), its world scale, the clip rectangle of the scrolled list it is
/// in (if any) and a tint to multiply its colour by (a button's state).</summary>
public readonly record struct UiDrawItem(Component Element, Rect ScreenRect, Vector2 Scale, Rect? Clip, Rgba Tint, Canvas Canvas);

/// <summary>
/// Lays out the screen-space interface and routes the pointer to its buttons and lists.
/// Layout runs after the late updates: every active canvas, by sort order, then its
/// objects depth-first in hierarchy order; the result is the draw list the backend draws
/// (later items on top). Input runs early in the frame: a press on an element that
/// catches the pointer (an image or button whose rect is a raycast target) is marked as a
/// press on the interface, a release on the pressed button clicks it, and a drag that
/// starts in a scrolled list scrolls it.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<UIScrollList> lists = new();
    private List<UiDrawItem> drawList = new();
    private List<UiDrawItem> expandedList = new();
    // Rects whose children only draw (UIRect.DrawOnlyChildren): where in the draw list their
    // children's items go, laid out when the draw list is read.
    private readonly List<(int index, SceneObject node, Rect local, Rect? clip, Canvas canvas)> deferred = new();
    // Draw items whose screen rectangle is worked out when the draw list is read, with
    // their rectangles in their own space (see Visit).
    private readonly List<(int index, Rect local)> unplaced = new();
    private readonly List<(Component target, Rect? clip)> targets = new();
    private readonly List<Canvas> layoutCanvases = new();
    private bool canvasesSorted = true;
    // Set while the draw-only children are laid out: their items are read at once, so they
    // are placed as they are visited instead of being noted and looked up again.
    private bool placeAsVisited;

    private UIButton? pressedButton;
    private UIScrollList? pressedList;
    private Vector2 pressStart;
    private Vector2 lastPointer;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Measures text for layout; the desktop replaces it with its font's.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Screen pixels the pointer must move from its press before it drags a list
    /// (which cancels the click).</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>What to draw this frame, bottom first.</summary>
    public IReadOnlyList<UiDrawItem> DrawList
    {
        get
        {
            LayOutDeferredChildren();
            PlaceDrawItems();
            return drawList;
        }
    }

    // The children of the rects that promise they only draw are laid out here, in their
    // places in the draw list, when something reads it: without a window, nine hundred
    // flying payout texts a frame need no layout at all.
    private void LayOutDeferredChildren()
    {
        if (deferred.Count == 0) return;
        PlaceDrawItems();
        var source = drawList;
        drawList = expandedList;
        drawList.Clear();
        int from = 0;
        placeAsVisited = true;
        try
        {
            foreach (var (index, node, local, clip, canvas) in deferred)
            {
                for (int i = from; i < index; i++) drawList.Add(source[i]);
                from = index;
                if (!node.IsDestroyed) VisitChildren(node, local, clip, canvas, null, null);
            }
        }
        finally
        {
            placeAsVisited = false;
        }
        for (int i = from; i < source.Count; i++) drawList.Add(source[i]);
        expandedList = source;
        deferred.Clear();
    }

    // An element that only draws (no list, nothing the pointer can hit) needs its screen
    // rectangle only when something draws it: nine hundred flying payout texts cost a world
    // matrix each per frame otherwise, for nobody when the game runs without a window.
    private void PlaceDrawItems()
    {
        if (unplaced.Count == 0) return;
        foreach (var (index, local) in unplaced)
        {
            var item = drawList[index];
            if (item.Element.IsDestroyed) continue;
            var (screenRect, scale) = Place(item.Element.Transform, local);
            drawList[index] = item with { ScreenRect = screenRect, Scale = scale };
        }
        unplaced.Clear();
    }

    private static (Rect screen, Vector2 scale) Place(Transform t, Rect local)
    {
        var world = t.LocalToWorld;
        return (local.Transformed(world), new Vector2(
            new Vector2(world.M11, world.M12).Length(),
            new Vector2(world.M21, world.M22).Length()));
    }

    /// <summary>Active canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    /// <summary>The button a press is held on, if any.</summary>
    public UIButton? PressedButton => pressedButton.Alive() ? pressedButton : null;

    internal void AddCanvas(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        canvasesSorted = false;
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal void AddList(UIScrollList l)
    {
        if (!lists.Contains(l)) lists.Add(l);
    }

    internal void RemoveList(UIScrollList l) => lists.Remove(l);

    private void SortCanvases()
    {
        if (canvasesSorted) return;
        canvases.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
        canvasesSorted = true;
    }

    /// <summary>The topmost element under a screen point that catches the pointer, or null.</summary>
    public Component? HitTest(Vector2 screenPoint)
    {
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var (target, clip) = targets[i];
            if (!target.IsActiveAndEnabled) continue;
            if (clip is { } c && !c.Contains(screenPoint)) continue;
            var rect = target.GetComponent<UIRect>();
            if (rect == null || !rect.RaycastTarget) continue;
            if (rect.ScreenRect.Contains(screenPoint)) return target;
        }
        return null;
    }

    // ------------------------------------------------------------------ input

    internal void ProcessInput()
    {
        var input = runtime.Input;
        float dt = runtime.Clock.UnscaledDeltaTime;
        var pos = input.PointerPosition;

        if (!input.PointerHeld && !input.PointerReleased) input.PressStartedOnUi = false;
        // Objects made or moved since the last layout must be where the pointer finds them.
        if (input.PointerPressed || input.PointerReleased || (pressedList != null && input.PointerHeld)) Layout();

        if (input.PointerPressed) Press(input, pos);

        if (input.PointerHeld && pressedList.Alive() && pressedList!.IsActiveAndEnabled)
        {
            if (!pressedList.Dragging && Vector2.Distance(pos, pressStart) >= DragThreshold)
            {
                pressedList.Dragging = true;
                lastPointer = pressStart;
                CancelPress();
            }
            if (pressedList.Dragging) Drag(pressedList, pos, dt);
        }
        if (pressedButton.Alive())
        {
            pressedButton!.IsPressed = input.PointerHeld && pressedButton.IsActiveAndEnabled &&
                                      pressedButton.Interactable && Inside(pressedButton, pos);
        }

        if (input.PointerReleased) Release(pos);

        // Coasting changes only the lists' own offsets: no list comes or goes meanwhile.
        for (int i = 0; i < lists.Count; i++)
        {
            var list = lists[i];
            if (list.Dragging || list.Velocity == 0 || !list.Inertia) continue;
            float v = list.Velocity;
            float next = Math.Clamp(list.ScrollOffset + v * dt, MathF.Min(0, list.ScrollOffset), MathF.Max(list.MaxScroll, list.ScrollOffset));
            bool atEdge = next != list.ScrollOffset + v * dt;
            list.ScrollOffset = next; // clears the velocity
            v *= MathF.Pow(Math.Clamp(list.DecelerationRate, 0f, 1f), dt);
            list.Velocity = atEdge || MathF.Abs(v) < 1f ? 0 : v;
        }
    }

    private void Press(InputState input, Vector2 pos)
    {
        CancelPress();
        pressedList = null;
        var hit = HitTest(pos);
        input.PressStartedOnUi = hit != null;
        if (hit == null) return;
        input.PointerOverUi = true;
        pressStart = pos;
        lastPointer = pos;
        var button = FindUp<UIButton>(hit.SceneObject);
        if (button != null && button.Interactable)
        {
            pressedButton = button;
            button.IsPressed = true;
        }
        pressedList = FindUp<UIScrollList>(hit.SceneObject);
        if (pressedList != null)
        {
            pressedList.Velocity = 0;
            pressedList.Dragging = false;
        }
    }

    private void Drag(UIScrollList list, Vector2 pos, float dt)
    {
        float scale = MathF.Max(1e-6f, list.Transform.LossyScale.Y);
        float delta = (pos.Y - lastPointer.Y) / scale;
        lastPointer = pos;
        float lo = MathF.Min(0, list.ScrollOffset), hi = MathF.Max(list.MaxScroll, list.ScrollOffset);
        float speed = list.Velocity;
        list.ScrollOffset = Math.Clamp(list.ScrollOffset + delta, lo, hi); // clears the velocity
        list.Velocity = dt > 0 ? MathUtil.Lerp(speed, delta / dt, 0.5f) : speed; // smoothed over the last frames
    }

    private void Release(Vector2 pos)
    {
        var button = pressedButton;
        CancelPress();
        if (button.Alive() && button!.IsActiveAndEnabled && button.Interactable && Inside(button, pos)) button.Click();
        if (pressedList.Alive())
        {
            if (!pressedList!.Dragging) pressedList.Velocity = 0;
            pressedList.Dragging = false;
        }
        pressedList = null;
    }

    private void CancelPress()
    {
        if (pressedButton.Alive()) pressedButton!.IsPressed = false;
        pressedButton = null;
    }

    private bool Inside(UIButton b, Vector2 pos)
    {
        var rect = b.GetComponent<UIRect>();
        if (rect == null || !rect.ScreenRect.Contains(pos)) return false;
        foreach (var (target, clip) in targets)
        {
            if (target == b || target.SceneObject == b.SceneObject) return clip == null || clip.Value.Contains(pos);
        }
        return true;
    }

    private static T? FindUp<T>(SceneObject o) where T : Component
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null && c.Enabled) return c;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Lays the interface out at once (the frame loop does it after the late updates).</summary>
    public void LayoutNow() => Layout();

    internal void Layout()
    {
        drawList.Clear();
        unplaced.Clear();
        deferred.Clear();
        targets.Clear();
        SortCanvases();
        var screen = runtime.Screen;
        layoutCanvases.Clear();
        layoutCanvases.AddRange(canvases);
        foreach (var canvas in layoutCanvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.Place();
            float s = canvas.ScaleFactor;
            var rect = new Rect(0, 0, Math.Max(1, screen.Width) / s, Math.Max(1, screen.Height) / s);
            Visit(canvas.SceneObject, PartsOf(canvas.SceneObject), rect, null, null, canvas, null);
        }
    }

    /// <summary>Lays out <paramref name="o"/> in <paramref name="parentRect"/> (its parent's
    /// space), records what it draws and catches, then does the same for its children.</summary>
    private void Visit(SceneObject o, UiParts parts, Rect parentRect, Rect? slot, Rect? clip, Canvas canvas, UIScrollList? contentOf)
    {
        Rect local;
        bool isCanvas = o == canvas.SceneObject;
        var rect = isCanvas ? null : parts.Rect;
        if (isCanvas)
        {
            local = parentRect;
        }
        else if (contentOf != null)
        {
            local = PlaceContent(o, contentOf, parentRect);
        }
        else if (rect != null)
        {
            rect.Apply(parentRect, slot);
            local = rect.LocalRect;
        }
        else
        {
            if (slot is { } s)
            {
                var c = s.Center;
                var lp = o.Transform.LocalPosition;
                if (lp.X != c.X || lp.Y != c.Y) o.Transform.LocalPosition = new Vector3(c, lp.Z);
            }
            local = default;
        }

        var image = parts.Image;
        var button = parts.Button;
        var text = parts.Text;
        var list = parts.List;
        bool drawsImage = image != null && image.Enabled, drawsText = text != null && text.Enabled;
        bool isList = list != null && list.Enabled;
        bool isTarget = rect != null && rect.RaycastTarget && (drawsImage || (button != null && button.Enabled));
        Rect screenRect = default;
        Vector2 scale = default;
        bool placed = isList || isTarget || placeAsVisited;
        if (placed) (screenRect, scale) = Place(o.Transform, local);
        if (drawsImage) AddDrawItem(new UiDrawItem(image!, screenRect, scale, clip, TintOf(o, image!, button), canvas), placed, local);
        if (drawsText) AddDrawItem(new UiDrawItem(text!, screenRect, scale, clip, Rgba.White, canvas), placed, local);
        if (isTarget) targets.Add((button != null && button.Enabled ? button : image!, clip));

        Rect? childClip = clip;
        if (isList)
        {
            childClip = clip is { } outer ? outer.Intersect(screenRect) : screenRect;
            list!.ViewHeight = local.Height;
        }
        if (rect != null && rect.DrawOnlyChildren && contentOf == null && !isList)
        {
            if (o.Transform.HasChildren) deferred.Add((drawList.Count, o, local, childClip, canvas));
            return;
        }
        VisitChildren(o, local, childClip, canvas, isList ? list : null, contentOf);
    }

    private void VisitChildren(SceneObject o, Rect local, Rect? childClip, Canvas canvas, UIScrollList? list, UIScrollList? contentOf)
    {
        var children = o.Transform.ChildList;
        if (children == null) return;
        int row = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var parts = PartsOf(child);
            var inner = parts.Canvas;
            if (inner != null && inner.Enabled) continue; // a canvas of its own draws in its own turn
            Rect? childSlot = contentOf != null ? RowSlot(contentOf, local, row++) : null;
            var listHere = list != null && list.Content == child ? list : null;
            Visit(child, parts, local, childSlot, childClip, canvas, listHere);
        }
    }

    private void AddDrawItem(UiDrawItem item, bool placed, Rect local)
    {
        if (!placed) unplaced.Add((drawList.Count, local));
        drawList.Add(item);
    }

    /// <summary>The tint of a button whose target graphic is this image: a button on the
    /// same object, or one on an object above that names it.</summary>
    private static Rgba TintOf(SceneObject o, UIImage image, UIButton? buttonHere)
    {
        // Another object's button names its graphic; a button here may tint its own image.
        if (image.NamedByButtons == 0 && buttonHere == null) return Rgba.White;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UIButton b && !b.IsDestroyed && b.Enabled && b.Graphic == image) return b.CurrentTint;
            }
            if (PartsOf(t.SceneObject).Canvas != null) break;
        }
        return Rgba.White;
    }

    /// <summary>The interface components of an object (the first of each kind, as
    /// <c>GetComponent</c> finds them), looked up again only when its components change.</summary>
    private static UiParts PartsOf(SceneObject o)
    {
        if (o.UiParts is UiParts p && p.Version == o.ComponentsVersion) return p;
        p = o.UiParts as UiParts ?? new UiParts();
        p.Version = o.ComponentsVersion;
        p.Rect = null;
        p.Image = null;
        p.Button = null;
        p.Text = null;
        p.List = null;
        p.Canvas = null;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case UIRect r:
                    p.Rect ??= r;
                    break;
                case UIImage im:
                    p.Image ??= im;
                    break;
                case UIButton b:
                    p.Button ??= b;
                    break;
                case UIText t:
                    p.Text ??= t;
                    break;
                case UIScrollList l:
                    p.List ??= l;
                    break;
                case Canvas cv:
                    p.Canvas ??= cv;
                    break;
            }
        }
        o.UiParts = p;
        return p;
    }

    private sealed class UiParts
    {
        public int Version;
        public UIRect? Rect;
        public UIImage? Image;
        public UIButton? Button;
        public UIText? Text;
        public UIScrollList? List;
        public Canvas? Canvas;
    }

    /// <summary>Places a list's content at the list top plus the scroll offset and its rows
    /// one under the other; returns the content's own rectangle.</summary>
    private Rect PlaceContent(SceneObject content, UIScrollList list, Rect parentRect)
    {
        var t = content.Transform;
        var lp = t.LocalPosition;
        if (list.ContentLaidOutY is { } last && lp.Y != last) list.SetOffsetFromLayout(lp.Y - parentRect.YMax);
        float width = parentRect.Width;

        int count = 0;
        foreach (var child in t.Children)
        {
            if (child.SceneObject.ActiveSelf && !child.SceneObject.IsDestroyed) count++;
        }
        list.ItemCount = count;
        var pos = new Vector3(parentRect.X + width / 2, parentRect.YMax + list.ScrollOffset, lp.Z);
        if (pos != lp) t.LocalPosition = pos;
        list.ContentLaidOutY = pos.Y;
        var contentRect = new Rect(-width / 2, -list.ContentHeight, width, list.ContentHeight);
        return contentRect;
    }

    /// <summary>The slot of each active row, in the content's space.</summary>
    private static Rect RowSlot(UIScrollList list, Rect contentRect, int index)
    {
        float top = -list.ItemTop(index);
        return new Rect(contentRect.X, top - list.ItemHeight, contentRect.Width, list.ItemHeight);
    }
}
