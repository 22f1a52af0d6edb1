using System.Numerics;

namespace DigEngine;

/// <summary>A surface look shared by many renderers; renderers batch by material.</summary>
public sealed class Material(string name, Rgba color)
{
    public string Name { get; } = name;
    public Rgba Color { get; set; } = color;
    /// <summary>Light the surface gives off on its own (added to the lit colour).</summary>
    public Rgba Emission { get; set; } = Rgba.Clear;

    public override string ToString() => Name;
}

public enum MeshShape
{
    /// <summary>A unit cube centred on the object's origin.</summary>
    Cube,
}

/// <summary>Draws a mesh with a material at the object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    private MeshShape mesh = MeshShape.Cube;
    private Material? material;
    private bool gridBlock;

    public MeshShape Mesh
    {
        get => mesh;
        set
        {
            if (mesh == value) return;
            mesh = value;
            MarkDrawnChange();
        }
    }

    public Material? Material
    {
        get => material;
        set
        {
            if (ReferenceEquals(material, value)) return;
            material = value;
            MarkDrawnChange();
        }
    }

    /// <summary>A hint that the block sits on the integer grid and rarely moves: the
    /// renderer may merge such blocks into one mesh of their exposed faces.</summary>
    public bool GridBlock
    {
        get => gridBlock;
        set
        {
            if (gridBlock == value) return;
            gridBlock = value;
            MarkDrawnChange();
        }
    }
}

/// <summary>A text label that floats at its object's world position, drawn over the 3D view.</summary>
public sealed class WorldLabel : Component, IColorTarget
{
    private string text = "";

    /// <summary>The text; a label without one is not drawn.</summary>
    public string Text
    {
        get => text;
        set
        {
            // The renderer's walk only asks whether there is a text.
            if (string.IsNullOrEmpty(text) != string.IsNullOrEmpty(value)) MarkDrawnChange();
            text = value;
        }
    }
    /// <summary>Height of the text in screen pixels at the reference resolution.</summary>
    public float FontSize { get; set; } = 32;
    public Rgba Color { get; set; } = Rgba.White;
    public Rgba Outline { get; set; } = new(0, 0, 0, 0.6f);
}

/// <summary>The light of the scene: one directional light along the object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;
    public Rgba Ambient { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);

    public static DirectionalLight? Main { get; private set; }

    protected internal override void OnEnable() => Main = this;

    protected internal override void OnDisable()
    {
        if (Main == this) Main = null;
    }
}

/// <summary>
/// A perspective camera. The one marked main draws the scene; overlay cameras in its
/// <see cref="CameraStack"/> draw after it. Projection is computed here, so it works
/// headless too. Screen points are pixels with the origin at the bottom-left, y up.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public bool IsMain { get; set; }
    public Rgba Background { get; set; } = Rgba.Hex(0x87B5E0);
    public List<Camera> CameraStack { get; } = new();

    /// <summary>The enabled camera marked main, if any.</summary>
    public static Camera? Main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            return rt.MainCamera.Alive() && rt.MainCamera!.IsActiveAndEnabled ? rt.MainCamera : null;
        }
    }

    protected internal override void OnEnable()
    {
        if (IsMain) Runtime.MainCamera = this;
    }

    protected internal override void OnDisable()
    {
        if (Runtime.MainCamera == this) Runtime.MainCamera = null;
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, aspect, Near, Far);

    /// <summary>World point to screen pixels (x, y from bottom-left) and z = distance in
    /// front of the camera along its view axis (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = Runtime.Screen;
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        var through = LensFor(w / h);
        // World space is left-handed: +X right, +Y up, +Z away from a default camera.
        var view = Vector3.Transform(world, through.View);
        float depth = view.Z;
        var clip = Vector4.Transform(new Vector4(view, 1), through.Projection);
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(w / 2, h / 2, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx * 0.5f + 0.5f) * w, (ny * 0.5f + 0.5f) * h, depth);
    }

    // The view and projection the last point was projected through, with what they were
    // made from: a frame projects dozens of payouts through one camera that has not moved.
    // Replaced whole, never changed, so a reader on another thread sees one or the other.
    private sealed record Lens(int Version, float FieldOfView, float Near, float Far, float Aspect, Matrix4x4 View, Matrix4x4 Projection);

    private Lens? lastLens;

    private Lens LensFor(float aspect)
    {
        int version = Transform.Version;
        var lens = lastLens;
        if (lens != null && lens.Version == version && lens.FieldOfView == FieldOfView && lens.Near == Near
            && lens.Far == Far && lens.Aspect == aspect) return lens;
        lens = new Lens(version, FieldOfView, Near, Far, aspect, ViewMatrix, ProjectionMatrix(aspect));
        lastLens = lens;
        return lens;
    }

    /// <summary>The world ray through a screen pixel (bottom-left origin).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel)
    {
        var screen = Runtime.Screen;
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        float nx = pixel.X / w * 2 - 1, ny = pixel.Y / h * 2 - 1;
        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        var dirView = new Vector3(nx * tan * (w / h), ny * tan, 1);
        Matrix4x4.Invert(ViewMatrix, out var inv);
        var dir = Vector3.Normalize(Vector3.TransformNormal(dirView, inv));
        return (Transform.Position, dir);
    }
}
