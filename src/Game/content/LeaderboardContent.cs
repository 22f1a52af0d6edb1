using DigEngine;

/// <summary>
/// The leaderboard's authored values: the shape of the competitors' table, the slide of
/// the player's row and how many points the level score gains as the player digs.
/// </summary>
public static class LeaderboardContent
{
    /// <summary>
    /// Shape of the table, evaluated at place / places and multiplied by the score scale:
    /// a few far-ahead leaders, a long middle and a flat tail near zero, so a new player
    /// climbs quickly at first and ever more slowly near the top.
    /// </summary>
    public static AnimationCurve ScoreCurve() => new(
        new Keyframe(0.00f, 1.000f, 0f, -4.0f),
        new Keyframe(0.10f, 0.520f, -2.8f, -2.8f),
        new Keyframe(0.30f, 0.180f, -0.9f, -0.9f),
        new Keyframe(0.55f, 0.040f, -0.25f, -0.25f),
        new Keyframe(0.76f, 0.004f, -0.02f, -0.02f),
        new Keyframe(1.00f, 0.000f, 0f, 0f));

    /// <summary>Progress of the 3 s slide: a gentle start, a quick middle and a soft landing.</summary>
    public static AnimationCurve SlideAnim() => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Level score gained for each fragment the player's workers break.</summary>
    public const int PointsPerFragment = 10;

    /// <summary>Game seconds between two leaderboard openings when the game plays itself.</summary>
    public const float AutoplayInterval = 120f;
}
