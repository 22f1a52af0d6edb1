using DigEngine;

/// <summary>The <c>--autoplay</c> player: plays whichever scene is running. In the dig
/// level it taps and buys cards and opens the leaderboard every two minutes; in the
/// example level it presses the pointer once a second.</summary>
public static class GameAutoplay
{
    public static void Attach(Runtime runtime)
    {
        AutoPlayer.Attach(runtime);
        Tavrin.UI.Leaderboard.LeaderboardAutoplay.Attach(runtime);
        Tavrin.Example.PointerAutoPresser.Attach(runtime);
    }
}
