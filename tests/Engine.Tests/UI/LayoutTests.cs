/*
 * Checks where the layout places rects, in what order elements are drawn and how text is split
 * into lines and runs. Most tests build a scene with UiFixture, run a frame so that the layout is
 * applied, then read ScreenRect, Transform.Position or DrawList; the text test calls
 * TextLayout.Build directly and needs no frame. Screen positions are pixels with y going up from
 * the bottom edge, while offsets and sizes are canvas units, multiplied by the canvas scale. The
 * fixture's default screen is 540×960, where that scale is 1 and both agree.
 */
using System.Numerics;
using DigEngine;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Match 0 takes the width ratio, 1280/540 = 2.37, and match 1 the height ratio, 720/960 =
    /// 0.75; one half gives their geometric mean. When the screen keeps the reference shape both
    /// ratios are equal.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1f)]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(1280, 720, 0.5f, 1.3333334f)] // sqrt(1280/540 × 720/960)
    [InlineData(1280, 720, 0f, 2.3703704f)]
    [InlineData(1280, 720, 1f, 0.75f)]
    public void The_canvas_scales_the_reference_resolution_to_the_screen(int w, int h, float match, float scale)
    {
        var f = new UiFixture(w, h);
        f.Canvas.MatchWidthOrHeight = match;
        var corner = f.Rect("corner", new Vector2(1, 1), Vector2.Zero, new Vector2(20, 10), pivot: new Vector2(1, 1));
        f.Rt.Frame();

        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        // With the scale on its transform and its position at the origin, the canvas makes world
        // positions below it come out in pixels.
        Assert.Equal(new Vector3(scale, scale, 1), f.Canvas.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, f.Canvas.Transform.Position);
        Assert.Equal(w / scale, f.Canvas.Size.X, 2);
        // Anchored to the top-right corner: its corner is the screen's, and its size scales.
        UiFixture.Near(new Rect(w - 20 * scale, h - 10 * scale, 20 * scale, 10 * scale), corner.ScreenRect);
    }

    [Fact]
    public void Anchors_offsets_and_stretching_place_rects_in_their_parent()
    {
        var f = new UiFixture(1280, 720);
        // The scale at 1280×720 with the fixture's own match, which makes the canvas 960×540
        // units.
        float s = 4f / 3f;
        // Top-left corner, pivot top-left, 10 in and 20 down.
        var tl = f.Rect("tl", new Vector2(0, 1), new Vector2(10, -20), new Vector2(100, 50), pivot: new Vector2(0, 1));
        // A panel stretched over the canvas with 10 px insets, and a child centred in it.
        var panel = f.Rect("panel", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.Stretch(10, 10, 10, 10);
        var inner = f.Rect("inner", new Vector2(0.5f, 0), new Vector2(0, 5), new Vector2(40, 40), panel.SceneObject, new Vector2(0.5f, 0));
        // Stretched on x only, with a size delta.
        var bar = f.Rect("bar", new Vector2(0, 0), new Vector2(0, 0), new Vector2(-100, 30), pivot: new Vector2(0.5f, 0));
        // The anchors now span the 960 unit width and the size delta is added to it: 960 - 100 =
        // 860 units, 50 in from either side.
        bar.AnchorMax = new Vector2(1, 0);
        f.Rt.Frame();

        // The rect's lower edge is 20 + 50 = 70 units below the top of the screen.
        UiFixture.Near(new Rect(10 * s, 720 - 70 * s, 100 * s, 50 * s), tl.ScreenRect);
        UiFixture.Near(new Rect(10 * s, 10 * s, 1280 - 20 * s, 720 - 20 * s), panel.ScreenRect);
        Assert.Equal(new Vector2(960 - 20, 540 - 20), panel.RectSize);
        // The panel's bottom is 10 units up and the child sits 5 above it: 15 × 4/3 = 20 px.
        UiFixture.Near(new Rect(640 - 20 * s, 15 * s, 40 * s, 40 * s), inner.ScreenRect);
        UiFixture.Near(new Rect(50 * s, 0, 1280 - 100 * s, 30 * s), bar.ScreenRect);
        // A HUD object's world position is its pixel position.
        Assert.Equal(640, inner.Transform.Position.X, 2);
        Assert.Equal(15 * s, inner.Transform.Position.Y, 2);

        // Zero edge offsets on both corners make a stretched child fill its parent.
        var fill = f.Rect("fill", Vector2.Zero, new Vector2(7, 7), new Vector2(30, 30), panel.SceneObject, new Vector2(0.2f, 0.9f));
        fill.AnchorMax = Vector2.One;
        // Before this the corners are at (1, -20) and (31, 10): the position 7 less 30 × 0.2 and
        // 30 × 0.9, and plus 30 × 0.8 and 30 × 0.1. Moving one corner must change both size and
        // anchored position, or the other would move too. The offsets are read back without a
        // frame.
        fill.OffsetMin = new Vector2(5, 6);
        Assert.True(Vector2.Distance(new Vector2(5, 6), fill.OffsetMin) < 1e-4f);
        Assert.True(Vector2.Distance(new Vector2(7 + 30 * 0.8f, 7 + 30 * 0.1f), fill.OffsetMax) < 1e-4f); // the far corner stays
        fill.OffsetMin = Vector2.Zero;
        fill.OffsetMax = Vector2.Zero;
        f.Rt.Frame();
        UiFixture.Near(panel.ScreenRect, fill.ScreenRect);

        // The layout follows a resized screen.
        f.Rt.Screen.Width = 540;
        f.Rt.Screen.Height = 960;
        f.Rt.Frame();
        // The scale is 1 at this size, so s no longer applies.
        UiFixture.Near(new Rect(10, 960 - 70, 100, 50), tl.ScreenRect);
    }

    [Fact]
    public void The_screen_rect_takes_the_objects_scale_around_its_pivot()
    {
        var f = new UiFixture();
        var corner = f.Rect("corner", Vector2.Zero, new Vector2(100, 100), new Vector2(100, 40), pivot: Vector2.Zero);
        var centred = f.Rect("centred", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
        // Anchor and pivot are both the top right corner, and the parent's scale turns 10×10 into
        // 15×5.
        var child = f.Rect("child", new Vector2(1, 1), Vector2.Zero, new Vector2(10, 10), centred.SceneObject, new Vector2(1, 1));
        corner.Transform.LocalScale = new Vector3(2, 2, 1);
        centred.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1);
        f.Rt.Frame();

        // The pivot is the lower left corner, so that corner stays at (100, 100) and the rect
        // grows up and to the right.
        UiFixture.Near(new Rect(100, 100, 200, 80), corner.ScreenRect);
        UiFixture.Near(new Rect(270 - 75, 480 - 10, 150, 20), centred.ScreenRect);
        // A child's corner follows its scaled parent's corner.
        UiFixture.Near(new Rect(270 + 75 - 15, 480 + 10 - 5, 15, 5), child.ScreenRect);
    }

    [Fact]
    public void Positions_written_by_code_are_kept_and_free_rects_are_never_moved()
    {
        var f = new UiFixture();
        var moved = f.Rect("moved", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        var free = f.Rect("free", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        free.FreePosition = true;
        // Written before the first layout; the anchors alone would put the rect at (270, 480).
        free.Transform.Position = new Vector3(30, 40, 0);
        f.Rt.Frame();
        Assert.Equal(new Vector3(270, 480, 0), moved.Transform.Position);
        Assert.Equal(new Vector3(30, 40, 0), free.Transform.Position);

        // A flying text placed at a projected point stays there, and keeps its anchors' meaning.
        moved.Transform.Position = new Vector3(300, 700, 5);
        f.Rt.Frame();
        Assert.Equal(new Vector3(300, 700, 5), moved.Transform.Position);
        // The written place is turned back into an offset from the anchor point: (300, 700) -
        // (270, 480).
        Assert.Equal(new Vector2(30, 220), moved.AnchoredPosition);
        // Re-parenting that keeps the world place keeps it on screen too.
        var holder = f.Rect("holder", new Vector2(0, 0), new Vector2(100, 100), new Vector2(10, 10));
        f.Rt.Frame();
        // The offset must be worked out again for the new parent. Keeping (30, 220) from the
        // holder's centre would move the rect to (130, 320).
        moved.Transform.SetParent(holder.Transform, keepWorld: true);
        f.Rt.Frame();
        Assert.Equal(300, moved.Transform.Position.X, 3);
        Assert.Equal(700, moved.Transform.Position.Y, 3);
        // Writing the anchored position wins over the old place.
        moved.AnchoredPosition = Vector2.Zero;
        f.Rt.Frame();
        Assert.Equal(new Vector2(100, 100), new Vector2(moved.Transform.Position.X, moved.Transform.Position.Y));
    }

    [Fact]
    public void Draw_order_follows_canvas_order_then_the_hierarchy_and_skips_inactive_objects()
    {
        var f = new UiFixture();
        var top = new SceneObject("popup").AddComponent<Canvas>();
        top.SortOrder = 5;
        var a = f.Rect("a", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var aImage = a.AddComponent<UIImage>();
        var aText = a.AddComponent<UIText>();
        var a1 = f.Rect("a1", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), a.SceneObject).AddComponent<UIImage>();
        var b = f.Rect("b", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).AddComponent<UIImage>();
        var hidden = f.Rect("hidden", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).AddComponent<UIImage>();
        hidden.SceneObject.SetActive(false);
        var onTop = new SceneObject("p");
        onTop.Transform.SetParent(top.Transform, false);
        var popupImage = onTop.AddComponent<UIImage>();
        // Made last but sorted first.
        var nested = new SceneObject("nested");
        nested.Transform.SetParent(a.Transform, false);
        var nestedCanvas = nested.AddComponent<Canvas>();
        // The highest order here, so this canvas is drawn last although its parent belongs to the
        // fixture's canvas.
        nestedCanvas.SortOrder = 9;
        var nestedImage = nested.AddComponent<UIImage>();
        var back = new SceneObject("back").AddComponent<Canvas>();
        back.SortOrder = -1;
        var backImage = back.AddComponent<UIImage>();
        f.Rt.Frame();

        // Canvases go by rising SortOrder: -1, the fixture's, 5, 9. Within one, an object comes
        // before its children and they before its next sibling.
        var order = f.Rt.Ui.DrawList.Select(d => d.Element).ToList();
        // A canvas inside another draws once, in its own turn.
        Assert.Equal(new Component[] { backImage, aImage, aText, a1, b, popupImage, nestedImage }, order);
        Assert.Equal(new[] { back, f.Canvas, top, nestedCanvas }, f.Rt.Ui.Canvases);
    }

    [Fact]
    public void Text_is_laid_out_in_lines_inside_its_rect_with_a_shared_baseline()
    {
        var f = new UiFixture();
        var r = f.Rect("label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var text = r.AddComponent<UIText>();
        text.FontSize = 20;
        text.Text = "ab<size=+20>C</size>\nxyz";
        var m = ApproximateTextMeasurer.Instance;

        text.Alignment = TextAlign.TopLeft;
        var tl = TextLayout.Build(text, new Rect(0, 0, 200, 100), 1f, m);
        Assert.Equal(2, tl.LineCount);
        Assert.Equal(new[] { "ab", "C", "xyz" }, tl.Runs.Select(x => x.Text));
        Assert.Equal(0, tl.Runs[0].X);
        // C starts where "ab" ends: 2 characters × 20 × 0.55 = 22.
        Assert.Equal(2 * 20 * 0.55f, tl.Runs[1].X, 3);
        // The tall run touches the top; the small one is lowered to share its baseline.
        Assert.Equal(100, tl.Runs[1].Top, 3);
        // The baseline is 0.8 × size below a run's top: 32 for the size 40 run and 16 for the size
        // 20 one, so the small run starts 16 lower, at 84.
        Assert.Equal(100 - 0.8f * 20, tl.Runs[0].Top, 3);
        Assert.True(tl.Runs[2].Top < 100 - 40);

        text.Alignment = TextAlign.BottomRight;
        var br = TextLayout.Build(text, new Rect(0, 0, 200, 100), 2f, m);
        // The scale of 2 enlarges the text but not the rect, whose right edge stays at 200.
        Assert.Equal(200, br.Runs[2].X + br.Runs[2].Width, 3);
        // The block rests on y = 0, so the top of its tallest first-line run equals the block's
        // height.
        Assert.Equal(br.Size.Y, br.Runs[1].Top, 3);

        text.Alignment = TextAlign.Center;
        var c = TextLayout.Build(text, new Rect(0, 0, 200, 100), 1f, m);
        Assert.Equal(50 + c.Size.Y / 2, c.Runs[1].Top, 3);
        // The layout was built at scale 1, so its size can be compared with PreferredSize
        // directly.
        Assert.Equal(new Vector2(c.Size.X, c.Size.Y), text.PreferredSize);

        text.RichText = false;
        // With markup off the tags are ordinary characters. The default rect has no width, which
        // shows that lines are not broken to fit while Wrap is off.
        Assert.Equal(new[] { "ab<size=+20>C</size>", "xyz" }, TextLayout.Build(text, default, 1f, m).Runs.Select(x => x.Text));
        text.RichText = true;
        text.Wrap = true;
        text.Text = "one two three";
        // A character is 20 × 0.55 = 11 wide, so 9 take 99 of the 100. "one two" has 7, but adding
        // " three" makes 13, so the line breaks there and the space is dropped.
        var wrapped = TextLayout.Build(text, new Rect(0, 0, 100, 100), 1f, m); // 9 characters fit
        Assert.Equal(new[] { "one two", "three" }, wrapped.Runs.Select(x => x.Text));
    }
}
