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

/// <summary>One exposed face of a merged block, or, for a side face, a strip of
/// <paramref name="Rows"/> such faces going up a column from <paramref name="Cell"/> (at most
/// a chunk's height): the blocks above it, one block apart, look the same and show the same side.</summary>
public readonly record struct BlockFace(GridCell Cell, int Face, BlockLook Look, int Rows = 1);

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
    // The cell sets of emptied chunks, for the chunks the dig reaches next.
    private readonly Stack<HashSet<GridCell>> spareSets = new();
    private readonly HashSet<ChunkKey> dirty = new();
    // Per column of cells (same X and Z): lowest and highest Y and how many cells it holds, so
    // "is this box inside settled blocks" is one look-up per column for a gap-free column.
    private readonly Dictionary<long, ColumnSpan> columns = new();

    private struct ColumnSpan
    {
        public int MinY, MaxY, Count;
    }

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
        if (!chunks.TryGetValue(key, out var set)) chunks[key] = set = spareSets.TryPop(out var spare) ? spare : new HashSet<GridCell>();
        set.Add(cell);
        ColumnAdded(cell);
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
            if (set.Count == 0)
            {
                chunks.Remove(key);
                // Cleared, it lists its cells in the order they come, as a new set does.
                set.Clear();
                spareSets.Push(set);
            }
        }
        ColumnRemoved(cell);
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

    /// <summary>
    /// Appends the exposed faces of chunk <paramref name="key"/> to <paramref name="into"/>,
    /// the side faces of blocks stacked in a column of the chunk as one strip while they look
    /// the same: the rasteriser's cost goes by the triangle, and a dug site's walls are tall.
    /// </summary>
    public void BuildChunk(ChunkKey key, List<BlockFace> into)
    {
        if (!chunks.TryGetValue(key, out var set)) return;
        // The chunk's cells in y, in half units: a strip stays inside them.
        int bottom = key.Y * ChunkBlocks * 2, top = bottom + ChunkBlocks * 2 - 1;
        foreach (var cell in set)
        {
            var look = cells[cell];
            for (int f = 0; f < 6; f++)
            {
                if (cells.ContainsKey(cell.Neighbour(f))) continue;
                if (f is CubeFaces.PosY or CubeFaces.NegY)
                {
                    into.Add(new BlockFace(cell, f, look));
                    continue;
                }
                // The strip is written from its lowest block; the ones above it are in it.
                if (cell.Y - 2 >= bottom && ShowsSide(cell with { Y = cell.Y - 2 }, f, look)) continue;
                int rows = 1;
                while (cell.Y + 2 * rows <= top && ShowsSide(cell with { Y = cell.Y + 2 * rows }, f, look)) rows++;
                into.Add(new BlockFace(cell, f, look, rows));
            }
        }
    }

    /// <summary>True when <paramref name="cell"/> holds a block that looks like <paramref name="look"/>
    /// and shows its side <paramref name="face"/>.</summary>
    private bool ShowsSide(GridCell cell, int face, BlockLook look) =>
        cells.TryGetValue(cell, out var own) && own == look && !cells.ContainsKey(cell.Neighbour(face));

    /// <summary>
    /// True when the box from <paramref name="min"/> to <paramref name="max"/> (at most a block
    /// on a side) lies wholly inside settled blocks of the lattice the game's fragments use
    /// (centres on whole x and z, y half a unit above a whole number). Such a box cannot be
    /// seen from outside the blocks. False whenever that is not certain.
    /// </summary>
    public bool ContainsBox(Vector3 min, Vector3 max)
    {
        if (cells.Count == 0 || !(max.X - min.X <= 1f && max.Y - min.Y <= 1f && max.Z - min.Z <= 1f)) return false;
        if (!Lattice(min, out int x0, out int y0, out int z0) || !Lattice(max, out int x1, out int y1, out int z1)) return false;
        return ColumnHolds(x0, z0, y0, y1) && (x1 == x0 || ColumnHolds(x1, z0, y0, y1)) &&
            (z1 == z0 || (ColumnHolds(x0, z1, y0, y1) && (x1 == x0 || ColumnHolds(x1, z1, y0, y1))));
    }

    /// <summary>The cell of the fragments' lattice holding point <paramref name="p"/>, in half units.</summary>
    private static bool Lattice(Vector3 p, out int x, out int y, out int z)
    {
        x = y = z = 0;
        if (!(MathF.Abs(p.X) < 1e7f && MathF.Abs(p.Y) < 1e7f && MathF.Abs(p.Z) < 1e7f)) return false;
        x = 2 * (int)MathF.Round(p.X);
        y = 2 * (int)MathF.Floor(p.Y) + 1;
        z = 2 * (int)MathF.Round(p.Z);
        return true;
    }

    /// <summary>True when column (x, z) holds every lattice cell from y0 to y1 (y0 ≤ y1, both odd).</summary>
    private bool ColumnHolds(int x, int z, int y0, int y1)
    {
        if (!columns.TryGetValue(ColumnKey(x, z), out var span) || y0 < span.MinY || y1 > span.MaxY) return false;
        // A column without gaps or cells off the lattice holds its whole span.
        if ((span.MinY & 1) != 0 && span.Count == (span.MaxY - span.MinY) / 2 + 1 && (span.MaxY & 1) != 0) return true;
        for (int y = y0; y <= y1; y += 2)
        {
            if (!cells.ContainsKey(new GridCell(x, y, z))) return false;
        }
        return true;
    }

    private static long ColumnKey(int x, int z) => ((long)x << 32) | (uint)z;

    private void ColumnAdded(GridCell cell)
    {
        long key = ColumnKey(cell.X, cell.Z);
        if (columns.TryGetValue(key, out var span))
        {
            span.MinY = Math.Min(span.MinY, cell.Y);
            span.MaxY = Math.Max(span.MaxY, cell.Y);
            span.Count++;
        }
        else span = new ColumnSpan { MinY = cell.Y, MaxY = cell.Y, Count = 1 };
        columns[key] = span;
    }

    private void ColumnRemoved(GridCell cell)
    {
        long key = ColumnKey(cell.X, cell.Z);
        if (!columns.TryGetValue(key, out var span)) return;
        if (--span.Count == 0)
        {
            columns.Remove(key);
            return;
        }
        // The ends move in to the next cell still held (columns are a few dozen cells tall).
        if (cell.Y == span.MinY)
        {
            while (!cells.ContainsKey(new GridCell(cell.X, ++span.MinY, cell.Z))) { }
        }
        if (cell.Y == span.MaxY)
        {
            while (!cells.ContainsKey(new GridCell(cell.X, --span.MaxY, cell.Z))) { }
        }
        columns[key] = span;
    }

    private void MarkAround(GridCell cell)
    {
        var own = cell.Chunk;
        dirty.Add(own);
        for (int f = 0; f < 6; f++)
        {
            // Only a block across the face gains or loses a face; an empty cell there changes nothing.
            var neighbour = cell.Neighbour(f);
            var other = neighbour.Chunk;
            if (other != own && cells.ContainsKey(neighbour)) dirty.Add(other);
        }
    }
}
