using DigEngine;

namespace Tavrin.UI.Leaderboard;

/// <summary>
/// For a game that plays itself: opens the leaderboard every <see cref="interval"/> seconds
/// of game time and closes it again once its climb has played (or, when the place did not
/// change, after <see cref="minimumShown"/> seconds). Lives on an object of its own, since
/// the leaderboard's screen is inactive while hidden.
/// </summary>
public class LeaderboardAutoplay : Component
{
    public LeaderboardController? board;
    public float interval = LeaderboardContent.AutoplayInterval;
    public float minimumShown = 2f;
    private float sinceClosed;
    private float sinceOpened;
    private bool opened;

    /// <summary>
    /// Attaches the autoplay to every scene with a leaderboard, now and after each scene
    /// load, for the rest of the run. Call once at start-up when the game plays itself.
    /// </summary>
    public static void Attach(Runtime runtime)
    {
        AttachTo(runtime);
        runtime.SceneWasLoaded += _ => AttachTo(runtime);
    }

    /// <summary>Adds the autoplay for the leaderboard of the loaded scene; null when it has none.</summary>
    public static LeaderboardAutoplay? AttachTo(Runtime runtime)
    {
        var found = LeaderboardController.FindIn(runtime);
        if (found == null) return null;
        var host = new SceneObject("LeaderboardAutoplay");
        var auto = host.AddComponent<LeaderboardAutoplay>();
        auto.board = found;
        return auto;
    }

    protected override void Update()
    {
        if (!board.Alive()) return;
        float dt = Time.DeltaTime;
        if (!opened)
        {
            sinceClosed += dt;
            if (sinceClosed < interval) return;
            board!.Open();
            opened = true;
            sinceOpened = 0;
            return;
        }
        sinceOpened += dt;
        if (board!.IsRevealing || sinceOpened < minimumShown) return;
        board.Close();
        opened = false;
        sinceClosed = 0;
    }
}
