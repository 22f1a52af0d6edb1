/// <summary>
/// The site's live fragments by identifier, kept by column: a square grid of columns centred
/// on the site's centre column, each holding the few fragments of its column with their
/// depth index. A break takes one fragment out, puts one in and looks up the one below: a
/// look along a column's ten depth indices costs less than hashing the identifier into a
/// table of every fragment. Columns far outside the grid (no site reaches them) are kept
/// in a table. As a dictionary does, putting in an identifier already there throws.
/// </summary>
public sealed class FragmentsById
{
    // Beyond this many rings from the centre a column goes to the table instead of the grid.
    private const int MaxGridHalf = 256;

    private sealed class Column
    {
        public int[] Ys = new int[10];
        public Fragment[] Fragments = new Fragment[10];
        public int Count;

        public int IndexOf(int y)
        {
            var ys = Ys;
            for (int i = 0; i < Count; i++)
            {
                if (ys[i] == y) return i;
            }
            return -1;
        }
    }

    private Column?[] grid = [];
    private int gridHalf = -1;
    private readonly Dictionary<Int3, Fragment> far = new();

    /// <summary>How many fragments are kept.</summary>
    public int Count { get; private set; }

    private int GridIndex(int x, int z)
    {
        int h = gridHalf;
        if (h < 0 || (uint)(x + h) > (uint)(2 * h) || (uint)(z + h) > (uint)(2 * h)) return -1;
        return (x + h) * (2 * h + 1) + z + h;
    }

    private static bool InGridReach(Int3 id) =>
        id.x >= -MaxGridHalf && id.x <= MaxGridHalf && id.z >= -MaxGridHalf && id.z <= MaxGridHalf;

    /// <summary>Puts <paramref name="fragment"/> in under <paramref name="id"/>; throws
    /// <see cref="ArgumentException"/> when a fragment is already kept under it.</summary>
    public void Add(Int3 id, Fragment fragment)
    {
        if (!InGridReach(id))
        {
            far.Add(id, fragment);
            Count++;
            return;
        }
        int at = GridIndex(id.x, id.z);
        if (at < 0)
        {
            Grow(Math.Max(Math.Abs(id.x), Math.Abs(id.z)));
            at = GridIndex(id.x, id.z);
        }
        var column = grid[at] ??= new Column();
        if (column.IndexOf(id.y) >= 0) throw new ArgumentException($"A fragment is already kept under {id}.", nameof(id));
        if (column.Count == column.Ys.Length)
        {
            Array.Resize(ref column.Ys, column.Count * 2);
            Array.Resize(ref column.Fragments, column.Count * 2);
        }
        column.Ys[column.Count] = id.y;
        column.Fragments[column.Count] = fragment;
        column.Count++;
        Count++;
    }

    /// <summary>Takes out the fragment kept under <paramref name="id"/>; false when there is none.</summary>
    public bool Remove(Int3 id)
    {
        if (!InGridReach(id))
        {
            if (!far.Remove(id)) return false;
            Count--;
            return true;
        }
        int at = GridIndex(id.x, id.z);
        var column = at < 0 ? null : grid[at];
        if (column == null) return false;
        int i = column.IndexOf(id.y);
        if (i < 0) return false;
        int last = --column.Count;
        column.Ys[i] = column.Ys[last];
        column.Fragments[i] = column.Fragments[last];
        column.Fragments[last] = null!;
        Count--;
        return true;
    }

    /// <summary>The fragment kept under <paramref name="id"/>, if any.</summary>
    public bool TryGetValue(Int3 id, out Fragment fragment)
    {
        if (!InGridReach(id)) return far.TryGetValue(id, out fragment!);
        int at = GridIndex(id.x, id.z);
        var column = at < 0 ? null : grid[at];
        if (column != null)
        {
            int i = column.IndexOf(id.y);
            if (i >= 0)
            {
                fragment = column.Fragments[i];
                return true;
            }
        }
        fragment = null!;
        return false;
    }

    public bool ContainsKey(Int3 id) => TryGetValue(id, out _);

    // Widens the grid to reach at least `reach` rings from the centre, keeping its columns.
    private void Grow(int reach)
    {
        int half = Math.Min(MaxGridHalf, Math.Max(reach, 2 * gridHalf + 1));
        int side = 2 * half + 1;
        var wider = new Column?[side * side];
        for (int x = -gridHalf; x <= gridHalf; x++)
        {
            for (int z = -gridHalf; z <= gridHalf; z++)
            {
                wider[(x + half) * side + z + half] = grid[GridIndex(x, z)];
            }
        }
        grid = wider;
        gridHalf = half;
    }
}
