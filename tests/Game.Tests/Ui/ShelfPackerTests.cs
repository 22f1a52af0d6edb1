using DigDesktop;

namespace Game.Tests.Ui;

/// <summary>The packing of pre-drawn texts and shapes into their texture: pieces never
/// overlap or leave the square, and a full square says so until it is reset.</summary>
public class ShelfPackerTests
{
    private static bool Overlap((int x, int y, int w, int h) a, (int x, int y, int w, int h) b) =>
        a.x < b.x + b.w && b.x < a.x + a.w && a.y < b.y + b.h && b.y < a.y + a.h;

    [Fact]
    public void Pieces_of_mixed_sizes_fill_the_square_without_overlapping_until_it_is_full()
    {
        var packer = new ShelfPacker(256);
        var random = new Random(5);
        var placed = new List<(int x, int y, int w, int h)>();
        int refused = 0;
        for (int i = 0; i < 400; i++)
        {
            int w = random.Next(1, 90), h = random.Next(1, 60);
            if (!packer.TryPlace(w, h, out int x, out int y))
            {
                refused++;
                continue;
            }
            var piece = (x, y, w, h);
            Assert.True(x >= 0 && y >= 0 && x + w <= 256 && y + h <= 256, $"{piece} leaves the square");
            Assert.DoesNotContain(placed, p => Overlap(p, piece));
            placed.Add(piece);
        }
        Assert.True(refused > 0, "the square never filled up");
        // Rows of like heights keep the waste small: most of the square is used.
        Assert.True(placed.Sum(p => p.w * p.h) > 256 * 256 / 2);
    }

    [Fact]
    public void Same_height_pieces_share_a_row_and_a_reset_starts_again_at_the_new_size()
    {
        var packer = new ShelfPacker(100);
        Assert.True(packer.TryPlace(40, 10, out int x1, out int y1));
        Assert.True(packer.TryPlace(40, 12, out int x2, out int y2)); // rounded up to the same row height
        Assert.Equal((0, 0, 40, 0), (x1, y1, x2, y2));
        Assert.True(packer.TryPlace(40, 10, out int x3, out int y3)); // no room left in the row: a new one
        Assert.Equal((0, 12), (x3, y3));

        foreach (var (w, h) in new[] { (0, 5), (5, 0), (-1, 5), (101, 5), (5, 101) })
            Assert.False(packer.TryPlace(w, h, out _, out _), $"{w} x {h} was placed");
        while (packer.TryPlace(100, 30, out _, out _)) { }
        Assert.False(packer.TryPlace(100, 30, out _, out _));

        packer.Reset(200);
        Assert.Equal(200, packer.Size);
        Assert.True(packer.TryPlace(150, 150, out int x4, out int y4));
        Assert.Equal((0, 0), (x4, y4));
    }

    [Fact]
    public void A_full_square_empties_the_row_used_longest_ago_that_takes_the_piece_and_keeps_rows_used_this_frame()
    {
        // Four rows of 25 (rounded to 28) pixels, two pieces each, filled in frames 1 to 4.
        var packer = new ShelfPacker(112);
        for (int frame = 1; frame <= 4; frame++)
        {
            for (int i = 0; i < 2; i++) Assert.True(packer.TryPlace(56, 25, frame, out _, out _, out _));
        }
        Assert.False(packer.TryPlace(56, 25, 5, out _, out _, out _));
        // Row 0 was used again in frame 4 and row 1 in frame 5 (this frame): row 2 is the oldest.
        packer.Touch(0, 4);
        packer.Touch(1, 5);
        Assert.True(packer.TryEmptyRow(56, 25, 5, out int row));
        Assert.Equal(2, row);
        Assert.True(packer.TryPlace(56, 25, 5, out int x, out int y, out int placedRow));
        Assert.Equal((0, packer.Row(2).y, 2), (x, y, placedRow));
        // The emptied row fills up again before anything else is emptied.
        Assert.True(packer.TryPlace(56, 25, 5, out _, out _, out int again));
        Assert.Equal(2, again);
        // Rows 0 and 3 were both last used in frame 4: the first of them goes, then the other.
        Assert.True(packer.TryEmptyRow(56, 25, 5, out int next));
        Assert.Equal(0, next);
        Assert.True(packer.TryPlace(56, 25, 5, out _, out _, out _));
        Assert.True(packer.TryPlace(56, 25, 5, out _, out _, out _));
        Assert.True(packer.TryEmptyRow(56, 25, 5, out int last));
        Assert.Equal(3, last);
        Assert.True(packer.TryPlace(56, 25, 5, out _, out _, out _));
        Assert.True(packer.TryPlace(56, 25, 5, out _, out _, out _));
        // Every row is in use in frame 5: nothing can be emptied until the next frame.
        Assert.False(packer.TryEmptyRow(56, 25, 5, out _));
        Assert.True(packer.TryEmptyRow(56, 25, 6, out _));
    }

    [Theory]
    // Rows of 28 pixels: a piece as tall or shorter takes one, a taller one none.
    [InlineData(28, true)]
    [InlineData(15, true)]
    [InlineData(29, false)]
    [InlineData(0, false)]
    public void Only_a_row_the_piece_fits_in_is_emptied(int h, bool emptied)
    {
        var packer = new ShelfPacker(56);
        Assert.True(packer.TryPlace(56, 28, 1, out _, out _, out _));
        Assert.True(packer.TryPlace(56, 28, 1, out _, out _, out _));
        Assert.Equal(emptied, packer.TryEmptyRow(40, h, 2, out _));
        if (emptied) Assert.True(packer.TryPlace(40, h, 2, out _, out _, out _));
    }

    [Fact]
    public void A_row_near_the_pieces_height_is_emptied_before_an_older_much_taller_one()
    {
        var packer = new ShelfPacker(100);
        Assert.True(packer.TryPlace(100, 60, 1, out _, out _, out _)); // row 0, 60 high, used longest ago
        Assert.True(packer.TryPlace(100, 12, 2, out _, out _, out _)); // row 1, 12 high
        Assert.True(packer.TryPlace(100, 28, 3, out _, out _, out _)); // row 2, 28 high
        Assert.True(packer.TryEmptyRow(50, 12, 4, out int row));
        Assert.Equal(1, row);
        Assert.True(packer.TryPlace(50, 12, 4, out _, out _, out _));
        // Row 1 is in use now and no other row is near the height: the oldest of the taller ones goes.
        Assert.True(packer.TryEmptyRow(60, 12, 4, out row));
        Assert.Equal(0, row);
    }
}
