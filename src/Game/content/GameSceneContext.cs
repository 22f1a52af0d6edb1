using DigEngine;

/// <summary>
/// What the game scene is made of, handed from one builder to the next: the core objects
/// exist (with their components added but not yet configured) before any builder runs.
/// </summary>
public sealed class GameSceneContext
{
    public required Scene Scene;
    public required SavedVariables Vars;
    public required Camera MainCamera;
    public required DiggerLevelManager Level;
    public required FloorManager Floor;
    public required WorkerController Workers;
    public required PlayerController Player;
    public required UpgradeCardManager Cards;
    public required UIManager Hud;
    public required EffectManager Effects;
    /// <summary>The screen-space canvas of the HUD.</summary>
    public required SceneObject HudCanvas;
}
