using System.Numerics;
using DigEngine;

namespace Engine.Tests.UI;

public class ScrollListTests
{
    /// <summary>A list 400 × 300 at the screen centre, pivot on its top edge, with rows of 50 and 10 between.</summary>
    private static (UiFixture f, UIScrollList list, List<UIRect> rows, List<string> log) Build(int count)
    {
        var f = new UiFixture();
        var view = f.Rect("list", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(400, 300), pivot: new Vector2(0.5f, 1));
        var list = view.AddComponent<UIScrollList>();
        list.ItemHeight = 50;
        list.Spacing = 10;
        var content = new SceneObject("content");
        content.Transform.SetParent(view.Transform, false);
        list.Content = content;
        var log = new List<string>();
        var rows = new List<UIRect>();
        for (int i = 0; i < count; i++)
        {
            var b = f.Button("row" + i, Vector2.Zero, new Vector2(10, 10), log, content);
            var r = b.GetComponent<UIRect>()!;
            r.Pivot = new Vector2(0.5f, 1);
            r.AddComponent<UIText>().Text = "#" + i;
            rows.Add(r);
        }
        f.Rt.Frame();
        return (f, list, rows, log);
    }

    [Fact]
    public void Rows_are_laid_out_top_to_bottom_across_the_width_and_clipped_to_the_list()
    {
        var (f, list, rows, _) = Build(10);
        // The list spans x 70..470, y 330..630 on screen.
        UiFixture.Near(new Rect(70, 580, 400, 50), rows[0].ScreenRect);
        UiFixture.Near(new Rect(70, 520, 400, 50), rows[1].ScreenRect);
        Assert.Equal(-60, rows[1].Transform.LocalPosition.Y, 3);
        Assert.Equal(10, list.ItemCount);
        Assert.Equal(10 * 50 + 9 * 10, list.ContentHeight);
        Assert.Equal(590 - 300, list.MaxScroll);
        var rowItems = f.Rt.Ui.DrawList.Where(d => d.Element.SceneObject.Transform.Parent?.Name == "content").ToList();
        Assert.Equal(20, rowItems.Count); // image and text of each row
        Assert.All(rowItems, d => UiFixture.Near(new Rect(70, 330, 400, 300), d.Clip!.Value));

        // An inactive row takes no place.
        rows[0].SceneObject.SetActive(false);
        f.Rt.Frame();
        UiFixture.Near(new Rect(70, 580, 400, 50), rows[1].ScreenRect);
        Assert.Equal(9, list.ItemCount);
    }

    [Fact]
    public void Scrolling_by_code_by_index_and_by_moving_the_content_agree()
    {
        var (f, list, rows, _) = Build(10);
        list.ScrollOffset = 120;
        f.Rt.Frame();
        UiFixture.Near(new Rect(70, 580, 400, 50), rows[2].ScreenRect);
        list.ScrollTo(9); // only as far as the last row at the bottom
        f.Rt.Frame();
        Assert.Equal(290, list.ScrollOffset);
        Assert.Equal(330, rows[9].ScreenRect.Y, 3);

        // The content moved by code, to bring row 7 to the top: the offset follows it.
        var content = list.Content!.Transform;
        content.LocalPosition = new Vector3(content.LocalPosition.X, -rows[7].Transform.LocalPosition.Y, 0);
        f.Rt.Frame();
        Assert.Equal(420, list.ScrollOffset, 3);
        Assert.Equal(630, rows[7].ScreenRect.YMax, 3);

        // A row tweened by code keeps its place in the list but is left where it is put.
        rows[3].FreePosition = true;
        rows[3].Transform.Position = new Vector3(10, 10, 0);
        f.Rt.Frame();
        Assert.Equal(new Vector3(10, 10, 0), rows[3].Transform.Position);
        Assert.Equal(630 - 60, rows[8].ScreenRect.YMax, 3);
    }

    [Fact]
    public void Dragging_scrolls_the_list_cancels_the_row_click_and_rows_outside_the_view_are_not_hit()
    {
        var (f, list, _, log) = Build(10);
        var start = new Vector2(270, 400);
        f.Press(start);
        for (int i = 1; i <= 5; i++)
        {
            f.Pointer(start + new Vector2(0, 20 * i), true);
        }
        Assert.Equal(100, list.ScrollOffset, 3);
        f.Release(start + new Vector2(0, 100));
        Assert.Empty(log);
        // Let go while moving, it glides on and slows down, never past the end.
        f.Rt.RunFrames(120);
        Assert.True(list.ScrollOffset > 100 && list.ScrollOffset <= list.MaxScroll, $"offset {list.ScrollOffset}");
        Assert.Equal(0, list.Velocity);

        // Dragging down from the top does not pull the list past its start.
        list.ScrollOffset = 0;
        f.Rt.Frame();
        f.Press(start);
        f.Pointer(start - new Vector2(0, 80), true);
        f.Release(start - new Vector2(0, 80));
        Assert.Equal(0, list.ScrollOffset);
        Assert.Empty(log);

        // A short tap clicks a row; a tap below the view misses the rows hanging there.
        f.Rt.RunFrames(2);
        f.Tap(new Vector2(270, 600));
        Assert.Equal(new[] { "row0" }, log);
        f.Press(new Vector2(270, 300)); // row 5 lies here, outside the list
        Assert.False(f.OverUi);
        f.Release(new Vector2(270, 300));
        Assert.Single(log);
    }
}
