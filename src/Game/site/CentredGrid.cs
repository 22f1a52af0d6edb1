/// <summary>
/// A square grid of columns centred on the site's centre column, `half` rings each way:
/// (2 half + 1)² cells stored row by row (x, then z), each cell a fixed number of entries.
/// The floor keeps its tops and its fragments by column in such grids.
/// </summary>
internal static class CentredGrid
{
    /// <summary>The cell of column (x, z) in a grid of <paramref name="half"/> rings; -1 outside it
    /// (and for an empty grid, whose half is -1).</summary>
    public static int Cell(int x, int z, int half)
    {
        if (half < 0 || (uint)(x + half) > (uint)(2 * half) || (uint)(z + half) > (uint)(2 * half)) return -1;
        return (x + half) * (2 * half + 1) + z + half;
    }

    /// <summary>The cells of a grid of <paramref name="half"/> rings in a new grid of
    /// <paramref name="wider"/> rings, each column in its place; new cells hold defaults.</summary>
    public static T[] Widen<T>(T[] cells, int half, int wider, int perCell = 1)
    {
        int side = 2 * wider + 1, run = (2 * half + 1) * perCell;
        var into = new T[side * side * perCell];
        // A row's cells lie side by side in both grids.
        for (int x = -half; x <= half; x++)
            Array.Copy(cells, Cell(x, -half, half) * perCell, into, Cell(x, -half, wider) * perCell, run);
        return into;
    }
}
