using System.Numerics;
using DigEngine;
using Raylib_cs;

namespace DigDesktop;

/// <summary>
/// Draws the screen-space interface over the 3D view: every active canvas by sort order,
/// its images and texts in hierarchy order, scrolled lists clipped to their rectangles.
/// Create it once the window is open; call <see cref="Draw"/> between BeginDrawing and
/// EndDrawing after the 3D pass. The engine's layout is in pixels from the bottom-left;
/// raylib's from the top-left, so every y is flipped here.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly UiFonts fonts;
    private readonly UiPainter painter = new();
    private int screenH;

    public UiRenderer(string? fontDirectory = null)
    {
        fonts = new UiFonts(fontDirectory);
    }

    /// <summary>Measures with the fonts the interface is drawn with.</summary>
    public ITextMeasurer Measurer => fonts;

    /// <summary>Fonts loaded so far (one per face and pixel size).</summary>
    public int LoadedFonts => fonts.LoadedCount;

    public void Draw(Runtime runtime)
    {
        if (runtime.Ui.TextMeasurer != fonts) runtime.Ui.TextMeasurer = fonts;
        screenH = runtime.Screen.Height;
        Rect? clip = null;
        bool scissor = false;
        foreach (var item in runtime.Ui.DrawList)
        {
            if (!item.Element.Alive()) continue;
            if (item.Clip != clip)
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = false;
                clip = item.Clip;
                if (clip is { } c)
                {
                    int x0 = (int)MathF.Floor(c.X), x1 = (int)MathF.Ceiling(c.XMax);
                    int yTop = (int)MathF.Floor(screenH - c.YMax), yBottom = (int)MathF.Ceiling(screenH - c.Y);
                    Raylib.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
                    scissor = true;
                }
            }
            if (clip is { } cl && (cl.Width <= 0 || cl.Height <= 0)) continue;
            try
            {
                switch (item.Element)
                {
                    case UIImage image:
                        DrawImage(image, item);
                        break;
                    case UIText text:
                        DrawText(text, item);
                        break;
                }
            }
            catch (Exception e)
            {
                runtime.ReportError(e, item.Element);
            }
        }
        if (scissor) Raylib.EndScissorMode();
    }

    // ------------------------------------------------------------------ text

    private void DrawText(UIText text, UiDrawItem item)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.a <= 0.001f) return;
        float scale = item.Scale.Y;
        if (scale <= 0.001f) return;
        var layout = TextLayout.Build(text, item.ScreenRect, scale, fonts);
        var baseColor = Mul(text.Color, item.Tint);
        float outline = text.Outline.a > 0.001f ? MathF.Max(1f, text.OutlineWidth * scale) : 0;
        foreach (var run in layout.Runs)
        {
            if (run.Text.Length == 0) continue;
            var (font, px) = fonts.Get(run.Size, run.Bold);
            float drawSize = px;
            var pos = new Vector2(MathF.Round(run.X), MathF.Round(screenH - run.Top));
            var own = run.Color is { } rc ? Mul(rc.WithAlpha(rc.a * text.Color.a), item.Tint) : baseColor;
            if (outline > 0)
            {
                var oc = UiPainter.ToColor(Mul(text.Outline.WithAlpha(text.Outline.a * own.a), item.Tint).ToVector4());
                int steps = outline > 2.5f ? 16 : 8;
                for (int i = 0; i < steps; i++)
                {
                    float a = i * MathF.Tau / steps;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline;
                    Raylib.DrawTextEx(font, run.Text, pos + d, drawSize, 0, oc);
                }
            }
            Raylib.DrawTextEx(font, run.Text, pos, drawSize, 0, UiPainter.ToColor(own.ToVector4()));
        }
    }

    // ------------------------------------------------------------------ images

    private void DrawImage(UIImage image, UiDrawItem item)
    {
        var color = Mul(image.Color, item.Tint);
        if (color.a <= 0.001f && image.Outline.a <= 0.001f) return;
        var r = item.ScreenRect;
        if (r.Width <= 0.01f || r.Height <= 0.01f) return;
        float scale = MathF.Min(item.Scale.X, item.Scale.Y);
        var center = new Vector2(r.X + r.Width / 2, screenH - (r.Y + r.Height / 2));
        var size = new Vector2(r.Width, r.Height);
        var c = color.ToVector4();
        var outline = Mul(image.Outline, item.Tint).ToVector4();
        float ow = image.Outline.a > 0.001f ? MathF.Max(1, image.OutlineWidth * scale) : 0;
        float radius = image.CornerRadius * scale;
        var sprite = (image.Sprite ?? "").ToLowerInvariant();
        switch (sprite)
        {
            case Sprites.Rect:
                painter.Box(center, size, 0, c, outline, ow);
                break;
            case Sprites.Circle:
                painter.Box(center, size, MathF.Min(size.X, size.Y) / 2, c, outline, ow);
                break;
            case Sprites.Card:
                Card(center, size, radius, c, outline, ow, off: false);
                break;
            case Sprites.CardOff:
                Card(center, size, radius, c, outline, ow, off: true);
                break;
            case Sprites.Coin:
                Coin(center, MathF.Min(size.X, size.Y), c);
                break;
            case Sprites.Hand:
                Hand(center, MathF.Min(size.X, size.Y), c);
                break;
            case Sprites.VibrationOn:
                Phone(center, MathF.Min(size.X, size.Y), c, on: true);
                break;
            case Sprites.VibrationOff:
                Phone(center, MathF.Min(size.X, size.Y), c, on: false);
                break;
            case Sprites.Tap:
                Tap(center, MathF.Min(size.X, size.Y), c);
                break;
            default: // "rounded" and anything unknown
                painter.Box(center, size, radius, c, outline, ow);
                break;
        }
    }

    /// <summary>A raised card: a darker lip under it, a soft top-to-bottom shade and a gloss
    /// band along the top. A card that is off is greyed and flatter.</summary>
    private void Card(Vector2 center, Vector2 size, float radius, Vector4 c, Vector4 outline, float ow, bool off)
    {
        if (off) c = Grey(c);
        float lip = MathF.Max(2, MathF.Round(size.Y * 0.06f));
        var body = size - new Vector2(0, lip);
        var bodyCenter = center - new Vector2(0, lip / 2);
        painter.Box(center + new Vector2(0, 0), size, radius, Shade(c, 0.62f));
        painter.Gradient(bodyCenter, body, radius, Shade(c, off ? 1.02f : 1.12f), Shade(c, 0.93f), outline, ow);
        var gloss = new Vector2(body.X - 2 * MathF.Max(ow, radius * 0.35f + 2), body.Y * 0.38f);
        if (gloss.X > 4 && gloss.Y > 2)
        {
            var g = new Vector4(1, 1, 1, (off ? 0.10f : 0.22f) * c.W);
            painter.Gradient(bodyCenter - new Vector2(0, body.Y / 2 - gloss.Y / 2 - MathF.Max(ow, 2) - 1), gloss,
                MathF.Max(0, radius * 0.7f), g, g with { W = 0 });
        }
    }

    /// <summary>A gold coin: dark rim, bright face, a darker inner ring and a glint.</summary>
    private void Coin(Vector2 center, float d, Vector4 tint)
    {
        float r = d / 2;
        var rim = Mul(new Vector4(0.72f, 0.47f, 0.06f, 1), tint);
        var face = Mul(new Vector4(1f, 0.80f, 0.20f, 1), tint);
        var faceLow = Mul(new Vector4(0.98f, 0.68f, 0.12f, 1), tint);
        var ring = Mul(new Vector4(0.85f, 0.56f, 0.08f, 1), tint);
        painter.Circle(center + new Vector2(0, r * 0.06f), r * 0.97f, rim); // the coin's edge, seen a little from above
        painter.Gradient(center, new Vector2(d * 0.94f, d * 0.94f), r * 0.94f, face, faceLow);
        painter.Ring(center, r * 0.68f, MathF.Max(1.5f, d * 0.055f), ring);
        painter.Box(center, new Vector2(d * 0.16f, d * 0.40f), d * 0.07f, ring); // a bar in the middle
        var glint = new Vector4(1, 1, 1, 0.55f * tint.W);
        painter.Box(center + new Vector2(-r * 0.42f, -r * 0.42f), new Vector2(d * 0.11f, d * 0.24f), d * 0.055f, glint, angle: 0.75f);
    }

    /// <summary>A pointing hand, index finger up, white with a dark outline.</summary>
    private void Hand(Vector2 center, float d, Vector4 tint)
    {
        var skin = Mul(new Vector4(1f, 0.98f, 0.95f, 1), tint);
        var shadow = Mul(new Vector4(0.86f, 0.82f, 0.78f, 1), tint);
        var line = new Vector4(0.14f, 0.12f, 0.16f, tint.W);
        var cuff = Mul(new Vector4(0.28f, 0.55f, 0.95f, 1), tint);
        var o = center - new Vector2(d / 2, d / 2);
        // Parts in a unit square (x right, y down): centre x, centre y, width, height, radius, angle.
        (float x, float y, float w, float h, float r, float a)[] parts =
        {
            (0.47f, 0.33f, 0.19f, 0.58f, 0.095f, 0),      // index finger
            (0.64f, 0.50f, 0.17f, 0.26f, 0.085f, 0),      // middle, folded
            (0.78f, 0.55f, 0.15f, 0.23f, 0.075f, 0),      // ring, folded
            (0.26f, 0.62f, 0.30f, 0.16f, 0.08f, -0.55f),  // thumb
            (0.57f, 0.70f, 0.54f, 0.36f, 0.15f, 0),       // palm
        };
        float ow = MathF.Max(1.5f, d * 0.035f);
        foreach (var p in parts)
            painter.Box(o + new Vector2(p.x, p.y) * d, new Vector2(p.w, p.h) * d + new Vector2(2 * ow), p.r * d + ow, line, angle: p.a);
        painter.Box(o + new Vector2(0.57f, 0.93f) * d, new Vector2(0.50f, 0.12f) * d + new Vector2(2 * ow), 0.03f * d + ow, line);
        foreach (var p in parts)
            painter.Gradient(o + new Vector2(p.x, p.y) * d, new Vector2(p.w, p.h) * d, p.r * d, skin, shadow, angle: p.a);
        // Folded finger creases and the cuff.
        painter.Box(o + new Vector2(0.64f, 0.63f) * d, new Vector2(0.12f, 0.025f) * d, 0.012f * d, shadow);
        painter.Box(o + new Vector2(0.78f, 0.66f) * d, new Vector2(0.10f, 0.025f) * d, 0.012f * d, shadow);
        painter.Box(o + new Vector2(0.57f, 0.93f) * d, new Vector2(0.50f, 0.12f) * d, 0.03f * d, cuff);
    }

    /// <summary>A phone with shake marks either side; when off, struck through.</summary>
    private void Phone(Vector2 center, float d, Vector4 c, bool on)
    {
        float stroke = MathF.Max(2, d * 0.07f);
        var body = new Vector2(d * 0.38f, d * 0.66f);
        painter.Box(center, body, d * 0.08f, Vector4.Zero, c, stroke);
        painter.Box(center + new Vector2(0, body.Y / 2 - stroke * 1.9f), new Vector2(d * 0.10f, stroke * 0.7f), stroke * 0.35f, c);
        var marks = on ? c : c with { W = c.W * 0.45f };
        for (int side = -1; side <= 1; side += 2)
        {
            painter.Box(center + new Vector2(side * d * 0.31f, 0), new Vector2(stroke, d * 0.30f), stroke / 2, marks);
            painter.Box(center + new Vector2(side * d * 0.43f, 0), new Vector2(stroke, d * 0.18f), stroke / 2, marks);
        }
        if (!on)
        {
            var slash = new Vector2(stroke * 1.1f, d * 0.95f);
            painter.Box(center, slash + new Vector2(stroke * 1.2f, 0), stroke, new Vector4(0, 0, 0, 0.35f * c.W), angle: -0.785f);
            painter.Box(center, slash, stroke / 2, new Vector4(0.92f, 0.25f, 0.22f, c.W), angle: -0.785f);
        }
    }

    /// <summary>A tap mark: a dot in two fading rings.</summary>
    private void Tap(Vector2 center, float d, Vector4 c)
    {
        painter.Circle(center, d * 0.5f, c with { W = c.W * 0.18f });
        painter.Ring(center, d * 0.36f, MathF.Max(2, d * 0.05f), c with { W = c.W * 0.55f });
        painter.Circle(center, d * 0.2f, c);
    }

    // ------------------------------------------------------------------ colours

    private static Rgba Mul(Rgba a, Rgba b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static Vector4 Mul(Vector4 a, Vector4 b) => a * b;

    private static Vector4 Shade(Vector4 c, float k) =>
        new(MathF.Min(1, c.X * k), MathF.Min(1, c.Y * k), MathF.Min(1, c.Z * k), c.W);

    private static Vector4 Grey(Vector4 c)
    {
        float l = 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;
        var g = Vector4.Lerp(c, new Vector4(l, l, l, c.W), 0.85f);
        return new Vector4(g.X * 0.78f, g.Y * 0.78f, g.Z * 0.8f, c.W);
    }

    public void Dispose()
    {
        painter.Dispose();
        fonts.Dispose();
    }
}
