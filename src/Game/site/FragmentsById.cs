/// <summary>
/// The site's live fragments by identifier, kept by column: a square grid of columns centred
/// on the site's centre column, each with room for the ten fragments a column holds, side by
/// side in one array. A break takes one fragment out, puts one in and looks up the one below:
/// a look along a column's ten depth indices costs less than hashing the identifier into a
/// table of every fragment. A column holding more than ten, and columns far outside the grid
/// (no site reaches them), keep the rest in a table. As a dictionary does, putting in an
/// identifier already there throws.
/// </summary>
public sealed class FragmentsById
{
    // Beyond this many rings from the centre a column goes to the table instead of the grid.
    private const int MaxGridHalf = 64;
    // Room per column in the grid.
    private const int PerColumn = 10;

    private struct Slot
    {
        public Fragment Fragment;
        public int Y;
    }

    private Slot[] slots = [];
    private int[] counts = [];
    // Per column, how many of its fragments are in the table for want of room.
    private int[] spilled = [];
    private int gridHalf = -1;
    private readonly Dictionary<Int3, Fragment> table = new();

    /// <summary>How many fragments are kept.</summary>
    public int Count { get; private set; }

    // The column's place in the grid; -1 outside it.
    private int CellOf(int x, int z) => CentredGrid.Cell(x, z, gridHalf);

    private static bool InGridReach(Int3 id) =>
        id.x >= -MaxGridHalf && id.x <= MaxGridHalf && id.z >= -MaxGridHalf && id.z <= MaxGridHalf;

    // The slot of depth index y in the column at `cell`; -1 when it is not in the grid.
    private int SlotOf(int cell, int y)
    {
        int first = cell * PerColumn;
        int end = first + counts[cell];
        var s = slots;
        for (int i = first; i < end; i++)
        {
            if (s[i].Y == y) return i;
        }
        return -1;
    }

    /// <summary>Puts <paramref name="fragment"/> in under <paramref name="id"/>; throws
    /// <see cref="ArgumentException"/> when a fragment is already kept under it.</summary>
    public void Add(Int3 id, Fragment fragment)
    {
        if (!InGridReach(id))
        {
            table.Add(id, fragment);
            Count++;
            return;
        }
        int cell = CellOf(id.x, id.z);
        if (cell < 0)
        {
            Grow(Math.Max(Math.Abs(id.x), Math.Abs(id.z)));
            cell = CellOf(id.x, id.z);
        }
        if (SlotOf(cell, id.y) >= 0 || (spilled[cell] > 0 && table.ContainsKey(id)))
            throw new ArgumentException($"A fragment is already kept under {id}.", nameof(id));
        int n = counts[cell];
        if (n < PerColumn)
        {
            ref var slot = ref slots[cell * PerColumn + n];
            slot.Fragment = fragment;
            slot.Y = id.y;
            counts[cell] = n + 1;
        }
        else
        {
            table.Add(id, fragment);
            spilled[cell]++;
        }
        Count++;
    }

    /// <summary>Takes out the fragment kept under <paramref name="id"/>; false when there is none.</summary>
    public bool Remove(Int3 id)
    {
        if (!InGridReach(id))
        {
            if (!table.Remove(id)) return false;
            Count--;
            return true;
        }
        int cell = CellOf(id.x, id.z);
        if (cell < 0) return false;
        int i = SlotOf(cell, id.y);
        if (i >= 0)
        {
            int last = cell * PerColumn + --counts[cell];
            slots[i] = slots[last];
            slots[last] = default;
        }
        else if (spilled[cell] > 0 && table.Remove(id)) spilled[cell]--;
        else return false;
        Count--;
        return true;
    }

    /// <summary>The fragment kept under <paramref name="id"/>, if any.</summary>
    public bool TryGetValue(Int3 id, out Fragment fragment)
    {
        if (!InGridReach(id)) return table.TryGetValue(id, out fragment!);
        int cell = CellOf(id.x, id.z);
        if (cell >= 0)
        {
            int i = SlotOf(cell, id.y);
            if (i >= 0)
            {
                fragment = slots[i].Fragment;
                return true;
            }
            if (spilled[cell] > 0) return table.TryGetValue(id, out fragment!);
        }
        fragment = null!;
        return false;
    }

    public bool ContainsKey(Int3 id) => TryGetValue(id, out _);

    // Widens the grid to reach at least `reach` rings from the centre, keeping its columns.
    private void Grow(int reach)
    {
        int half = Math.Min(MaxGridHalf, Math.Max(reach, 2 * gridHalf + 1));
        slots = CentredGrid.Widen(slots, gridHalf, half, PerColumn);
        counts = CentredGrid.Widen(counts, gridHalf, half);
        spilled = CentredGrid.Widen(spilled, gridHalf, half);
        gridHalf = half;
    }
}
