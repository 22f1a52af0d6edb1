/*
 * Checks the leaderboard's arithmetic with no world or screen. BuildScores samples a curve into a
 * score list with 24 zero places at its end, and FindPlace turns a total into an index of that
 * list. PlanRows takes the old and new index and lists the rows to show, top to bottom, each with
 * a kind and a place. The Places helper picks out one kind so its places can be compared in order.
 */
using DigEngine;
using Tavrin.UI.Leaderboard;
using static Tavrin.UI.Leaderboard.RowKind;

namespace Game.Tests.Leaderboard;

public class LeaderboardTableTests
{
    [Theory]
    [InlineData(100)]
    [InlineData(24)]
    [InlineData(25)]
    [InlineData(500)]
    public void The_last_24_places_score_zero_whatever_the_curve(int places)
    {
        // A curve that never reaches 0 on its own.
        var curve = AnimationCurve.Constant(0.5f);
        var scores = LeaderboardTable.BuildScores(curve, places, 1000);

        Assert.Equal(places, scores.Length);
        Assert.All(scores[^24..], s => Assert.Equal(0, s));
        // With 24 places this range is empty and checks nothing; with 25 it is place 0 alone, 0.5
        // × 1000 = 500.
        Assert.All(scores[..^24], s => Assert.Equal(500, s));
        // A total of 0 takes the first place whose score is 0.
        Assert.Equal(places - 24, LeaderboardTable.FindPlace(scores, 0));
    }

    [Fact]
    public void The_table_follows_the_curve_truncated_and_too_few_places_are_raised_to_24()
    {
        // 0.5 × 999 = 499.5 is cut to 499, not rounded.
        Assert.Equal(499, LeaderboardTable.BuildScores(AnimationCurve.Constant(0.5f), 30, 999)[0]);
        // The curve is read at place / places.
        var steps = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(0.5f, 2, float.PositiveInfinity, float.PositiveInfinity), new Keyframe(1, 1));
        var scores = LeaderboardTable.BuildScores(steps, 100, 100);
        Assert.Equal(300, scores[0]);
        // Place 49 reads the curve at 0.49, still on the step of 3; place 50 reads it at 0.5,
        // where the step of 2 begins.
        Assert.Equal(300, scores[49]);
        Assert.Equal(200, scores[50]);
        Assert.Equal(200, scores[75]);

        Assert.Equal(24, LeaderboardTable.BuildScores(AnimationCurve.Constant(1), 10, 50).Length);
        Assert.Equal(24, LeaderboardTable.BuildScores(AnimationCurve.Constant(1), -3, 50).Length);
    }

    [Fact]
    public void The_authored_table_falls_with_the_place()
    {
        var scores = LeaderboardTable.BuildScores(LeaderboardContent.ScoreCurve(), 100, 100000);
        Assert.Equal(100000, scores[0]);
        // Equal neighbours are allowed, as the zero places at the end need.
        for (int i = 1; i < scores.Length; i++) Assert.True(scores[i] <= scores[i - 1], $"place {i} scores more than place {i - 1}");
        // The last place before the 24 zeros, 76 to 99.
        Assert.True(scores[75] > 0);
    }

    [Theory]
    [InlineData(1000, 0)]
    [InlineData(5000, 0)]
    [InlineData(999, 1)]
    [InlineData(500, 1)]
    [InlineData(499, 2)]
    [InlineData(0, 2)]
    [InlineData(-1, 2)]
    public void A_place_is_the_first_whose_score_the_total_reaches(long total, int place)
    {
        // 999 misses 1000 but reaches 500, so place 1; -1 reaches none and falls back to the last
        // place, 2.
        int[] scores = [1000, 500, 0];
        Assert.Equal(place, LeaderboardTable.FindPlace(scores, total));
    }

    private static int[] Places(List<RowPlan> rows, RowKind kind) => [.. rows.Where(r => r.Kind == kind).Select(r => r.Place)];

    [Fact]
    public void An_unchanged_place_shows_ten_rows_below_the_player()
    {
        var rows = LeaderboardTable.PlanRows(30, 30, 100);
        Assert.Equal([26, 27, 28, 29], Places(rows, Above));
        Assert.Equal([30], Places(rows, NewPlayer));
        Assert.Equal([30], Places(rows, OldPlayer));
        Assert.Equal(Enumerable.Range(31, 10), Places(rows, Below));
        Assert.Empty(Places(rows, Between));
        // 4 above, the player as new and as old, and 10 below.
        Assert.Equal(16, rows.Count);
        // Top to bottom in creation order.
        Assert.Equal(NewPlayer, rows[4].Kind);
        Assert.Equal(OldPlayer, rows[5].Kind);
    }

    [Theory]
    // old, new, rows between
    [InlineData(31, 30, new int[0])]
    [InlineData(80, 30, 49)]
    [InlineData(81, 30, 48)]
    public void The_rows_between_the_places_skip_the_middle_of_a_long_move(int oldRank, int newRank, object between)
    {
        var rows = LeaderboardTable.PlanRows(oldRank, newRank, 200);
        var got = Places(rows, Between);
        // The data gives either a row count or, for no rows, an empty array, hence the object
        // parameter.
        if (between is int count)
        {
            Assert.Equal(count, got.Length);
            if (count == 48)
            {
                // 81 to 30 passes 50 places, 31 to 80; the first 24 (31 to 54) and the last 24 (57
                // to 80) stay, so only 55 and 56 are skipped.
                Assert.Equal(Enumerable.Range(newRank + 1, 24).Concat(Enumerable.Range(oldRank - 24, 24)), got);
            }
            else
            {
                // 80 to 30 passes 49 places, 31 to 79, and all are shown.
                Assert.Equal(Enumerable.Range(newRank + 1, count), got);
            }
        }
        else
        {
            Assert.Empty(got);
        }
        // Then the player at the old place, and five rows from the old place down.
        Assert.Equal([oldRank], Places(rows, OldPlayer));
        // Starts at the old place itself, so that number is on both the player's old row and a
        // Below row.
        Assert.Equal(Enumerable.Range(oldRank, 5), Places(rows, Below));
        Assert.Equal([NewPlayer], rows.Where(r => r.Place == newRank && r.Kind != Above).Select(r => r.Kind));
        int creationIndexOfOld = rows.FindIndex(r => r.Kind == OldPlayer);
        Assert.All(rows.Take(creationIndexOfOld), r => Assert.NotEqual(Below, r.Kind));
        // Four above the new place, the player twice, the places passed and five from the old place.
        Assert.Equal(4 + 1 + got.Length + 1 + 5, rows.Count);
    }

    [Theory]
    [InlineData(4, new int[0])]
    [InlineData(0, new int[0])]
    [InlineData(5, new[] { 1, 2, 3, 4 })]
    public void No_rows_above_a_new_place_of_4_or_less(int newRank, int[] above)
    {
        // Place 5 lists 1 to 4 above it, so place 0 is not shown.
        var rows = LeaderboardTable.PlanRows(newRank + 10, newRank, 100);
        Assert.Equal(above, Places(rows, Above));
        Assert.Equal(NewPlayer, rows[above.Length].Kind);
    }

    [Fact]
    public void Rows_past_the_end_of_the_table_are_left_out()
    {
        // A total below every score (a damaged save) puts the player on the last place.
        var rows = LeaderboardTable.PlanRows(23, 23, 24);
        // Rows below would start at 24, but the last index is 23.
        Assert.Empty(Places(rows, Below));
        Assert.All(rows, r => Assert.InRange(r.Place, 0, 23));
    }
}
