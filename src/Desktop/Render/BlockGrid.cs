using System.Numerics;
using DigEngine;

namespace DigDesktop.Render;

/// <summary>
/// A grid cell in half units: a block centred at (x, y, z) sits at (2x, 2y, 2z). Blocks on
/// the integer lattice and blocks lifted half a unit off their base both fit; two blocks
/// are neighbours when their cells are two apart along one axis.
/// </summary>
public readonly record struct GridCell(int X, int Y, int Z)
{
    /// <summary>How far from a lattice point a centre may be and still count as on the grid.</summary>
    public const float Tolerance = 1e-3f;

    public Vector3 Centre => new(X * 0.5f, Y * 0.5f, Z * 0.5f);

    public ChunkKey Chunk => new(FloorDiv(X), FloorDiv(Y), FloorDiv(Z));

    /// <summary>The cell one block away across face <paramref name="face"/> (see <see cref="CubeFaces"/>).</summary>
    public GridCell Neighbour(int face)
    {
        var n = CubeFaces.Normals[face];
        return new GridCell(X + 2 * (int)n.X, Y + 2 * (int)n.Y, Z + 2 * (int)n.Z);
    }

    public static bool TryFromCentre(Vector3 centre, out GridCell cell)
    {
        cell = default;
        if (!TryHalf(centre.X, out int x) || !TryHalf(centre.Y, out int y) || !TryHalf(centre.Z, out int z)) return false;
        cell = new GridCell(x, y, z);
        return true;
    }

    private static bool TryHalf(float v, out int half)
    {
        half = 0;
        float d = v * 2f;
        if (!float.IsFinite(d) || MathF.Abs(d) > 1e8f) return false;
        float r = MathF.Round(d);
        if (MathF.Abs(d - r) > Tolerance * 2f) return false;
        half = (int)r;
        return true;
    }

    private static int FloorDiv(int v) => (int)Math.Floor(v / (double)(BlockGrid.ChunkBlocks * 2));
}

/// <summary>A block of chunks, <see cref="BlockGrid.ChunkBlocks"/> blocks on a side.</summary>
public readonly record struct ChunkKey(int X, int Y, int Z);

/// <summary>What a merged block looks like: its material's colour and glow.</summary>
public readonly record struct BlockLook(Rgba Color, Rgba Emission);

/// <summary>One exposed face of a merged block.</summary>
public readonly record struct BlockFace(GridCell Cell, int Face, BlockLook Look);

/// <summary>
/// The settled blocks of the scene, by cell, grouped into chunks whose meshes hold only the
/// faces that do not touch another settled block. Adding, removing or recolouring a block
/// marks its chunk dirty, and the chunks of neighbours whose faces it covers or uncovers.
/// Knows nothing of drawing, so it is tested headless.
/// </summary>
public sealed class BlockGrid
{
    public const int ChunkBlocks = 8;

    private readonly Dictionary<GridCell, BlockLook> cells = new();
    private readonly Dictionary<ChunkKey, HashSet<GridCell>> chunks = new();
    private readonly HashSet<ChunkKey> dirty = new();

    public int Count => cells.Count;

    /// <summary>Chunks whose faces changed since <see cref="ClearDirty"/>.</summary>
    public IReadOnlyCollection<ChunkKey> DirtyChunks => dirty;

    public IEnumerable<ChunkKey> Chunks => chunks.Keys;

    public bool Contains(GridCell cell) => cells.ContainsKey(cell);

    /// <summary>Adds a block; false (and nothing changes) when the cell is taken.</summary>
    public bool TryAdd(GridCell cell, BlockLook look)
    {
        if (!cells.TryAdd(cell, look)) return false;
        var key = cell.Chunk;
        if (!chunks.TryGetValue(key, out var set)) chunks[key] = set = new HashSet<GridCell>();
        set.Add(cell);
        MarkAround(cell);
        return true;
    }

    public bool Remove(GridCell cell)
    {
        if (!cells.Remove(cell)) return false;
        var key = cell.Chunk;
        if (chunks.TryGetValue(key, out var set))
        {
            set.Remove(cell);
            // An emptied chunk stays listed as dirty once so its old mesh is dropped.
            if (set.Count == 0) chunks.Remove(key);
        }
        MarkAround(cell);
        return true;
    }

    public void SetLook(GridCell cell, BlockLook look)
    {
        if (!cells.TryGetValue(cell, out var old) || old == look) return;
        cells[cell] = look;
        dirty.Add(cell.Chunk);
    }

    public bool HasChunk(ChunkKey key) => chunks.ContainsKey(key);

    public void ClearDirty() => dirty.Clear();

    /// <summary>Appends the exposed faces of chunk <paramref name="key"/> to <paramref name="into"/>.</summary>
    public void BuildChunk(ChunkKey key, List<BlockFace> into)
    {
        if (!chunks.TryGetValue(key, out var set)) return;
        foreach (var cell in set)
        {
            var look = cells[cell];
            for (int f = 0; f < 6; f++)
            {
                if (!cells.ContainsKey(cell.Neighbour(f))) into.Add(new BlockFace(cell, f, look));
            }
        }
    }

    private void MarkAround(GridCell cell)
    {
        var own = cell.Chunk;
        dirty.Add(own);
        for (int f = 0; f < 6; f++)
        {
            var other = cell.Neighbour(f).Chunk;
            if (other != own) dirty.Add(other);
        }
    }
}
