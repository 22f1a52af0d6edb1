namespace DigDesktop;

/// <summary>
/// Packs rectangles into a square in shelves: rows filled left to right, each as tall as
/// the piece that opened it (rounded up to a few pixels). A piece goes on the shortest row
/// with room that is at least as tall as it and at most twice, else on a new row under the
/// others. Nothing is ever taken out: when a piece no longer fits, the owner starts again
/// with <see cref="Reset"/>.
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
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Size || h > Size) return false;
        int sh = (h + Step - 1) / Step * Step;
        // The shortest row that takes it without wasting more than its own height; else a
        // new row; else, when the square has no height left, the shortest row that takes it.
        var shelf = Shortest(w, sh, 2 * sh);
        if (shelf == null && bottom + sh <= Size)
        {
            shelf = new Shelf { Y = bottom, Height = sh };
            shelves.Add(shelf);
            bottom += sh;
        }
        shelf ??= Shortest(w, sh, int.MaxValue);
        if (shelf == null) return false;
        x = shelf.Used;
        y = shelf.Y;
        shelf.Used += w;
        return true;
    }

    private Shelf? Shortest(int w, int minHeight, int maxHeight)
    {
        Shelf? best = null;
        foreach (var shelf in shelves)
        {
            if (shelf.Height < minHeight || shelf.Height > maxHeight || shelf.Used + w > Size) continue;
            if (best == null || shelf.Height < best.Height) best = shelf;
        }
        return best;
    }

    private sealed class Shelf
    {
        public int Y, Height, Used;
    }
}
