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
}
