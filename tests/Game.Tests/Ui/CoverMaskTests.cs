using DigDesktop;

namespace Game.Tests.Ui;

/// <summary>The screen mask that leaves out of a label what later labels paint over: it
/// agrees pixel for pixel with a plain grid of flags for pieces placed anywhere, across
/// word boundaries and past every edge of the screen, and so does its answer for whole boxes.</summary>
public class CoverMaskTests
{
    private static (ulong[] bits, int stride) Bits(bool[,] piece)
    {
        int h = piece.GetLength(0), w = piece.GetLength(1), stride = (w + 63) / 64;
        var bits = new ulong[Math.Max(1, stride * h)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (piece[y, x]) bits[y * stride + x / 64] |= 1UL << (x % 64);
        return (bits, stride);
    }

    [Fact]
    public void Random_pieces_agree_with_a_grid_of_flags()
    {
        const int W = 203, H = 61;
        var random = new Random(11);
        for (int round = 0; round < 40; round++)
        {
            var mask = new CoverMask();
            mask.Reset(W, H);
            var grid = new bool[H, W];
            for (int piece = 0; piece < 30; piece++)
            {
                // Now and then a wide piece from far off the left edge.
                bool far = random.Next(4) == 0;
                int w = random.Next(1, far ? 700 : 150), h = random.Next(1, 20);
                int px = random.Next(far ? -1000 : -160, W + 10), py = random.Next(-25, H + 5);
                var ink = new bool[h, w];
                var solid = new bool[h, w];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        ink[y, x] = random.Next(3) > 0;
                        solid[y, x] = ink[y, x] && random.Next(2) == 0;
                    }
                // The box round the piece's pixels that are on the screen and not covered.
                int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        int sx = px + x, sy = py + y;
                        bool covered = sx < 0 || sy < 0 || sx >= W || sy >= H || grid[sy, sx];
                        if (!ink[y, x] || covered) continue;
                        minX = Math.Min(minX, x);
                        maxX = Math.Max(maxX, x);
                        minY = Math.Min(minY, y);
                        maxY = Math.Max(maxY, y);
                    }
                var (inkBits, stride) = Bits(ink);
                bool any = mask.Uncovered(inkBits, stride, w, h, px, py, out int bx, out int by, out int bw, out int bh);
                Assert.Equal(maxX >= 0, any);
                if (any) Assert.Equal((minX, minY, maxX - minX + 1, maxY - minY + 1), (bx, by, bw, bh));

                mask.Cover(Bits(solid).bits, stride, h, px, py);
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        int sx = px + x, sy = py + y;
                        if (solid[y, x] && sx >= 0 && sy >= 0 && sx < W && sy < H) grid[sy, sx] = true;
                    }
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++)
                        Assert.True(grid[y, x] == mask.IsCovered(x, y), $"pixel ({x}, {y}) after piece {piece} of round {round}");
                // Boxes anywhere, off the screen and across word boundaries, small ones often whole covered.
                for (int box = 0; box < 20; box++)
                {
                    int boxW = random.Next(1, box < 10 ? 6 : 140), boxH = random.Next(1, box < 10 ? 4 : 20);
                    int x0 = random.Next(-80, W + 10), y0 = random.Next(-10, H + 5), x1 = x0 + boxW - 1, y1 = y0 + boxH - 1;
                    bool all = true;
                    for (int y = y0; y <= y1; y++)
                        for (int x = x0; x <= x1; x++)
                            all &= x < 0 || y < 0 || x >= W || y >= H || grid[y, x];
                    Assert.True(all == mask.Covers(x0, y0, x1, y1), $"box ({x0}, {y0})-({x1}, {y1}) after piece {piece} of round {round}");
                }
            }
        }
    }

    [Fact]
    public void A_new_frame_uncovers_everything_and_the_screen_edges_stay_covered()
    {
        var mask = new CoverMask();
        mask.Reset(70, 3);
        var (full, stride) = Bits(Full(3, 70));
        mask.Cover(full, stride, 3, 0, 0);
        Assert.False(mask.Uncovered(full, stride, 70, 3, 0, 0, out _, out _, out _, out _));

        mask.Reset(70, 3);
        Assert.True(mask.Uncovered(full, stride, 70, 3, 0, 0, out int x, out int y, out int w, out int h));
        Assert.Equal((0, 0, 70, 3), (x, y, w, h));
        // Placed half past the right edge, only the part on the screen is left to draw.
        Assert.True(mask.Uncovered(full, stride, 70, 3, 40, 1, out x, out y, out w, out h));
        Assert.Equal((0, 0, 30, 2), (x, y, w, h));
        Assert.True(mask.IsCovered(70, 0) && mask.IsCovered(-1, 0) && mask.IsCovered(0, 3));
        Assert.False(mask.IsCovered(69, 2));
    }

    [Fact]
    public void A_box_over_several_words_is_covered_only_when_every_word_is()
    {
        var mask = new CoverMask();
        mask.Reset(300, 2);
        var all = Full(2, 300);
        all[1, 100] = false;
        var (bits, stride) = Bits(all);
        mask.Cover(bits, stride, 2, 0, 0);
        Assert.False(mask.Covers(10, 0, 290, 1));   // the open pixel in the second of five words
        Assert.False(mask.Covers(100, 1, 100, 1));
        Assert.True(mask.Covers(10, 0, 99, 1));
        Assert.True(mask.Covers(101, 0, 290, 1));
        Assert.True(mask.Covers(10, 0, 290, 0));
        Assert.True(mask.Covers(-50, -5, 400, 0));   // off the screen counts as covered
    }

    private static bool[,] Full(int h, int w)
    {
        var grid = new bool[h, w];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                grid[y, x] = true;
        return grid;
    }
}
