using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    // Words of covered pixels either side of every row: a piece reaching up to this far past
    // a side of the screen is read and marked without a test per word.
    private const int Pad = 9;

    private ulong[] bits = [];
    private int width, height, words, rowWords;

    public int Width => width;
    public int Height => height;

    /// <summary>Starts a frame on a screen of <paramref name="w"/> × <paramref name="h"/>
    /// pixels with nothing covered.</summary>
    public void Reset(int w, int h)
    {
        width = Math.Max(0, w);
        height = Math.Max(0, h);
        words = (width + 63) >> 6;
        rowWords = words + 2 * Pad;
        int n = rowWords * height;
        if (bits.Length < n) bits = new ulong[n];
        // Past the sides counts as covered.
        int spare = words * 64 - width;
        ulong last = spare > 0 ? ~0UL << (64 - spare) : 0;
        for (int row = 0; row < height; row++)
        {
            var span = bits.AsSpan(row * rowWords, rowWords);
            span[..Pad].Fill(~0UL);
            span.Slice(Pad, words).Clear();
            span[(Pad + words)..].Fill(~0UL);
            if (spare > 0) span[Pad + words - 1] = last;
        }
    }

    /// <summary>True when the pixel is covered (pixels off the screen are).</summary>
    public bool IsCovered(int x, int y) => (Read(y, x) & 1) != 0;

    /// <summary>True when every pixel from (<paramref name="x0"/>, <paramref name="y0"/>) to
    /// (<paramref name="x1"/>, <paramref name="y1"/>), both included, is covered; an empty box is.</summary>
    public bool Covers(int x0, int y0, int x1, int y1)
    {
        // Off the screen everything is covered: only the part on it needs reading.
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, width - 1);
        y1 = Math.Min(y1, height - 1);
        if (x0 > x1 || y0 > y1) return true;
        int w0 = x0 >> 6, w1 = x1 >> 6;
        ulong first = ~0UL << (x0 & 63), last = ~0UL >> (63 - (x1 & 63));
        if (w0 == w1) first &= last;
        ref ulong at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bits), y0 * rowWords + Pad + w0);
        for (int y = y0; y <= y1; y++, at = ref Unsafe.Add(ref at, rowWords))
        {
            if ((at & first) != first) return false;
            if (w0 == w1) continue;
            for (int k = 1; k < w1 - w0; k++)
                if (Unsafe.Add(ref at, k) != ~0UL) return false;
            if ((Unsafe.Add(ref at, w1 - w0) & last) != last) return false;
        }
        return true;
    }

    /// <summary>
    /// The box round the pixels of a piece (<paramref name="ink"/>: the pixels it changes)
    /// placed with its top-left at (<paramref name="x"/>, <paramref name="y"/>) that are not
    /// covered, from the piece's top-left; false when every one of them is.
    /// </summary>
    public bool Uncovered(ReadOnlySpan<ulong> ink, int stride, int w, int h, int x, int y,
        out int boxX, out int boxY, out int boxW, out int boxH)
    {
        boxX = boxY = boxW = boxH = 0;
        int rowFrom = Math.Max(0, -y), rowTo = Math.Min(Math.Min(h, height - y), ink.Length / Math.Max(1, stride));
        int minX = int.MaxValue, maxX = -1, minY = -1, maxY = -1;
        // The first row and the last with something left, then the rows between them
        // until the box is as wide as the piece.
        for (int r = rowFrom; r < rowTo && minY < 0; r++)
            if (Row(ink, stride, x, y, r, ref minX, ref maxX)) minY = r;
        if (minY < 0) return false;
        maxY = minY;
        for (int r = rowTo - 1; r > minY; r--)
        {
            if (!Row(ink, stride, x, y, r, ref minX, ref maxX)) continue;
            maxY = r;
            break;
        }
        for (int r = minY + 1; r < maxY && (minX > 0 || maxX < w - 1); r++) Row(ink, stride, x, y, r, ref minX, ref maxX);
        boxX = minX;
        boxY = minY;
        boxW = maxX - minX + 1;
        boxH = maxY - minY + 1;
        return true;
    }

    // Widens minX..maxX to the pixels of row r of the piece that are not covered; false
    // when there are none.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Row(ReadOnlySpan<ulong> ink, int stride, int x, int y, int r, ref int minX, ref int maxX)
    {
        int sy = y + r, wi0 = x >> 6, off = x & 63;
        bool any = false;
        var row = ink.Slice(r * stride, stride);
        if (wi0 >= -Pad && wi0 + stride < words + Pad)
        {
            // The piece's words lined up with the screen's, each read once.
            ref ulong at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bits), sy * rowWords + Pad + wi0);
            ulong lo = at;
            for (int k = 0; k < row.Length; k++)
            {
                ulong hi = Unsafe.Add(ref at, k + 1);
                ulong covered = off == 0 ? lo : (lo >> off) | (hi << (64 - off));
                lo = hi;
                ulong need = row[k] & ~covered;
                if (need == 0) continue;
                any = true;
                minX = Math.Min(minX, 64 * k + BitOperations.TrailingZeroCount(need));
                maxX = Math.Max(maxX, 64 * k + 63 - BitOperations.LeadingZeroCount(need));
            }
            return any;
        }
        for (int k = 0; k < row.Length; k++)
        {
            ulong need = row[k] & ~Read(sy, x + 64 * k);
            if (need == 0) continue;
            any = true;
            minX = Math.Min(minX, 64 * k + BitOperations.TrailingZeroCount(need));
            maxX = Math.Max(maxX, 64 * k + 63 - BitOperations.LeadingZeroCount(need));
        }
        return any;
    }

    /// <summary>Marks the pixels of a piece (<paramref name="solid"/>: those it paints over
    /// completely) placed with its top-left at (<paramref name="x"/>, <paramref name="y"/>) as covered.</summary>
    public void Cover(ReadOnlySpan<ulong> solid, int stride, int h, int x, int y)
    {
        int rowFrom = Math.Max(0, -y), rowTo = Math.Min(h, height - y);
        for (int r = rowFrom; r < rowTo; r++)
        {
            var row = bits.AsSpan((y + r) * rowWords, rowWords);
            var piece = solid.Slice(r * stride, stride);
            for (int k = 0; k < piece.Length; k++)
            {
                ulong b = piece[k];
                if (b == 0) continue;
                int sx = x + 64 * k;
                // Marks past the sides land in the padding or nowhere: it reads as covered anyway.
                int wi = (sx >> 6) + Pad, off = sx & 63;
                if ((uint)wi < (uint)row.Length) row[wi] |= b << off;
                if (off != 0 && (uint)(wi + 1) < (uint)row.Length) row[wi + 1] |= b >> (64 - off);
            }
        }
    }

    /// <summary>Marks every pixel from (<paramref name="x0"/>, <paramref name="y0"/>) to
    /// (<paramref name="x1"/>, <paramref name="y1"/>), both included, as covered.</summary>
    public void CoverBox(int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, width - 1);
        y1 = Math.Min(y1, height - 1);
        if (x0 > x1) return;
        for (int y = y0; y <= y1; y++)
        {
            var row = bits.AsSpan(y * rowWords + Pad, words);
            for (int x = x0; x <= x1;)
            {
                int off = x & 63, n = Math.Min(64 - off, x1 - x + 1);
                row[x >> 6] |= (n == 64 ? ~0UL : (1UL << n) - 1) << off;
                x += n;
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

    private ulong Word(int y, int wi) => wi < -Pad || wi >= words + Pad ? ~0UL : bits[y * rowWords + Pad + wi];
}
