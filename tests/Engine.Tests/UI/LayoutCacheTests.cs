/*
 * Runs whole frames through UiFixture and reads Ui.DrawList to check which elements are drawn, in
 * what order, where and with which tint. The tests edit the scene between frames, because what the
 * layout remembered from an earlier frame must not hide the edit. A frame is run after an edit
 * before the list is read again. Each test ends by requiring f.Errors to be empty, so a failure
 * that is reported there instead of thrown still fails the test.
 */
using System.Numerics;
using DigEngine;

namespace Engine.Tests.UI;

/// <summary>The layout remembers each object's interface components between frames; adding
/// or removing one must show in the very next layout.</summary>
public class LayoutCacheTests
{
    [Fact]
    public void Components_added_or_removed_after_a_layout_are_drawn_or_dropped_at_the_next()
    {
        var f = new UiFixture();
        var rect = f.Rect("label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
        // Lets the layout visit the rect while it has nothing to draw. Without this frame the text
        // would be found on a first visit, and the test would say nothing about later additions.
        f.Rt.Frame();
        Assert.DoesNotContain(f.Rt.Ui.DrawList, d => d.Element.SceneObject == rect.SceneObject);

        var text = rect.AddComponent<UIText>();
        text.Text = "+5";
        f.Rt.Frame();
        Assert.Contains(f.Rt.Ui.DrawList, d => d.Element == text);

        var image = rect.AddComponent<UIImage>();
        f.Rt.Frame();
        // The image comes before the text although it was added second, so the order on one object
        // does not follow the order of adding.
        Assert.Equal(new Component[] { image, text },
            f.Rt.Ui.DrawList.Where(d => d.Element.SceneObject == rect.SceneObject).Select(d => d.Element).ToArray());

        Component.DestroyComponent(text);
        f.Rt.Frame();
        Assert.Equal(new Component[] { image },
            f.Rt.Ui.DrawList.Where(d => d.Element.SceneObject == rect.SceneObject).Select(d => d.Element).ToArray());

        // A child that becomes a canvas of its own leaves its parent's walk.
        var child = f.Rect("child", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), rect.SceneObject);
        var childImage = child.AddComponent<UIImage>();
        f.Rt.Frame();
        Assert.Single(f.Rt.Ui.DrawList, d => d.Element == childImage);
        // Order 5 sorts after the fixture's canvas, which moves the child's turn to the end of the
        // list.
        child.AddComponent<Canvas>().SortOrder = 5;
        f.Rt.Frame();
        // Single catches both mistakes: two items if the parent's walk still draws the child as
        // well, none if neither canvas does.
        Assert.Single(f.Rt.Ui.DrawList, d => d.Element == childImage);
        Assert.Equal(childImage, f.Rt.Ui.DrawList[^1].Element); // drawn in its own, later turn
        Assert.Equal("", f.Errors.ToString());
    }

    [Fact]
    public void Draw_items_are_where_their_elements_are_on_screen_when_the_list_is_read()
    {
        var f = new UiFixture();
        var panel = f.Rect("panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        // The uneven scale would expose swapped axes; both children inherit it, as Check verifies.
        panel.Transform.LocalScale = new Vector3(2, 1.5f, 1);
        var button = f.Rect("button", new Vector2(0.5f, 0.5f), new Vector2(20, 10), new Vector2(40, 20), panel.SceneObject);
        var image = button.AddComponent<UIImage>(); // catches the pointer: placed by the layout
        var label = f.Rect("label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 30), panel.SceneObject);
        // The layout leaves a free rect's transform alone, so the LocalPosition written further
        // down decides where the text is drawn.
        label.FreePosition = true;
        label.RaycastTarget = false;
        var text = label.AddComponent<UIText>(); // only drawn
        text.Text = "+45";
        f.Rt.Frame();

        // Takes the expected place from each element's own rect, so it can be called again after a
        // move; the absolute place is checked separately at the end.
        void Check()
        {
            foreach (var (element, rect) in new (Component, UIRect)[] { (image, button), (text, label) })
            {
                var item = f.Rt.Ui.DrawList.Single(d => d.Element == element);
                UiFixture.Near(rect.ScreenRect, item.ScreenRect);
                Assert.Equal(2f, item.Scale.X, 3);
                Assert.Equal(1.5f, item.Scale.Y, 3);
            }
        }
        Check();
        // A text moved after one layout is drawn where it is at the next.
        label.Transform.LocalPosition = new Vector3(-50, 20, 0);
        f.Rt.Frame();
        Check();
        // The panel's centre is (270, 480). The local offset (-50, 20) scaled by (2, 1.5) is
        // (-100, 30), so the text is centred on (170, 510). Its 60×30 size becomes 120×45, which
        // puts the lower left corner at (110, 487.5).
        UiFixture.Near(new Rect(270 - 100 - 60, 480 + 30 - 22.5f, 120, 45), f.Rt.Ui.DrawList.Single(d => d.Element == text).ScreenRect);
        Assert.Equal("", f.Errors.ToString());
    }

    [Fact]
    public void Children_of_a_draw_only_rect_are_drawn_in_their_places_when_the_list_is_read()
    {
        var f = new UiFixture();
        var before = f.Rect("before", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).AddComponent<UIImage>();
        var layer = f.Rect("layer", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(200, 200));
        layer.DrawOnlyChildren = true;
        var layerImage = layer.AddComponent<UIImage>();
        // Adds a free text under the layer. The offset is written after parenting, so it counts
        // from the layer's centre and not from the screen's.
        UIText Text(string name, Vector2 at)
        {
            var r = f.Rect(name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 20), layer.SceneObject);
            r.FreePosition = true;
            r.RaycastTarget = false;
            r.Transform.LocalPosition = new Vector3(at, 0);
            var t = r.AddComponent<UIText>();
            t.Text = name;
            return t;
        }
        var one = Text("one", new Vector2(-30, 5));
        var two = Text("two", new Vector2(30, -5));
        var after = f.Rect("after", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).AddComponent<UIImage>();
        f.Rt.Frame();
        // The texts must come between the layer's image and the next sibling; adding them at the
        // end of the list would put them after the last image.
        Assert.Equal(new Component[] { before, layerImage, one, two, after }, f.Rt.Ui.DrawList.Select(d => d.Element));
        // The layer is centred on x = 270 + 100 = 370, so the offset (-30, 5) centres the text on
        // (340, 485). Half of 40×20 less gives the corner (320, 475).
        UiFixture.Near(new Rect(270 + 100 - 30 - 20, 480 + 5 - 10, 40, 20), f.Rt.Ui.DrawList[2].ScreenRect);
        UiFixture.Near(two.GetComponent<UIRect>()!.ScreenRect, f.Rt.Ui.DrawList[3].ScreenRect);

        // A text added later, in a frame whose list nobody read before, takes its place too.
        f.Rt.Frame();
        var three = Text("three", Vector2.Zero);
        f.Rt.Frame();
        Assert.Equal(new Component[] { before, layerImage, one, two, three, after }, f.Rt.Ui.DrawList.Select(d => d.Element));
        Assert.Equal("", f.Errors.ToString());
    }
    [Fact]
    public void A_button_tints_the_image_it_names_wherever_it_is_and_stops_when_it_names_another()
    {
        var f = new UiFixture();
        var panel = f.Rect("panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var button = panel.AddComponent<UIButton>();
        // A disabled button applies DisabledTint without any pointer input, so white marks an
        // image it is not tinting.
        button.Interactable = false;
        var own = panel.AddComponent<UIImage>();
        var back = f.Rect("back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50), panel.SceneObject).AddComponent<UIImage>();
        var icon = f.Rect("icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20), back.SceneObject).AddComponent<UIImage>();
        var other = f.Rect("other", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20)).AddComponent<UIImage>();
        // Runs a frame on each call, so a TargetGraphic written just before has been applied when
        // the tint is read.
        Rgba Tint(UIImage i)
        {
            f.Rt.Frame();
            return f.Rt.Ui.DrawList.Single(d => d.Element == i).Tint;
        }
        var off = button.DisabledTint;
        var white = Rgba.White;

        // The rows share one button and run in order, so each also tests leaving the row before
        // it: going from icon to back must return icon to white.
        var cases = new (UIImage? target, Rgba own, Rgba back, Rgba icon)[]
        {
            (null, off, white, white),  // its own object's image
            (icon, white, white, off),  // two objects down
            (back, white, off, white),  // named again: the one before goes back to white
            (back, white, off, white),  // the same again
            (other, white, white, white), // an image outside the button's objects is not tinted
            (null, off, white, white),
        };
        foreach (var (target, wantOwn, wantBack, wantIcon) in cases)
        {
            button.TargetGraphic = target;
            Assert.Equal((wantOwn, wantBack, wantIcon), (Tint(own), Tint(back), Tint(icon)));
        }

        // A second button naming the same image, then going away: the first still tints it.
        button.TargetGraphic = icon;
        var second = f.Rect("second", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), panel.SceneObject).AddComponent<UIButton>();
        second.TargetGraphic = icon;
        SceneObject.Destroy(second.SceneObject);
        f.Rt.Frame(); // gone at the end of this frame
        Assert.Equal(off, Tint(icon));
        // A destroyed target: the button falls back to its own image.
        SceneObject.Destroy(back.SceneObject);
        // The icon is a child of back, so the button's target goes with it. The objects are gone
        // at the end of this frame, and Tint runs another before reading.
        f.Rt.Frame();
        Assert.Equal(off, Tint(own));
        Assert.Equal("", f.Errors.ToString());
    }
}

