namespace Game.Tests.Workers;

/// <summary>The place of each column in a worker's walk of the rings round its own column,
/// checked against the walk itself: ring by ring, side by side, step by step.</summary>
public class RingWalkTests
{
    private static readonly (int x, int z)[] Dirs = [(0, -1), (-1, 0), (0, 1), (1, 0)];
    private static readonly (int x, int z)[] Starts = [(-1, 1), (1, 1), (1, -1), (-1, -1)];

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(20)]
    public void Every_offset_gets_the_place_the_walk_meets_it_at(int radius)
    {
        var seen = new HashSet<(int, int)>();
        long expected = 0;
        for (int j = 1; j <= radius; j++)
        {
            for (int k = 0; k < 4; k++)
            {
                for (int l = 0; l < 2 * j; l++)
                {
                    int dx = j * Starts[k].x + l * Dirs[k].x, dz = j * Starts[k].z + l * Dirs[k].z;
                    Assert.True(seen.Add((dx, dz)));
                    Assert.Equal(expected++, Worker.RingRank(dx, dz, radius));
                }
            }
        }
        // The column itself and anything past the last ring are not in the walk.
        Assert.Equal(-1, Worker.RingRank(0, 0, radius));
        Assert.Equal(-1, Worker.RingRank(radius + 1, 0, radius));
        Assert.Equal(-1, Worker.RingRank(-radius - 1, radius + 1, radius));
    }
}
