/*
 * Drives the leaderboard screen through its reveal: the level score is folded into the total, rows
 * are laid out around the old and new place, and the player's row climbs when the place improves.
 * Open builds a world with chosen totals and leaves the screen hidden; a test then sets the level
 * score, calls Reveal and advances frames or seconds. Rows and StoredValue read back what is shown
 * and what was saved. Creation fills the static Data.scores, so Open must run before a test looks
 * up places in it.
 */
using DigEngine;
using Game.Tests.Generic;
using Tavrin.Skiv;
using Tavrin.UI.Leaderboard;

namespace Game.Tests.Leaderboard;

public class LeaderboardRevealTests
{
    /// <summary>A world with every saved variable at its default and the leaderboard screen built.</summary>
    private static (TestWorld world, LeaderboardController board) Open(int total = 0, int best = 0, int places = 100)
    {
        // Ownership passes to the caller, which disposes the world with its own using.
        var world = new TestWorld();
        var vars = world.Vars;
        vars.Brain.Init();
        // Set before the screen is built, because its creation sizes the score table from this
        // value.
        vars.nuberOfUser.Value = places;
        vars.playerTotalScore.Value = total;
        vars.playerMaxLevelScore.Value = best;
        var parts = world.Build(() => LeaderboardScreen.Build(vars, persist: true));
        world.Frame();
        return (world, parts.Board);
    }

    /// <summary>
    /// Loads through a fresh variable, so the result is what was saved and not what the world holds
    /// in memory. The default of -12345 can't be mistaken for a score a test expects.
    /// </summary>
    private static int StoredValue(string id)
    {
        var stored = new SkivINT(id, -12345);
        stored.LoadValue();
        return stored.Value;
    }

    /// <summary>
    /// Rows come in child order, top to bottom, so tests can index them; destroyed ones are
    /// filtered out.
    /// </summary>
    private static List<LeaderBoardUser> Rows(LeaderboardController board) =>
        [.. board.ScrollPanel!.Transform.Children.Select(c => c.SceneObject.GetComponent<LeaderBoardUser>()!).Where(r => r.Alive())];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)] // a wide window: the board is as tall as the screen allows
    [InlineData(1920, 1080)]
    public void The_open_board_and_its_close_button_fit_the_window(int width, int height)
    {
        var world = new TestWorld();
        using var _ = world;
        world.Runtime.Screen.Width = width;
        world.Runtime.Screen.Height = height;
        world.Vars.Brain.Init();
        var parts = world.Build(() => LeaderboardScreen.Build(world.Vars, persist: true));
        // Creation leaves the screen switched off, so it is switched on here without a reveal.
        parts.Board.SceneObject.SetActive(true);
        world.Frame();
        world.Frame();
        var screen = new Rect(0, 0, width, height);
        var close = parts.CloseButton.GetComponent<UIRect>()!.ScreenRect;
        Assert.True(screen.Contains(close.Min) && screen.Contains(close.Max), $"the close button at {close} is off a {width}x{height} window");
    }

    [Fact]
    public void Creation_builds_the_table_empties_the_level_score_and_hides_the_screen()
    {
        var (world, board) = Open(places: 60);
        using var _ = world;
        Assert.False(board.SceneObject.ActiveSelf);
        Assert.Equal(60, Data.scores.Length);
        // With 60 places these are 36 to 59.
        Assert.All(Data.scores[^24..], s => Assert.Equal(0, s));
        Assert.Equal(100000, Data.scores[0]);
        Assert.Equal(0, world.Vars.playerInLevelScore.Value);
    }

    [Fact]
    public void A_level_score_of_0_keeps_the_place_with_ten_rows_below_and_no_climb()
    {
        var (world, board) = Open(total: 0, best: 700);
        using var _ = world;
        board.Reveal();
        world.Frame();

        Assert.True(board.SceneObject.ActiveSelf);
        // The last 24 of 100 places score 0, so a total of 0 takes the first of them, 100 − 24 =
        // 76.
        Assert.Equal(76, board.OldUserRank);
        Assert.Equal(76, board.NewUserRank);
        Assert.False(board.IsRevealing);
        Assert.False(board.UpdatingPanel!.ActiveSelf);
        var rows = Rows(board);
        // Four above, the player and ten below; the plan for an unchanged place has 16 rows, as it
        // lists the player twice.
        Assert.Equal(15, rows.Count);
        Assert.Equal(["#72", "#73", "#74", "#75", "#76", "#77"], rows.Take(6).Select(r => r.ID!.Text));
        Assert.Equal("YOU", rows[4].Name!.Text);
        Assert.Equal("0", rows[4].Score!.Text);
        Assert.Equal("0", board.ScoreText!.Text);
        Assert.Equal("700", board.MaxScoreText!.Text);
        // Competitors have nicknames from the table.
        Assert.All(rows.Where(r => r != rows[4]), r => Assert.Contains(Data.allNicks.Values, names => names.Contains(r.Name!.Text)));
    }

    [Fact]
    public void A_climb_counts_the_score_up_slides_the_place_down_to_the_new_one_and_settles()
    {
        var (world, board) = Open(total: 1000, best: 300);
        using var _ = world;
        var vars = world.Vars;
        vars.playerInLevelScore.Value = 4000;
        int oldPlace = LeaderboardTable.FindPlace(Data.scores, 1000);
        int newPlace = LeaderboardTable.FindPlace(Data.scores, 5000);
        // The move must pass at least one place, or the later check for a place strictly between
        // could not hold.
        Assert.True(oldPlace - newPlace > 1);

        board.Reveal();
        // The level is folded in and saved at once, while the climb plays on.
        Assert.Equal((5000, 4000, 0), (vars.playerTotalScore.Value, vars.playerMaxLevelScore.Value, vars.playerInLevelScore.Value));
        Assert.Equal(5000, StoredValue("playerTotalScore"));
        Assert.Equal(4000, StoredValue("playerMaxLevelScore"));
        Assert.Equal(0, StoredValue("playerInLevelScore"));
        Assert.Equal("4000", board.ScoreText!.Text);
        // The best still reads the old 300 although the variable already holds 4000.
        Assert.Equal("300", board.MaxScoreText!.Text);
        Assert.Equal(LeaderboardTable.PlanRows(oldPlace, newPlace, 100).Count, Rows(board).Count);
        Assert.True(board.IsRevealing);

        // The old row's body, held now because the same object must end up in the new row.
        var lifted = board.oldUser!.Placer!;
        var counted = new List<int>();
        var places = new List<int>();
        // A limit of 9 s, so a climb that never settles fails the test and doesn't hang it.
        double end = world.Runtime.Clock.Time + 9;
        while (board.IsRevealing && world.Runtime.Clock.Time < end)
        {
            world.Frame();
            if (int.TryParse(board.oldUser!.Score!.Text, out int shown)) counted.Add(shown);
            if (int.TryParse(board.oldUser.ID!.Text.TrimStart('#'), out int place)) places.Add(place);
        }

        Assert.False(board.IsRevealing);
        double took = world.Runtime.Clock.Time - (end - 9);
        Assert.InRange(took, 6.0, 7.0);
        // The score rises from the old total to the new one, never falling back.
        Assert.Contains(counted, s => s > 1000 && s < 5000);
        Assert.Equal(5000, counted[^1]);
        // Pairs that start below the old total of 1000 are left out of the comparison.
        Assert.True(counted.Zip(counted.Skip(1)).Where(p => p.First >= 1000).All(p => p.Second >= p.First));
        // The place number counts down from the old place to the new one.
        Assert.Equal(oldPlace, places.First());
        Assert.Equal(newPlace, places[^1]);
        Assert.Contains(places, p => p < oldPlace && p > newPlace);

        // Settled: the lifted body fills the new row, the old row is gone.
        world.Frame();
        Assert.False(board.oldUser.Alive());
        Assert.Same(lifted, board.newUser!.Placer);
        Assert.Same(board.newUser.Transform, lifted.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.One, lifted.Transform.LocalScale);
        Assert.Equal(board.newUser.GetComponent<UIRect>()!.RectSize, lifted.RectSize);
        var rows = Rows(board);
        // Four rows stand above the player, but none when the new place is 4 or less.
        Assert.Equal(newPlace < 5 ? 0 : 4, rows.IndexOf(board.newUser));
        Assert.Equal("#" + newPlace, board.newUser.ID!.Text);
        Assert.Equal("YOU", board.newUser.Name!.Text);
    }

    [Fact]
    public void Reaching_the_top_reads_place_0_and_shows_no_rows_above()
    {
        var (world, board) = Open(total: 0);
        using var _ = world;
        // Far above the top score of 100000, so the total reaches the first place, 0.
        world.Vars.playerInLevelScore.Value = 2_000_000;
        board.Reveal();
        Assert.Equal(0, board.NewUserRank);
        Assert.Equal(0, Rows(board).IndexOf(board.newUser!));
        world.Runtime.RunSeconds(8);
        Assert.Equal("#0", board.newUser!.ID!.Text);
        Assert.Equal("2000000", board.newUser.Score!.Text);
    }

    [Fact]
    public void A_negative_level_score_counts_as_nothing()
    {
        var (world, board) = Open(total: 1500, best: 200);
        using var _ = world;
        // -900 is taken as 0: the total stays 1500 and the best 200, yet the level score is still
        // reset to 0.
        world.Vars.playerInLevelScore.Value = -900;
        board.Reveal();
        Assert.Equal(board.OldUserRank, board.NewUserRank);
        Assert.False(board.IsRevealing);
        Assert.Equal((1500, 200, 0), (world.Vars.playerTotalScore.Value, world.Vars.playerMaxLevelScore.Value, world.Vars.playerInLevelScore.Value));
        Assert.Equal("0", board.ScoreText!.Text);
    }

    [Fact]
    public void A_second_reveal_replaces_the_rows_of_the_first_and_close_hides_the_screen()
    {
        var (world, board) = Open(total: 0);
        using var _ = world;
        world.Vars.playerInLevelScore.Value = 3000;
        board.Reveal();
        // Stops partway through the climb, so Close has to cut it short.
        world.Runtime.RunSeconds(2);
        Assert.True(board.IsRevealing);
        board.Close();
        Assert.False(board.IsRevealing);
        Assert.False(board.SceneObject.ActiveSelf);

        board.Open();
        world.Frame();
        // The first reveal already banked the 3000, so this one has nothing to add and the place
        // stays.
        Assert.Equal(board.OldUserRank, board.NewUserRank);
        Assert.Equal(15, Rows(board).Count);
        // Nothing of the first reveal is left on the screen: only the panel besides the list.
        Assert.Equal(["Panel"], board.Transform.Children.Select(c => c.Name));
        Assert.Equal(0, world.Runtime.Errors);
    }
}
