using DigEngine;

namespace Tavrin.UI.Leaderboard;

/// <summary>What a row of the reveal stands for.</summary>
public enum RowKind
{
    /// <summary>A competitor above the player's new place.</summary>
    Above,
    /// <summary>The player's row at the new place.</summary>
    NewPlayer,
    /// <summary>A competitor between the new and the old place.</summary>
    Between,
    /// <summary>The player's row at the old place.</summary>
    OldPlayer,
    /// <summary>A competitor from the old place downwards.</summary>
    Below,
}

/// <summary>One row of a reveal: its place and what it stands for.</summary>
public readonly record struct RowPlan(int Place, RowKind Kind);

/// <summary>
/// The leaderboard's arithmetic, kept apart from the screen: the generated table, the
/// player's place in it, and which rows a reveal creates, in creation order.
/// </summary>
public static class LeaderboardTable
{
    /// <summary>The last places always score 0, so every total of 0 or more finds a place.</summary>
    public const int ZeroPlaces = 24;

    /// <summary>The most places a table is built with, whatever the saved count says.</summary>
    public const int MaxPlaces = 100_000;

    /// <summary>Rows shown above the new place, when there are that many places above it.</summary>
    public const int RowsAbove = 4;

    /// <summary>Rows shown below an unchanged place.</summary>
    public const int RowsBelowUnchanged = 10;

    /// <summary>Rows from the old place downwards after a move.</summary>
    public const int RowsFromOld = 5;

    /// <summary>Moves longer than this show only both ends of the places passed.</summary>
    public const int LongMove = 50;

    /// <summary>Rows kept at each end of a long move.</summary>
    public const int LongMoveEnd = 24;

    /// <summary>
    /// The competitors' scores by place: the curve at place / places times the scale,
    /// truncated, with the last <see cref="ZeroPlaces"/> places at 0. Fewer places than
    /// that are raised to it rather than failing, and more than <see cref="MaxPlaces"/> (a
    /// saved count the game never writes) are lowered to that.
    /// </summary>
    public static int[] BuildScores(AnimationCurve curve, int places, int maxScore)
    {
        int n = Math.Clamp(places, ZeroPlaces, MaxPlaces);
        var scores = new int[n];
        for (int j = 0; j < n; j++)
        {
            double v = (double)curve.Evaluate((float)j / n) * maxScore;
            scores[j] = v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
        }
        for (int i = n - 1; i >= n - ZeroPlaces; i--) scores[i] = 0;
        return scores;
    }

    /// <summary>The first place whose score the total reaches, or the last place when it reaches none.</summary>
    public static int FindPlace(int[] scores, long total)
    {
        for (int i = 0; i < scores.Length; i++)
        {
            if (total >= scores[i]) return i;
        }
        return scores.Length - 1;
    }

    /// <summary>
    /// The rows a reveal creates, in creation order (top to bottom of the list). Places past
    /// the end of the table are left out.
    /// </summary>
    public static List<RowPlan> PlanRows(int oldRank, int newRank, int places)
    {
        var rows = new List<RowPlan>();
        void Add(int place, RowKind kind)
        {
            if (place >= 0 && place < places) rows.Add(new RowPlan(place, kind));
        }

        if (newRank > RowsAbove)
        {
            for (int p = newRank - RowsAbove; p < newRank; p++) Add(p, RowKind.Above);
        }
        Add(newRank, RowKind.NewPlayer);
        if (newRank == oldRank)
        {
            Add(oldRank, RowKind.OldPlayer);
            for (int p = oldRank + 1; p <= oldRank + RowsBelowUnchanged; p++) Add(p, RowKind.Below);
            return rows;
        }
        if (oldRank - newRank > LongMove)
        {
            for (int p = newRank + 1; p <= newRank + LongMoveEnd; p++) Add(p, RowKind.Between);
            for (int p = oldRank - LongMoveEnd; p < oldRank; p++) Add(p, RowKind.Between);
        }
        else
        {
            for (int p = newRank + 1; p < oldRank; p++) Add(p, RowKind.Between);
        }
        Add(oldRank, RowKind.OldPlayer);
        for (int p = oldRank; p < oldRank + RowsFromOld; p++) Add(p, RowKind.Below);
        return rows;
    }
}
