using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace DigDesktop.Render;

/// <summary>
/// Writes the exposed faces of merged blocks as corners in the loose cubes' format, so one
/// shader draws both: each face's four corners carry its normal, colour and glow, and a
/// face-local position (across the face, up the face, and 0.5 out of it) from which the
/// fragment stage draws the block edges. A strip of side faces is one quad as tall as its
/// rows, its corners' fourth local byte the number of rows, so that the shader counts the
/// way up the strip in blocks and draws each block's edges and shading as on its own face.
/// Its light is worked out at its top corners for the whole strip: only the faint rim light
/// depends on where a corner is, and in the frames compared it moved the lower blocks'
/// colour by 3 levels of 255 at most. Drawing-free, so it is tested headless.
/// </summary>
public static class FaceMesher
{
    /// <summary>Writes four corners a face, in <see cref="CubeFaces.Corner"/> order.</summary>
    public static void Write(List<BlockFace> faces, Span<CubeVertex> into)
    {
        if (into.Length < faces.Count * 4) throw new ArgumentException("Not room for four corners a face.", nameof(into));
        Span<uint> normals = stackalloc uint[6];
        for (int f = 0; f < 6; f++) normals[f] = CubeMesher.PackNormal(CubeFaces.Normals[f]);
        Span<uint> locals = stackalloc uint[4];
        for (int k = 0; k < 4; k++)
        {
            var c = CubeFaces.Corners[k];
            locals[k] = CubeMesher.SByte(c.X * 2f) | (CubeMesher.SByte(c.Y * 2f) << 8) | (CubeMesher.SByte(1f) << 16);
        }
        for (int i = 0; i < faces.Count; i++)
        {
            var face = faces[i];
            var centre = face.Cell.Centre;
            uint tint = CubeInstance.PackColor(face.Look.Color);
            uint glow = CubeInstance.PackGlow(face.Look.Emission);
            // Side faces run up along +Y (their v axis): a strip's top corners are its rows up.
            var rise = CubeFaces.V[face.Face] * (face.Rows - 1);
            uint rows = face.Rows > 1 ? (uint)face.Rows << 24 : 0;
            ref var v = ref into[i * 4];
            for (int k = 0; k < 4; k++)
            {
                ref var corner = ref Unsafe.Add(ref v, k);
                corner.Position = centre + CubeFaces.Corner(face.Face, k) + (CubeFaces.Corners[k].Y > 0 ? rise : Vector3.Zero);
                corner.Normal = normals[face.Face];
                corner.Tint = tint;
                corner.Glow = glow;
                corner.Local = locals[k] | rows;
            }
        }
    }
}

/// <summary>
/// A chunk's faces sorted by the way they face, with where each direction's faces lie. A face
/// can only be seen from the side of its plane it faces (the other side shows its back, which
/// is never drawn), so a camera behind every face of a direction sees none of them, and they
/// need not be sent to the rasteriser at all. Drawing-free, so it is tested headless.
/// </summary>
public sealed class FaceGroups
{
    /// <summary>How near a face's plane the eye may be and the faces still be drawn: a face seen
    /// edge on covers nothing, and this keeps rounding from ever leaving out one that does.</summary>
    public const float Margin = 0.01f;

    /// <summary>The order the directions are laid out in: the game's camera looks down at the
    /// site from its front, so it sees tops, fronts (-z) and one or both of the sides, and
    /// these lie side by side, to be drawn in as few runs as may be.</summary>
    public static readonly int[] Order = [CubeFaces.NegY, CubeFaces.PosZ, CubeFaces.PosX, CubeFaces.PosY, CubeFaces.NegX, CubeFaces.NegZ];

    private readonly int[] start = new int[6], count = new int[6];
    // Per direction: the lowest and highest coordinate of its faces' planes along its axis.
    private readonly float[] low = new float[6], high = new float[6];

    /// <summary>Where the faces of direction <paramref name="face"/> start in the sorted list.</summary>
    public int Start(int face) => start[face];

    /// <summary>How many faces of direction <paramref name="face"/> there are.</summary>
    public int Count(int face) => count[face];

    /// <summary>Copies <paramref name="faces"/> into <paramref name="sorted"/> direction by
    /// direction (in <see cref="Order"/>, each in the order given) and notes where each lies.</summary>
    public void Sort(List<BlockFace> faces, List<BlockFace> sorted)
    {
        var counts = count;
        Array.Clear(counts);
        for (int f = 0; f < 6; f++)
        {
            low[f] = float.PositiveInfinity;
            high[f] = float.NegativeInfinity;
        }
        foreach (var face in faces)
        {
            counts[face.Face]++;
            float plane = Plane(face);
            if (plane < low[face.Face]) low[face.Face] = plane;
            if (plane > high[face.Face]) high[face.Face] = plane;
        }
        sorted.Clear();
        foreach (int f in Order)
        {
            start[f] = sorted.Count;
            if (counts[f] == 0) continue;
            foreach (var face in faces)
            {
                if (face.Face == f) sorted.Add(face);
            }
        }
    }

    /// <summary>False only when every face of direction <paramref name="face"/> turns its back
    /// to <paramref name="eye"/> (or there are none).</summary>
    public bool Shows(int face, Vector3 eye)
    {
        if (Count(face) == 0) return false;
        float e = (face / 2) switch { 0 => eye.X, 1 => eye.Y, _ => eye.Z };
        // Even directions face +, odd ones -: a face shows to an eye on its outer side.
        return (face & 1) == 0 ? e > low[face] - Margin : e < high[face] + Margin;
    }

    /// <summary>The coordinate of a face's plane along its axis.</summary>
    public static float Plane(in BlockFace face)
    {
        var c = face.Cell.Centre;
        float centre = (face.Face / 2) switch { 0 => c.X, 1 => c.Y, _ => c.Z };
        return (face.Face & 1) == 0 ? centre + 0.5f : centre - 0.5f;
    }
}

/// <summary>
/// The GPU side of the merged chunks: one vertex buffer per chunk, rewritten in place when the
/// chunk is re-meshed (it is made anew only when it must grow), one vertex array and one index
/// buffer of quads shared by all of them. A chunk's faces are kept direction by direction (see
/// <see cref="FaceGroups"/>) and only the directions that can face the camera are drawn, in
/// runs of at most <see cref="FacesPerDraw"/> faces, as raylib draws with 16-bit indices.
/// </summary>
internal sealed class ChunkStore : IDisposable
{
    public const int FacesPerDraw = 65536 / 4;
    private static readonly int Stride = Unsafe.SizeOf<CubeVertex>();

    internal sealed class Chunk
    {
        public uint Buffer;
        public int Capacity; // faces
        public int Faces;
        public readonly FaceGroups Groups = new();
    }

    private readonly Dictionary<ChunkKey, Chunk> chunks = new();
    private readonly uint vao;
    private readonly uint indices;
    private CubeVertex[] staging = new CubeVertex[4 * 1024];
    private readonly List<BlockFace> sorted = new();
    private bool disposed;

    public unsafe ChunkStore()
    {
        var all = new ushort[FacesPerDraw * 6];
        for (int f = 0; f < FacesPerDraw; f++)
        {
            int b = f * 4, o = f * 6;
            all[o] = (ushort)b;
            all[o + 1] = (ushort)(b + 1);
            all[o + 2] = (ushort)(b + 2);
            all[o + 3] = (ushort)b;
            all[o + 4] = (ushort)(b + 2);
            all[o + 5] = (ushort)(b + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (ushort* p = all)
        {
            indices = Rlgl.LoadVertexBufferElement(p, all.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        if (vao == 0 || indices == 0) throw new InvalidOperationException("Could not make the chunk buffers.");
    }

    /// <summary>Faces held over all chunks.</summary>
    public int Faces { get; private set; }

    public int Count => chunks.Count;

    /// <summary>Replaces the faces of chunk <paramref name="key"/>; no faces drops the chunk.</summary>
    public unsafe void Set(ChunkKey key, List<BlockFace> faces)
    {
        chunks.TryGetValue(key, out var chunk);
        if (faces.Count == 0)
        {
            if (chunk == null) return;
            Faces -= chunk.Faces;
            Rlgl.UnloadVertexBuffer(chunk.Buffer);
            chunks.Remove(key);
            return;
        }
        int corners = faces.Count * 4;
        if (staging.Length < corners) staging = new CubeVertex[Math.Max(corners, staging.Length * 2)];
        if (chunk == null) chunks[key] = chunk = new Chunk();
        chunk.Groups.Sort(faces, sorted);
        FaceMesher.Write(sorted, staging);
        Faces += faces.Count - chunk.Faces;
        chunk.Faces = faces.Count;
        fixed (CubeVertex* p = staging)
        {
            if (faces.Count > chunk.Capacity)
            {
                if (chunk.Buffer != 0) Rlgl.UnloadVertexBuffer(chunk.Buffer);
                // Room to grow a little, so a chunk that gains a few faces keeps its buffer.
                chunk.Capacity = faces.Count + faces.Count / 4 + 16;
                chunk.Buffer = Rlgl.LoadVertexBuffer(null, chunk.Capacity * 4 * Stride, true);
            }
            Rlgl.UpdateVertexBuffer(chunk.Buffer, p, corners * Stride, 0);
        }
    }

    /// <summary>The chunks held, for culling: their keys.</summary>
    public Dictionary<ChunkKey, Chunk>.KeyCollection Keys => chunks.Keys;

    /// <summary>Draws the faces of chunk <paramref name="key"/> that can face <paramref name="eye"/>
    /// with the shader that is enabled; returns the draw calls made.</summary>
    public unsafe int Draw(ChunkKey key, Vector3 eye)
    {
        if (!chunks.TryGetValue(key, out var chunk) || chunk.Faces == 0) return 0;
        var groups = chunk.Groups;
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(chunk.Buffer);
        int draws = 0;
        // Directions that show and lie side by side in the buffer go in one run.
        int runStart = 0, runEnd = 0;
        foreach (int f in FaceGroups.Order)
        {
            if (!groups.Shows(f, eye)) continue;
            int from = groups.Start(f), to = from + groups.Count(f);
            if (from != runEnd)
            {
                draws += DrawRun(runStart, runEnd);
                runStart = from;
            }
            runEnd = to;
        }
        draws += DrawRun(runStart, runEnd);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        return draws;
    }

    /// <summary>Draws faces <paramref name="from"/> to <paramref name="to"/> of the bound chunk buffer.</summary>
    private static unsafe int DrawRun(int from, int to)
    {
        int draws = 0;
        for (int first = from; first < to; first += FacesPerDraw)
        {
            int n = Math.Min(FacesPerDraw, to - first);
            CubeStream.Point(first * 4 * Stride);
            Rlgl.DrawVertexArrayElements(0, n * 6, null);
            draws++;
        }
        return draws;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var chunk in chunks.Values)
        {
            if (chunk.Buffer != 0) Rlgl.UnloadVertexBuffer(chunk.Buffer);
        }
        chunks.Clear();
        Rlgl.UnloadVertexBuffer(indices);
        Rlgl.UnloadVertexArray(vao);
    }
}
