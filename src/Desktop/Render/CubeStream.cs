using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace DigDesktop.Render;

/// <summary>One corner of a loose cube in world space, as the block shader reads it (28 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct CubeVertex
{
    public Vector3 Position;
    /// <summary>The normal of the face this corner ends (signed bytes x, y, z), see <see cref="CubeMesher.FacingIndices"/>.</summary>
    public uint Normal;
    public uint Tint;
    public uint Glow;
    /// <summary>The corner in the cube's own frame, each axis -1 or +1 as signed bytes of ±127;
    /// the fourth byte is 0, or a strip of merged faces' rows (see <see cref="FaceMesher"/>).</summary>
    public uint Local;
}

/// <summary>A loose cube drawn as one square point: its centre, lit colour and size in pixels (20 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct DotVertex
{
    public Vector3 Position;
    public uint Color;
    public float Size;
}

/// <summary>The scene's light as the block shaders take it.</summary>
public readonly record struct SceneLight(Vector3 Direction, Vector3 Color, Vector3 Ambient);

/// <summary>
/// Turns loose cubes into world-space corners. A software rasteriser runs its whole vertex
/// pipeline once per instance of an instanced draw, which for a small cube costs more than the
/// cube itself; one large draw of corners placed on the CPU costs a fraction of it. Only the
/// three faces that can face the camera are written: seven corners (the nearest one, its three
/// neighbours and the three across each face from it) and six triangles, where the whole cube
/// would take eight corners and twelve triangles, half of them thrown away as back faces.
/// Drawing-free, so it is tested headless.
/// </summary>
public static class CubeMesher
{
    /// <summary>Corners written per cube, and indices per cube in <see cref="FacingIndices"/>.</summary>
    public const int CornersPerCube = 7, IndicesPerCube = 18;

    // Declared before the indices built from it (static fields start in order).
    /// <summary>Local sign bits (x = 1, y = 2, z = 4; set for +) of the seven corners in the +++ view.</summary>
    private static readonly int[] CanonicalCorner = [0b111, 0b110, 0b101, 0b011, 0b001, 0b010, 0b100];

    /// <summary>
    /// The six triangles of one cube over its seven corners, for the case where the camera
    /// looks at the +X, +Y and +Z faces: corner 0 is (+, +, +), corners 1 to 3 flip x, y or z,
    /// corners 4 to 6 flip the two axes other than x, y or z and are the last corner of both
    /// triangles of the +X, +Y and +Z face, the one flat shading takes the face's colour from.
    /// Wound like <see cref="CubeFaces.Corner"/>. Any other view is this one turned (with x and y
    /// swapped when an odd number of axes are flipped), so the same indices serve every cube.
    /// </summary>
    public static readonly int[] FacingIndices = BuildFacingIndices();

    private static int[] BuildFacingIndices()
    {
        var list = new List<int>(IndicesPerCube);
        for (int axis = 0; axis < 3; axis++)
        {
            int face = axis * 2; // PosX, PosY, PosZ
            var q = new int[4];
            for (int k = 0; k < 4; k++)
            {
                var c = CubeFaces.Corner(face, k);
                int bits = (c.X > 0 ? 1 : 0) | (c.Y > 0 ? 2 : 0) | (c.Z > 0 ? 4 : 0);
                q[k] = Array.IndexOf(CanonicalCorner, bits);
            }
            int start = Array.IndexOf(q, 4 + axis);
            int q0 = q[start], q1 = q[(start + 1) % 4], q2 = q[(start + 2) % 4], q3 = q[(start + 3) % 4];
            list.AddRange([q1, q2, q0, q2, q3, q0]);
        }
        return list.ToArray();
    }

    /// <summary>Writes the seven facing corners of each cube of <paramref name="cubes"/> as seen
    /// from <paramref name="eye"/> to <paramref name="into"/>, cube after cube.</summary>
    public static void Write(ReadOnlySpan<CubeInstance> cubes, Vector3 eye, Span<CubeVertex> into)
    {
        if (into.Length < cubes.Length * CornersPerCube) throw new ArgumentException("Not room for the corners of every cube.", nameof(into));
        Span<Vector3> axes = stackalloc Vector3[3];
        Span<int> order = stackalloc int[3];
        Span<float> sign = stackalloc float[3];
        Span<uint> normals = stackalloc uint[3];
        for (int i = 0; i < cubes.Length; i++)
        {
            ref readonly var c = ref cubes[i];
            axes[0] = new Vector3(c.Row0.X, c.Row1.X, c.Row2.X);
            axes[1] = new Vector3(c.Row0.Y, c.Row1.Y, c.Row2.Y);
            axes[2] = new Vector3(c.Row0.Z, c.Row1.Z, c.Row2.Z);
            var centre = new Vector3(c.Row0.W, c.Row1.W, c.Row2.W);
            var toEye = eye - centre;
            int flipped = 0;
            for (int k = 0; k < 3; k++)
            {
                // The side of each axis the camera is on, by the true normal of that pair of faces
                // (the cross of the other two axes, pointing along this one).
                var across = Vector3.Cross(axes[(k + 1) % 3], axes[(k + 2) % 3]);
                if (Vector3.Dot(across, axes[k]) < 0) across = -across;
                sign[k] = Vector3.Dot(across, toEye) >= 0 ? 1f : -1f;
                if (sign[k] < 0) flipped++;
                // Faces are lit with the axis itself as their normal, as the whole cube always was.
                normals[k] = PackNormal(axes[k] * sign[k]);
            }
            // An odd number of flipped axes mirrors the view; swapping x and y turns it back into a turn.
            bool mirrored = (flipped & 1) != 0;
            order[0] = mirrored ? 1 : 0;
            order[1] = mirrored ? 0 : 1;
            order[2] = 2;
            ref var v = ref into[i * CornersPerCube];
            for (int k = 0; k < CornersPerCube; k++)
            {
                int bits = CanonicalCorner[k];
                var p = centre;
                uint local = 0;
                for (int slot = 0; slot < 3; slot++)
                {
                    int axis = order[slot];
                    // Canonical + stays on the camera's side of this axis; canonical - flips away from it.
                    float side = (bits & (1 << slot)) != 0 ? sign[axis] : -sign[axis];
                    p += axes[axis] * (0.5f * side);
                    local |= (side > 0 ? 0x7Fu : 0x81u) << (8 * axis);
                }
                ref var corner = ref Unsafe.Add(ref v, k);
                corner.Position = p;
                // Corners 4 to 6 end the faces across slots 0 to 2; the others take slot 0's face, unread.
                corner.Normal = normals[order[k >= 4 ? k - 4 : 0]];
                corner.Tint = c.Tint;
                corner.Glow = c.Glow;
                corner.Local = local;
            }
        }
    }

    /// <summary>
    /// Writes one dot for each cube of <paramref name="cubes"/>: the colour is what the block
    /// shader gives its faces seen from <paramref name="eye"/> (light, ambient, the underside's
    /// shade, the rim, the glow, side faces a little darker), averaged over how much of each
    /// face shows; the size covers as many pixels as the cube's outline would, from the pixels
    /// its largest side spans (<paramref name="pixels"/>).
    /// </summary>
    public static void WriteDots(ReadOnlySpan<CubeInstance> cubes, ReadOnlySpan<float> pixels, SceneLight light, Vector3 eye,
        Span<DotVertex> into)
    {
        if (into.Length < cubes.Length || pixels.Length < cubes.Length) throw new ArgumentException("Not room for a dot a cube.", nameof(into));
        var toLight = -light.Direction;
        for (int i = 0; i < cubes.Length; i++)
        {
            ref readonly var c = ref cubes[i];
            var centre = new Vector3(c.Row0.W, c.Row1.W, c.Row2.W);
            var view = eye - centre;
            float vl = view.Length();
            view = vl > 1e-12f ? view / vl : Vector3.UnitY;
            var ax = new Vector3(c.Row0.X, c.Row1.X, c.Row2.X);
            var ay = new Vector3(c.Row0.Y, c.Row1.Y, c.Row2.Y);
            var az = new Vector3(c.Row0.Z, c.Row1.Z, c.Row2.Z);
            float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
            var baseColor = Unpack(c.Tint);
            var glow = Unpack(c.Glow);
            var sum = Vector3.Zero;
            float weights = 0f, outline = 0f, largest = MathF.Max(lx, MathF.Max(ly, lz));
            Face(ax, lx, ly * lz);
            Face(ay, ly, lx * lz);
            Face(az, lz, lx * ly);
            var lit = weights > 1e-12f ? sum / weights : new Vector3(baseColor.X, baseColor.Y, baseColor.Z);
            // The outline of a cube covers the sum of its faces' showing areas; a square dot matches it.
            float area = largest > 1e-12f ? outline / (largest * largest) : 1f;
            into[i] = new DotVertex
            {
                Position = centre,
                Color = CubeInstance.Pack(lit.X, lit.Y, lit.Z, baseColor.W),
                Size = MathF.Max(1f, pixels[i] * MathF.Sqrt(area)),
            };

            void Face(Vector3 axis, float length, float faceArea)
            {
                if (!(length > 1e-12f)) return;
                var n = axis / length;
                float facing = Vector3.Dot(n, view);
                if (facing < 0)
                {
                    n = -n;
                    facing = -facing;
                }
                float w = facing * faceArea;
                if (!(w > 0f)) return;
                float diffuse = MathF.Max(Vector3.Dot(n, toLight), 0f);
                float under = n.Y < -0.5f ? 0.7f : 1f;
                float rimBase = 1f - facing;
                float rim = rimBase * rimBase * rimBase * 0.12f;
                // Side faces darken toward their base (0.9 on average) and every face a touch at its edges.
                float shade = (MathF.Abs(n.Y) < 0.5f ? 0.9f : 1f) * EdgeShade;
                var col = (new Vector3(baseColor.X, baseColor.Y, baseColor.Z) * (light.Ambient + light.Color * diffuse) * under +
                    light.Color * rim + new Vector3(glow.X, glow.Y, glow.Z)) * shade;
                sum += col * w;
                weights += w;
                outline += w;
            }
        }
    }

    /// <summary>How much the block edges darken a face on average (see the fragment shader).</summary>
    private const float EdgeShade = 0.97f;

    private static Vector4 Unpack(uint c) =>
        new((c & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, ((c >> 16) & 0xFF) / 255f, (c >> 24) / 255f);

    /// <summary>A direction as three signed bytes (x lowest), scaled to unit length; zero stays zero.</summary>
    public static uint PackNormal(Vector3 n)
    {
        float l = n.Length();
        if (!(l > 1e-12f)) return 0;
        n /= l;
        return SByte(n.X) | (SByte(n.Y) << 8) | (SByte(n.Z) << 16);
    }

    /// <summary>A value in [-1, 1] as a signed byte of ±127, in the low byte.</summary>
    internal static uint SByte(float v) => (uint)(byte)(sbyte)Math.Clamp((int)MathF.Round(v * 127f), -127, 127);
}

/// <summary>
/// The GPU side of the loose cubes: one vertex buffer that lives as long as the renderer and
/// only grows, filled per camera with the corners of the cubes it shows (written on any thread,
/// uploaded and drawn stretch by stretch on the drawing one), and a fixed index buffer of the
/// seven-corner cube repeated. Draws go in runs of at most <see cref="CubesPerDraw"/> cubes, as
/// raylib draws with 16-bit indices.
/// </summary>
internal sealed class CubeStream : IDisposable
{
    public const int CubesPerDraw = 65536 / CubeMesher.CornersPerCube;
    private const int PositionLocation = 0, NormalLocation = 1, TintLocation = 2, GlowLocation = 3, LocalLocation = 4;
    private const int UnsignedByte = 0x1401, SignedByte = 0x1400;
    private static readonly int Stride = Unsafe.SizeOf<CubeVertex>();

    private static readonly int DotStride = Unsafe.SizeOf<DotVertex>();
    private const int DotPositionLocation = 0, DotColorLocation = 1, DotSizeLocation = 2;

    private readonly uint vao;
    private readonly uint dotVao;
    private readonly VertexStream dots = new(DotStride);
    private DotVertex[] dotStaging = new DotVertex[1024];
    private readonly uint indices;
    private readonly VertexStream corners = new(Stride);
    private CubeVertex[] staging = new CubeVertex[8 * 1024];
    private bool disposed;

    /// <summary>
    /// A vertex buffer written front to back through a frame and grown (to at least twice its
    /// size) when a write does not fit; a grown buffer is written from its start again.
    /// </summary>
    private sealed class VertexStream(int stride)
    {
        public uint Buffer { get; private set; }
        private int capacity;
        private int cursor;

        public void Rewind() => cursor = 0;

        /// <summary>Uploads the first <paramref name="count"/> vertices of <paramref name="staged"/>
        /// and returns the vertex they start at in <see cref="Buffer"/>.</summary>
        public int Write<T>(T[] staged, int count) where T : unmanaged => Write(staged, 0, count);

        /// <summary>Uploads <paramref name="count"/> vertices of <paramref name="staged"/> from
        /// <paramref name="from"/> and returns the vertex they start at in <see cref="Buffer"/>.</summary>
        public unsafe int Write<T>(T[] staged, int from, int count) where T : unmanaged
        {
            if (cursor + count > capacity)
            {
                // Draws made from the old buffer this frame are already queued; GL keeps it for them.
                if (Buffer != 0) Rlgl.UnloadVertexBuffer(Buffer);
                capacity = Math.Max(cursor + count, capacity * 2);
                Buffer = Rlgl.LoadVertexBuffer(null, capacity * stride, true);
                cursor = 0;
            }
            int at = cursor;
            fixed (T* p = staged)
            {
                Rlgl.UpdateVertexBuffer(Buffer, p + from, count * stride, at * stride);
            }
            cursor += count;
            return at;
        }

        public void Unload()
        {
            if (Buffer != 0) Rlgl.UnloadVertexBuffer(Buffer);
        }
    }

    public unsafe CubeStream()
    {
        var cube = CubeMesher.FacingIndices;
        var all = new ushort[CubesPerDraw * cube.Length];
        for (int i = 0; i < CubesPerDraw; i++)
        {
            for (int k = 0; k < cube.Length; k++) all[i * cube.Length + k] = (ushort)(i * CubeMesher.CornersPerCube + cube[k]);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (ushort* p = all)
        {
            // Made while the vertex array is bound, so the array keeps it.
            indices = Rlgl.LoadVertexBufferElement(p, all.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        dotVao = Rlgl.LoadVertexArray();
        if (vao == 0 || indices == 0 || dotVao == 0) throw new InvalidOperationException("Could not make the cube buffers.");
    }

    /// <summary>Starts a frame: the buffers are written from their start again.</summary>
    public void BeginFrame()
    {
        corners.Rewind();
        dots.Rewind();
        dotCount = cubeCount = 0;
    }

    private int dotCount, cubeCount, opaqueCount;

    /// <summary>Dots written by the last <see cref="PrepareDots"/>, not yet drawn.</summary>
    public int PreparedDots => dotCount;

    /// <summary>Cubes handed to the last <see cref="SetCubes"/>.</summary>
    public int PreparedCubes => cubeCount;

    /// <summary>Writes the dots of <paramref name="cubes"/> (see <see cref="CubeMesher.WriteDots"/>)
    /// for the next <see cref="DrawDots"/>. Calls no GL, so it may run on any thread.</summary>
    public void PrepareDots(ReadOnlySpan<CubeInstance> cubes, ReadOnlySpan<float> pixels, SceneLight light, Vector3 eye)
    {
        dotCount = cubes.Length;
        if (dotCount == 0) return;
        if (dotStaging.Length < dotCount) dotStaging = new DotVertex[Math.Max(dotCount, dotStaging.Length * 2)];
        CubeMesher.WriteDots(cubes, pixels, light, eye, dotStaging);
    }

    /// <summary>Uploads the prepared dots after what this frame wrote already and draws them as
    /// points with the shader that is enabled.</summary>
    public int DrawDots()
    {
        int count = dotCount;
        dotCount = 0;
        if (count == 0) return 0;
        int at = dots.Write(dotStaging, count);
        Rlgl.EnableVertexArray(dotVao);
        Rlgl.EnableVertexBuffer(dots.Buffer);
        int offset = at * DotStride;
        Rlgl.SetVertexAttribute(DotPositionLocation, 3, Rlgl.FLOAT, false, DotStride, offset);
        Rlgl.EnableVertexAttribute(DotPositionLocation);
        Rlgl.SetVertexAttribute(DotColorLocation, 4, UnsignedByte, true, DotStride, offset + 12);
        Rlgl.EnableVertexAttribute(DotColorLocation);
        Rlgl.SetVertexAttribute(DotSizeLocation, 1, Rlgl.FLOAT, false, DotStride, offset + 16);
        Rlgl.EnableVertexAttribute(DotSizeLocation);
        Gl.Enable(Gl.ProgramPointSize);
        // Only opaque cubes become dots: their colour replaces what is behind them, as blending would give.
        Rlgl.DisableColorBlend();
        Gl.DrawArrays(Gl.Points, 0, count);
        Rlgl.EnableColorBlend();
        Gl.Disable(Gl.ProgramPointSize);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        return 1;
    }

    /// <summary>Cubes per stretch of <see cref="WriteStretch"/> and <see cref="DrawStretch"/>: the
    /// corners of one stretch can be drawn while those of the next are being written.</summary>
    public const int StretchCubes = 512;

    private CubeInstance[] cubeSource = [];
    private Vector3 cubeEye;

    /// <summary>Stretches of the cubes handed to <see cref="SetCubes"/>.</summary>
    public int Stretches => (cubeCount + StretchCubes - 1) / StretchCubes;

    /// <summary>Takes the first <paramref name="count"/> cubes of <paramref name="cubes"/>, of
    /// which the first <paramref name="opaque"/> are opaque, to be written as seen from
    /// <paramref name="eye"/> stretch by stretch. Calls no GL, so it may run on any thread.</summary>
    public void SetCubes(CubeInstance[] cubes, int count, int opaque, Vector3 eye)
    {
        cubeSource = cubes;
        cubeCount = count;
        opaqueCount = Math.Clamp(opaque, 0, count);
        cubeEye = eye;
        int corners = count * CubeMesher.CornersPerCube;
        if (staging.Length < corners) staging = new CubeVertex[Math.Max(corners, staging.Length * 2)];
    }

    /// <summary>Writes the corners of stretch <paramref name="stretch"/> of the cubes given to
    /// <see cref="SetCubes"/>. Calls no GL, so it may run on any thread.</summary>
    public void WriteStretch(int stretch)
    {
        int from = stretch * StretchCubes, n = Math.Min(StretchCubes, cubeCount - from);
        CubeMesher.Write(cubeSource.AsSpan(from, n), cubeEye,
            staging.AsSpan(from * CubeMesher.CornersPerCube, n * CubeMesher.CornersPerCube));
    }

    /// <summary>Uploads the corners of stretch <paramref name="stretch"/> (written already) after
    /// what this frame wrote and draws them with the shader that is enabled: opaque cubes without
    /// blending (their colour replaces what is behind them, as blending a fully opaque colour
    /// would give), the rest blended. Stretches are drawn in order, so the cubes go in the order given.</summary>
    public int DrawStretch(int stretch)
    {
        int from = stretch * StretchCubes, to = Math.Min(cubeCount, from + StretchCubes);
        if (from >= to) return 0;
        int at = corners.Write(staging, from * CubeMesher.CornersPerCube, (to - from) * CubeMesher.CornersPerCube);
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(corners.Buffer);
        int draws = 0;
        int split = Math.Clamp(opaqueCount, from, to);
        if (split > from)
        {
            Rlgl.DisableColorBlend();
            draws += DrawRuns(at, 0, split - from);
            Rlgl.EnableColorBlend();
        }
        draws += DrawRuns(at, split - from, to - from);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        return draws;
    }

    /// <summary>Draws cubes <paramref name="from"/> to <paramref name="to"/> of those written at <paramref name="at"/>.</summary>
    private static unsafe int DrawRuns(int at, int from, int to)
    {
        int draws = 0;
        for (int first = from; first < to; first += CubesPerDraw)
        {
            int n = Math.Min(CubesPerDraw, to - first);
            Point((at + first * CubeMesher.CornersPerCube) * Stride);
            Rlgl.DrawVertexArrayElements(0, n * CubeMesher.IndicesPerCube, null);
            draws++;
        }
        return draws;
    }

    /// <summary>Points the vertex attributes at the corners of the bound buffer starting <paramref name="offset"/> bytes in.</summary>
    internal static void Point(int offset)
    {
        Attribute(PositionLocation, 3, Rlgl.FLOAT, false, offset);
        Attribute(NormalLocation, 4, SignedByte, true, offset + 12);
        Attribute(TintLocation, 4, UnsignedByte, true, offset + 16);
        Attribute(GlowLocation, 4, UnsignedByte, true, offset + 20);
        Attribute(LocalLocation, 4, SignedByte, true, offset + 24);
    }

    private static void Attribute(int location, int size, int type, bool normalised, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        corners.Unload();
        dots.Unload();
        Rlgl.UnloadVertexBuffer(indices);
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexArray(dotVao);
    }
}

/// <summary>The few GL calls raylib does not wrap: points with a size from the vertex shader.
/// These are OpenGL 1.1 entry points, which the system GL library exports directly.</summary>
internal static partial class Gl
{
    public const int Points = 0x0000;
    public const int ProgramPointSize = 0x8642;
    private const string Library = "libGL.so.1";

    [LibraryImport(Library, EntryPoint = "glEnable")]
    public static partial void Enable(int cap);

    [LibraryImport(Library, EntryPoint = "glDisable")]
    public static partial void Disable(int cap);

    [LibraryImport(Library, EntryPoint = "glDrawArrays")]
    public static partial void DrawArrays(int mode, int first, int count);
}
