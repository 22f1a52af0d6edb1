namespace DigDesktop;

/// <summary>
/// Packs rectangles into a square in shelves: rows filled left to right, each as tall as
/// the piece that opened it (rounded up to a few pixels). A piece goes on the shortest row
/// with room that is at least as tall as it and at most twice, else on a new row under the
/// others. Pieces are never taken out one by one: a whole row is emptied at once (<see
/// cref="TryEmptyRow"/>, the one least recently used), or the whole square (<see cref="Reset"/>).
/// </summary>
internal sealed class ShelfPacker
{
    /// <summary>Row heights are whole multiples of this many pixels.</summary>
    public const int Step = 4;

    private readonly List<Shelf> shelves = new();
    private int bottom;

    public ShelfPacker(int size) => Reset(size);

    /// <summary>Side of the square in pixels.</summary>
    public int Size { get; private set; }

    /// <summary>Rows opened so far.</summary>
    public int Rows => shelves.Count;

    /// <summary>Where row <paramref name="row"/> starts from the top, and its height.</summary>
    public (int y, int height) Row(int row) => (shelves[row].Y, shelves[row].Height);

    /// <summary>Empties the square, and makes it <paramref name="size"/> on a side.</summary>
    public void Reset(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        Size = size;
        shelves.Clear();
        bottom = 0;
    }

    /// <summary>The top-left corner of room for a <paramref name="w"/> × <paramref name="h"/>
    /// piece, or false when there is none.</summary>
    public bool TryPlace(int w, int h, out int x, out int y) => TryPlace(w, h, 0, out x, out y, out _);

    /// <summary>The top-left corner of room for a <paramref name="w"/> × <paramref name="h"/>
    /// piece and the row it is on (marked as used in <paramref name="frame"/>), or false
    /// when there is none.</summary>
    public bool TryPlace(int w, int h, long frame, out int x, out int y, out int row)
    {
        x = y = 0;
        row = -1;
        if (w <= 0 || h <= 0 || w > Size || h > Size) return false;
        int sh = (h + Step - 1) / Step * Step;
        // The shortest row that takes it without wasting more than its own height; else a
        // new row; else, when the square has no height left, the shortest row that takes it.
        int best = Shortest(w, sh, 2 * sh);
        if (best < 0 && bottom + sh <= Size)
        {
            shelves.Add(new Shelf { Y = bottom, Height = sh });
            bottom += sh;
            best = shelves.Count - 1;
        }
        if (best < 0) best = Shortest(w, sh, int.MaxValue);
        if (best < 0) return false;
        var shelf = shelves[best];
        x = shelf.Used;
        y = shelf.Y;
        shelf.Used += w;
        shelf.LastUsed = Math.Max(shelf.LastUsed, frame);
        row = best;
        return true;
    }

    /// <summary>Notes that a piece on <paramref name="row"/> is used in <paramref name="frame"/>.</summary>
    public void Touch(int row, long frame)
    {
        if ((uint)row < (uint)shelves.Count && shelves[row].LastUsed < frame) shelves[row].LastUsed = frame;
    }

    /// <summary>
    /// Empties the row least recently used before <paramref name="frame"/> that a piece
    /// <paramref name="h"/> pixels high fits on (of rows at most twice its height if there
    /// is one), so the next <see cref="TryPlace(int, int, long, out int, out int, out int)"/>
    /// of it succeeds. Rows used in <paramref name="frame"/> itself are kept. False when
    /// there is no such row; what was on the emptied row is the caller's to forget.
    /// </summary>
    public bool TryEmptyRow(int w, int h, long frame, out int row)
    {
        row = -1;
        if (w <= 0 || h <= 0 || w > Size || h > Size) return false;
        int sh = (h + Step - 1) / Step * Step;
        row = Oldest(sh, 2 * sh, frame);
        if (row < 0) row = Oldest(sh, int.MaxValue, frame);
        if (row < 0) return false;
        shelves[row].Used = 0;
        return true;
    }

    private int Oldest(int minHeight, int maxHeight, long frame)
    {
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var shelf = shelves[i];
            if (shelf.Height < minHeight || shelf.Height > maxHeight || shelf.LastUsed >= frame || shelf.Used == 0) continue;
            if (best < 0 || shelf.LastUsed < shelves[best].LastUsed) best = i;
        }
        return best;
    }

    private int Shortest(int w, int minHeight, int maxHeight)
    {
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var shelf = shelves[i];
            if (shelf.Height < minHeight || shelf.Height > maxHeight || shelf.Used + w > Size) continue;
            if (best < 0 || shelf.Height < shelves[best].Height) best = i;
        }
        return best;
    }

    private sealed class Shelf
    {
        public int Y, Height, Used;
        public long LastUsed = long.MinValue;
    }
}
