using DigEngine;

/// <summary>The scenes of the game in build order: 0 the logo, 1 the dig level, 2 the example level.</summary>
public static class GameScenes
{
    public const int Logo = 0;
    public const int Game = 1;
    public const int Example = 2;

    public static void RegisterAll(Runtime rt)
    {
        rt.Scenes.Register(Logo, "logo", scene => LogoScene.Build(scene, rt));
        rt.Scenes.Register(Game, "game", scene => GameScene.Build(scene, rt));
        rt.Scenes.Register(Example, "example", scene => ExampleScene.Build(scene, rt));
        // The first strikes of a full site run hundreds of methods for the first time in one frame.
        Prejit.InBackground(typeof(Runtime).Assembly, typeof(GameScenes).Assembly);
    }
}
