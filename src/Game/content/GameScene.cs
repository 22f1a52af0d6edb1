using DigEngine;

/// <summary>
/// Builds the game scene. The core objects are created here first (components added but
/// not configured: nothing is created or activated until the whole scene exists), then
/// each subsystem's builder configures its part. The builders live beside this file.
/// </summary>
public static partial class GameScene
{
    public static void Build(Scene scene, Runtime runtime)
    {
        throw new NotImplementedException();
    }

    /// <summary>The roster's templates, parent and switches.</summary>
    static partial void BuildWorkers(GameSceneContext ctx);

    /// <summary>The wallet, the cards, the HUD canvas and its effects.</summary>
    static partial void BuildHud(GameSceneContext ctx);

    /// <summary>The leaderboard screen and its HUD button.</summary>
    static partial void BuildLeaderboard(GameSceneContext ctx);
}
