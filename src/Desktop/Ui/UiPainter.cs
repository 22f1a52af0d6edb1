using System.Numerics;
using Raylib_cs;

namespace DigDesktop;

/// <summary>
/// Draws smooth shapes for the interface: rounded boxes with an optional border and a
/// vertical gradient, optionally turned, each edge antialiased by a distance-field
/// shader. Without shader support it falls back to raylib's own shapes. Coordinates are
/// raylib's: pixels from the top-left corner, y down.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec2 boxSize;
        uniform vec2 quadSize;
        uniform float radius;
        uniform float angle;
        uniform float borderWidth;
        uniform vec4 fillTop;
        uniform vec4 fillBottom;
        uniform vec4 border;

        float box(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + vec2(r);
            return min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - r;
        }

        void main()
        {
            vec2 p = (fragTexCoord - vec2(0.5)) * quadSize;
            float c = cos(angle), s = sin(angle);
            p = vec2(c * p.x + s * p.y, -s * p.x + c * p.y);
            float d = box(p, boxSize * 0.5, radius);
            float aa = max(fwidth(d), 0.0001);
            float outer = clamp(0.5 - d / aa, 0.0, 1.0);
            float t = clamp(p.y / boxSize.y + 0.5, 0.0, 1.0);
            vec4 fill = mix(fillTop, fillBottom, t);
            vec4 pf = vec4(fill.rgb * fill.a, fill.a);
            vec4 col = pf;
            if (borderWidth > 0.0)
            {
                float inner = clamp(0.5 - (d + borderWidth) / aa, 0.0, 1.0);
                vec4 pb = vec4(border.rgb * border.a, border.a);
                col = mix(pb, pf, inner);
            }
            col *= outer;
            finalColor = col.a > 0.0 ? vec4(col.rgb / col.a, col.a) : vec4(0.0);
        }
        """;

    private readonly Shader shader;
    private readonly Texture2D white;
    private readonly bool shaderOk;
    private readonly int locBox, locQuad, locRadius, locAngle, locBorderWidth, locTop, locBottom, locBorder;

    public UiPainter()
    {
        var img = Raylib.GenImageColor(1, 1, Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        shaderOk = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!shaderOk) return;
        locBox = Raylib.GetShaderLocation(shader, "boxSize");
        locQuad = Raylib.GetShaderLocation(shader, "quadSize");
        locRadius = Raylib.GetShaderLocation(shader, "radius");
        locAngle = Raylib.GetShaderLocation(shader, "angle");
        locBorderWidth = Raylib.GetShaderLocation(shader, "borderWidth");
        locTop = Raylib.GetShaderLocation(shader, "fillTop");
        locBottom = Raylib.GetShaderLocation(shader, "fillBottom");
        locBorder = Raylib.GetShaderLocation(shader, "border");
    }

    /// <summary>One shape as <see cref="Gradient"/> draws it.</summary>
    public readonly record struct Shape(Vector2 Center, Vector2 Size, float Radius, Vector4 Top, Vector4 Bottom,
        Vector4 Border, float BorderWidth, float Angle)
    {
        /// <summary>The quad drawn: it holds the turned box with a pixel to spare for the soft edge.</summary>
        public Vector2 Quad
        {
            get
            {
                float c = MathF.Abs(MathF.Cos(Angle)), s = MathF.Abs(MathF.Sin(Angle));
                return new Vector2(Size.X * c + Size.Y * s, Size.X * s + Size.Y * c) + new Vector2(4, 4);
            }
        }

        /// <summary>Top-left corner of the quad on the screen.</summary>
        public Vector2 Corner => Center - Quad / 2;

        /// <summary>
        /// Three boxes (left, top, right, bottom; empty ones have right &lt; left) whose points
        /// the shader paints at full opacity: the upright box less its soft edge and, when the
        /// border is not opaque, its border, as the long and the tall part of a cross that
        /// stops short of the rounded corners, and a box inside the corners' circles. A pixel
        /// whose centre lies in one is painted over completely. Turned shapes and shapes not
        /// wholly opaque give none.
        /// </summary>
        public (SolidBox wide, SolidBox tall, SolidBox middle) SolidBoxes()
        {
            var none = new SolidBox(0, 0, -1, -1);
            if (Angle != 0 || ToColor(Top).A != 255 || ToColor(Bottom).A != 255) return (none, none, none);
            // The soft edge is at most one pixel's step of the distance (the shader's fwidth,
            // at most √2 for an upright box) wide; two pixels in it is opaque.
            float inset = 2f;
            if (BorderWidth > 0 && Border.W > 0 && ToColor(Border).A != 255) inset += BorderWidth;
            float left = Center.X - Size.X / 2 + inset, right = Center.X + Size.X / 2 - inset;
            float top = Center.Y - Size.Y / 2 + inset, bottom = Center.Y + Size.Y / 2 - inset;
            float r = Math.Clamp(Radius, 0, MathF.Min(Size.X, Size.Y) / 2);
            // A corner's circle holds the square of its diagonal.
            float k = r * (1f - MathF.Sqrt(0.5f));
            return (new SolidBox(left, top + r, right, bottom - r), new SolidBox(left + r, top, right - r, bottom),
                new SolidBox(left + k, top + k, right - k, bottom - k));
        }
    }

    /// <summary>A box on the screen, in pixels from the top-left; empty when right &lt; left or bottom &lt; top.</summary>
    public readonly record struct SolidBox(float Left, float Top, float Right, float Bottom)
    {
        public bool IsEmpty => !(Left <= Right && Top <= Bottom);
    }

    /// <summary>While set, shapes are added to this list instead of being drawn (see <see cref="Draw"/>).</summary>
    public List<Shape>? Recording { get; set; }

    /// <summary>False when the shape shader could not be built (raylib's shapes stand in).</summary>
    public bool ShaderOk => shaderOk;

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>,
    /// turned by <paramref name="angle"/> radians (clockwise on screen).</summary>
    public void Gradient(Vector2 center, Vector2 size, float radius, Vector4 top, Vector4 bottom,
        Vector4 border = default, float borderWidth = 0, float angle = 0)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        if (top.W <= 0 && bottom.W <= 0 && (borderWidth <= 0 || border.W <= 0)) return;
        radius = Math.Clamp(radius, 0, MathF.Min(size.X, size.Y) / 2);
        var shape = new Shape(center, size, radius, top, bottom, border, borderWidth, angle);
        if (Recording != null) Recording.Add(shape);
        else Draw(shape);
    }

    /// <summary>Draws a shape on the screen, or with its quad's corner at <paramref name="corner"/>
    /// (into a texture, say).</summary>
    public void Draw(in Shape shape, Vector2? corner = null)
    {
        var (center, size, radius, top, bottom, border, borderWidth, angle) = shape;
        if (!shaderOk)
        {
            if (corner is { } k) center += k - shape.Corner;
            Fallback(center, size, radius, top, bottom, border, borderWidth);
            return;
        }
        var quad = shape.Quad;
        var at = corner ?? center - quad / 2;
        Raylib.SetShaderValue(shader, locBox, size, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locQuad, quad, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locRadius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locAngle, angle, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locBorderWidth, border.W > 0 ? borderWidth : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locTop, top, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locBottom, bottom, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locBorder, border, ShaderUniformDataType.Vec4);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), new Rectangle(at.X, at.Y, quad.X, quad.Y), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
    }

    public void Box(Vector2 center, Vector2 size, float radius, Vector4 fill, Vector4 border = default, float borderWidth = 0, float angle = 0) =>
        Gradient(center, size, radius, fill, fill, border, borderWidth, angle);

    public void Circle(Vector2 center, float r, Vector4 fill, Vector4 border = default, float borderWidth = 0) =>
        Gradient(center, new Vector2(2 * r, 2 * r), r, fill, fill, border, borderWidth);

    /// <summary>A hollow circle: only the border, <paramref name="width"/> thick inside radius <paramref name="r"/>.</summary>
    public void Ring(Vector2 center, float r, float width, Vector4 color) =>
        Gradient(center, new Vector2(2 * r, 2 * r), r, Vector4.Zero, Vector4.Zero, color, width);

    private static void Fallback(Vector2 center, Vector2 size, float radius, Vector4 top, Vector4 bottom, Vector4 border, float borderWidth)
    {
        var rec = new Rectangle(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
        float roundness = radius * 2 / MathF.Min(size.X, size.Y);
        var fill = (top + bottom) / 2;
        if (fill.W > 0) Raylib.DrawRectangleRounded(rec, roundness, 24, ToColor(fill));
        if (borderWidth > 0 && border.W > 0) Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 24, borderWidth, ToColor(border));
    }

    public static Color ToColor(Vector4 v) => new(
        (byte)Math.Clamp((int)MathF.Round(v.X * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(v.Y * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(v.Z * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(v.W * 255), 0, 255));

    public void Dispose()
    {
        if (shaderOk) Raylib.UnloadShader(shader);
        Raylib.UnloadTexture(white);
    }
}
