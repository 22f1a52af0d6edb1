using System.Numerics;

namespace DigDesktop;

/// <summary>
/// The pixels of the screen that pre-drawn labels drawn later in the frame paint over
/// completely (their colour at full opacity replaces whatever was under it). Walking the
/// labels from the last drawn to the first, a label's pixels that are covered already need
/// not be drawn at all: its quad shrinks to the box round the rest, or goes when nothing is
/// left. The picture is the same, and the software rasteriser blends far fewer pixels where
/// the flying payouts pile up. Pixels off the screen count as covered.
/// </summary>
/// <remarks>
/// Pieces are given as rows of bits, bit i of word k of a row standing for pixel 64k + i
/// from the piece's left edge, <c>stride</c> words a row; bits past the piece's width are 0.
/// </remarks>
internal sealed class CoverMask
{
    private ulong[] bits = [];
    private int width, height, words;

    public int Width => width;
    public int Height => height;

    /// <summary>Starts a frame on a screen of <paramref name="w"/> × <paramref name="h"/>
    /// pixels with nothing covered.</summary>
    public void Reset(int w, int h)
    {
        width = Math.Max(0, w);
        height = Math.Max(0, h);
        words = (width + 63) >> 6;
        int n = words * height;
        if (bits.Length < n) bits = new ulong[n];
        var span = bits.AsSpan(0, n);
        span.Clear();
        // Past the right edge counts as covered.
        int spare = words * 64 - width;
        if (spare > 0)
        {
            ulong pad = ~0UL << (64 - spare);
            for (int row = 0; row < height; row++) span[row * words + words - 1] = pad;
        }
    }

    /// <summary>True when the pixel is covered (pixels off the screen are).</summary>
    public bool IsCovered(int x, int y) => (Read(y, x) & 1) != 0;

    /// <summary>
    /// The box round the pixels of a piece (<paramref name="ink"/>: the pixels it changes)
    /// placed with its top-left at (<paramref name="x"/>, <paramref name="y"/>) that are not
    /// covered, from the piece's top-left; false when every one of them is.
    /// </summary>
    public bool Uncovered(ReadOnlySpan<ulong> ink, int stride, int w, int h, int x, int y,
        out int boxX, out int boxY, out int boxW, out int boxH)
    {
        int minX = int.MaxValue, maxX = -1, minY = -1, maxY = -1;
        int rowFrom = Math.Max(0, -y), rowTo = Math.Min(h, height - y);
        for (int r = rowFrom; r < rowTo; r++)
        {
            int sy = y + r;
            var row = ink.Slice(r * stride, stride);
            bool any = false;
            for (int k = 0; k < stride; k++)
            {
                ulong need = row[k];
                if (need == 0) continue;
                need &= ~Read(sy, x + 64 * k);
                if (need == 0) continue;
                any = true;
                minX = Math.Min(minX, 64 * k + BitOperations.TrailingZeroCount(need));
                maxX = Math.Max(maxX, 64 * k + 63 - BitOperations.LeadingZeroCount(need));
            }
            if (!any) continue;
            if (minY < 0) minY = r;
            maxY = r;
        }
        if (maxX < 0)
        {
            boxX = boxY = boxW = boxH = 0;
            return false;
        }
        boxX = minX;
        boxY = minY;
        boxW = maxX - minX + 1;
        boxH = maxY - minY + 1;
        return true;
    }

    /// <summary>Marks the pixels of a piece (<paramref name="solid"/>: those it paints over
    /// completely) placed with its top-left at (<paramref name="x"/>, <paramref name="y"/>) as covered.</summary>
    public void Cover(ReadOnlySpan<ulong> solid, int stride, int h, int x, int y)
    {
        int rowFrom = Math.Max(0, -y), rowTo = Math.Min(h, height - y);
        for (int r = rowFrom; r < rowTo; r++)
        {
            int at = (y + r) * words;
            var row = solid.Slice(r * stride, stride);
            for (int k = 0; k < stride; k++)
            {
                ulong b = row[k];
                if (b == 0) continue;
                int sx = x + 64 * k;
                int wi = sx >> 6, off = sx & 63;
                if (wi >= 0 && wi < words) bits[at + wi] |= b << off;
                if (off != 0 && wi + 1 >= 0 && wi + 1 < words) bits[at + wi + 1] |= b >> (64 - off);
            }
        }
    }

    // 64 pixels of screen row y from x on (bit i: pixel x + i); off the screen reads as covered.
    private ulong Read(int y, int x)
    {
        if (y < 0 || y >= height) return ~0UL;
        int wi = x >> 6, off = x & 63;
        ulong lo = Word(y, wi);
        if (off == 0) return lo;
        return (lo >> off) | (Word(y, wi + 1) << (64 - off));
    }

    private ulong Word(int y, int wi) => wi < 0 || wi >= words ? ~0UL : bits[y * words + wi];
}
