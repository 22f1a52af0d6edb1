using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace DigDesktop.Render;

/// <summary>
/// Writes the exposed faces of merged blocks as corners in the loose cubes' format, so one
/// shader draws both: each face's four corners carry its normal, colour and glow, and a
/// face-local position (across the face, up the face, and 0.5 out of it) from which the
/// fragment stage draws the block edges. Drawing-free, so it is tested headless.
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
            ref var v = ref into[i * 4];
            for (int k = 0; k < 4; k++)
            {
                ref var corner = ref Unsafe.Add(ref v, k);
                corner.Position = centre + CubeFaces.Corner(face.Face, k);
                corner.Normal = normals[face.Face];
                corner.Tint = tint;
                corner.Glow = glow;
                corner.Local = locals[k];
            }
        }
    }
}

/// <summary>
/// The GPU side of the merged chunks: one vertex buffer per chunk, rewritten in place when the
/// chunk is re-meshed (it is made anew only when it must grow), one vertex array and one index
/// buffer of quads shared by all of them. Draws go in runs of at most
/// <see cref="FacesPerDraw"/> faces, as raylib draws with 16-bit indices.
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
    }

    private readonly Dictionary<ChunkKey, Chunk> chunks = new();
    private readonly uint vao;
    private readonly uint indices;
    private CubeVertex[] staging = new CubeVertex[4 * 1024];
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
        FaceMesher.Write(faces, staging);
        if (chunk == null) chunks[key] = chunk = new Chunk();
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

    /// <summary>Draws chunk <paramref name="key"/> with the shader that is enabled; returns the draw calls made.</summary>
    public unsafe int Draw(ChunkKey key)
    {
        if (!chunks.TryGetValue(key, out var chunk) || chunk.Faces == 0) return 0;
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(chunk.Buffer);
        int draws = 0;
        for (int first = 0; first < chunk.Faces; first += FacesPerDraw)
        {
            int n = Math.Min(FacesPerDraw, chunk.Faces - first);
            CubeStream.Point(first * 4 * Stride);
            Rlgl.DrawVertexArrayElements(0, n * 6, null);
            draws++;
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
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
