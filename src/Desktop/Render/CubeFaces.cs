using System.Numerics;

namespace DigDesktop.Render;

/// <summary>
/// The six faces of the unit cube, shared by the instanced cube mesh and the merged block
/// meshes so both look the same. Each face has an outward normal and two in-plane axes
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

    /// <summary>
    /// The eight corners of the unit cube (sign bits x = 1, y = 2, z = 4 set for +0.5) and,
    /// for each face, the corner that carries its normal. Drawn with flat shading, a triangle
    /// takes its colour from its last vertex, so both triangles of a face end on that face's
    /// corner; six faces, six different corners, and a whole cube costs eight vertices
    /// instead of twenty-four, which is what a software rasteriser pays for.
    /// </summary>
    public static readonly int[] ProvokingCorner =
    [
        0b111, // +X at (+, +, +)
        0b000, // -X at (-, -, -)
        0b110, // +Y at (-, +, +)
        0b001, // -Y at (+, -, -)
        0b101, // +Z at (+, -, +)
        0b010, // -Z at (-, +, -)
    ];

    public static Vector3 CubeCorner(int bits) =>
        new((bits & 1) != 0 ? 0.5f : -0.5f, (bits & 2) != 0 ? 0.5f : -0.5f, (bits & 4) != 0 ? 0.5f : -0.5f);

    /// <summary>The 36 indices of the eight-corner cube, two triangles a face, each ending
    /// on the face's <see cref="ProvokingCorner"/> and wound like <see cref="Corner"/>.</summary>
    public static int[] FlatCubeIndices()
    {
        var list = new List<int>(36);
        for (int f = 0; f < 6; f++)
        {
            var q = new int[4];
            for (int k = 0; k < 4; k++) q[k] = Bits(Corner(f, k));
            int start = Array.IndexOf(q, ProvokingCorner[f]);
            int q0 = q[start], q1 = q[(start + 1) % 4], q2 = q[(start + 2) % 4], q3 = q[(start + 3) % 4];
            list.AddRange([q1, q2, q0, q2, q3, q0]);
        }
        return list.ToArray();

        static int Bits(Vector3 c) => (c.X > 0 ? 1 : 0) | (c.Y > 0 ? 2 : 0) | (c.Z > 0 ? 4 : 0);
    }

    /// <summary>Texture coordinates of a corner: 0 to 1 across the face (the shader draws the block edges from them).</summary>
    public static Vector2 Uv(int corner) => Corners[corner] + new Vector2(0.5f, 0.5f);
}
