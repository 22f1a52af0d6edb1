using System.Numerics;

namespace DigDesktop.Render;

/// <summary>
/// The six faces of the unit cube, shared by the loose cubes and the merged block meshes so
/// both look the same. Each face has an outward normal and two in-plane axes
/// (u, v) chosen so that the quad's corners, taken in order, wind counter-clockwise on
/// screen for a viewer outside it: our world is left-handed and drawn without a mirror, so
/// cross(u, v) points into the cube. Side faces have v = +Y, which the shader uses to
/// darken a block's sides toward its base.
/// </summary>
public static class CubeFaces
{
    public const int PosX = 0, NegX = 1, PosY = 2, NegY = 3, PosZ = 4, NegZ = 5;

    public static readonly Vector3[] Normals =
    [
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    ];

    public static readonly Vector3[] U =
    [
        Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitX,
    ];

    public static readonly Vector3[] V =
    [
        Vector3.UnitY, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitY,
    ];

    /// <summary>Corner offsets of a unit quad in (u, v), in winding order.</summary>
    public static readonly Vector2[] Corners = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>Corner <paramref name="corner"/> of face <paramref name="face"/> of a unit cube centred on the origin.</summary>
    public static Vector3 Corner(int face, int corner) =>
        Normals[face] * 0.5f + U[face] * Corners[corner].X + V[face] * Corners[corner].Y;
}
