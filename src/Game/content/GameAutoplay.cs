using DigEngine;

/// <summary>The <c>--autoplay</c> player: plays whichever scene is running.</summary>
public static class GameAutoplay
{
    public static void Attach(Runtime runtime)
    {
        AutoPlayer.Attach(runtime);
    }
}
