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
        f.Rt.Frame();
        Assert.DoesNotContain(f.Rt.Ui.DrawList, d => d.Element.SceneObject == rect.SceneObject);

        var text = rect.AddComponent<UIText>();
        text.Text = "+5";
        f.Rt.Frame();
        Assert.Contains(f.Rt.Ui.DrawList, d => d.Element == text);

        var image = rect.AddComponent<UIImage>();
        f.Rt.Frame();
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
        child.AddComponent<Canvas>().SortOrder = 5;
        f.Rt.Frame();
        Assert.Single(f.Rt.Ui.DrawList, d => d.Element == childImage);
        Assert.Equal(childImage, f.Rt.Ui.DrawList[^1].Element); // drawn in its own, later turn
        Assert.Equal("", f.Errors.ToString());
    }
}
