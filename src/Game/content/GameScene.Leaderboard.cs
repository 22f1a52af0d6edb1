using System.Numerics;
using DigEngine;

public static partial class GameScene
{
    /// <summary>
    /// The leaderboard screen over the game, the HUD button that reveals it (through the
    /// leaderboard event), and the counter that turns broken fragments into level score.
    /// </summary>
    static partial void BuildLeaderboard(GameSceneContext ctx)
    {
        var vars = ctx.Vars;
        var parts = LeaderboardScreen.Build(vars, persist: true);
        LeaderboardScreen.RevealOn(vars.revealLeaderboardEvent, parts.Board);
        LeaderboardScreen.HudButton(ctx.HudCanvas.Transform, vars, new Vector2(0, 1), new Vector2(18, -30));

        var counter = new SceneObject("DigScoreCounter").AddComponent<DigScoreCounter>();
        counter.money = vars.playerMoney;
        counter.levelScore = vars.playerInLevelScore;
        counter.pointsPerFragment = LeaderboardContent.PointsPerFragment;
    }
}
