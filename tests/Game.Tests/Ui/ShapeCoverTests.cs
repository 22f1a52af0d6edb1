using System.Numerics;
using DigDesktop;

namespace Game.Tests.Ui;

/// <summary>The parts of an interface shape said to be painted at full opacity are, by the
/// shape shader's own sums worked out at every pixel centre inside them.</summary>
public class ShapeCoverTests
{
    private static readonly Vector4 Opaque = new(0.2f, 0.4f, 0.6f, 1f), Faint = new(1f, 1f, 1f, 0.5f);

    // The shader's rounded box: its distance at p from the centre, and the opacity it paints there,
    // its soft edge as wide as the distance changes from one pixel to the next.
    private static float Distance(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return MathF.Min(MathF.Max(q.X, q.Y), 0f) + Vector2.Max(q, Vector2.Zero).Length() - r;
    }

    private static float Alpha(in UiPainter.Shape s, Vector2 pixel)
    {
        var half = s.Size / 2;
        var p = pixel - s.Center;
        float d = Distance(p, half, s.Radius);
        float aa = MathF.Max(MathF.Abs(Distance(p + Vector2.UnitX, half, s.Radius) - d) + MathF.Abs(Distance(p + Vector2.UnitY, half, s.Radius) - d), 1e-4f);
        float outer = Math.Clamp(0.5f - d / aa, 0f, 1f);
        float t = Math.Clamp(p.Y / s.Size.Y + 0.5f, 0f, 1f);
        float fill = s.Top.W + (s.Bottom.W - s.Top.W) * t, a = fill;
        if (s.BorderWidth > 0 && s.Border.W > 0)
        {
            float inner = Math.Clamp(0.5f - (d + s.BorderWidth) / aa, 0f, 1f);
            a = s.Border.W + (fill - s.Border.W) * inner;
        }
        return a * outer;
    }

    private static readonly UiPainter.Shape[] Shapes =
    [
        new(new Vector2(100.3f, 50.7f), new Vector2(80, 40), 12, Opaque, Opaque, default, 0, 0),
        new(new Vector2(60, 60), new Vector2(31.5f, 90.25f), 15.75f, Opaque, Opaque, Opaque, 3, 0),
        new(new Vector2(60.5f, 60.5f), new Vector2(50, 50), 25, Opaque, Opaque, Faint, 4, 0),   // a circle, its border see-through
        new(new Vector2(40.2f, 30.9f), new Vector2(60, 20), 0, Opaque, Opaque, default, 0, 0),
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_pixel_centre_in_a_solid_box_is_painted_at_full_opacity(int which)
    {
        var shape = Shapes[which];
        var (wide, tall, middle) = shape.SolidBoxes();
        var solid = new HashSet<(int, int)>();
        foreach (var box in new[] { wide, tall, middle })
        {
            if (box.IsEmpty) continue;
            for (int y = (int)MathF.Floor(box.Top); y <= box.Bottom; y++)
                for (int x = (int)MathF.Floor(box.Left); x <= box.Right; x++)
                {
                    var centre = new Vector2(x + 0.5f, y + 0.5f);
                    if (centre.X < box.Left || centre.X > box.Right || centre.Y < box.Top || centre.Y > box.Bottom) continue;
                    solid.Add((x, y));
                    Assert.True(Alpha(shape, centre) * 255 >= 254.5f, $"pixel ({x}, {y})");
                }
        }
        // Much of the shape counts as solid: the boxes stop short only of its edges and corners
        // (for a circle, the square inside it, here within a see-through border).
        Assert.True(solid.Count > 0.2f * shape.Size.X * shape.Size.Y, $"{solid.Count} pixels");
    }

    [Fact]
    public void See_through_or_turned_shapes_have_no_solid_part()
    {
        var shapes = new UiPainter.Shape[]
        {
            new(new Vector2(50, 50), new Vector2(40, 40), 4, Opaque, Faint, default, 0, 0),
            new(new Vector2(50, 50), new Vector2(40, 40), 4, Faint, Opaque, default, 0, 0),
            new(new Vector2(50, 50), new Vector2(40, 40), 4, Opaque, Opaque, default, 0, 0.3f),
        };
        foreach (var s in shapes)
        {
            var (wide, tall, middle) = s.SolidBoxes();
            Assert.True(wide.IsEmpty && tall.IsEmpty && middle.IsEmpty);
        }
    }
}
