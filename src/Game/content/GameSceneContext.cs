using DigEngine;

/// <summary>
/// What the game scene is made of, handed from one builder to the next: the core objects
/// exist (with their components added but not yet configured) before any builder runs.
/// </summary>
public sealed class GameSceneContext
{
    public required Scene Scene;
    public required Runtime Runtime;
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

    /// <summary>The object carrying the camera rig; the level pulls it to the site's average height.</summary>
    public required Transform CamRoot;
    /// <summary>The point the follow camera tracks (a child of <see cref="CamRoot"/>); the wallet's camera fit moves its z.</summary>
    public required Transform CamFollow;
    /// <summary>The game's follow camera (offset, damping and angle authored with the site).</summary>
    public required VirtualCamera GameCam;
    /// <summary>The depth meter floating over the site.</summary>
    public required Deep DepthMeter;
    /// <summary>The scenery stack behind the site.</summary>
    public required BackGroundController Background;
}
