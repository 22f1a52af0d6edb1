using System.Numerics;
using DigEngine;
using Tavrin.Core;
using Tavrin.Skiv.Helper;

/// <summary>
/// Builds the game scene. The core objects are created here first (components added but
/// not configured: nothing is created or activated until the whole scene exists), then
/// each subsystem's builder configures its part, then the site is configured. The builders
/// live beside this file.
/// </summary>
/// <remarks>
/// The floor listens to the add-route event itself (<see cref="FloorManager.AddRoute"/>);
/// other builders must not bind it again. After an add-route or add-worker purchase the
/// level saves the main record at the end of that frame.
/// </remarks>
public static partial class GameScene
{
    /// <summary>The follow camera's offset from the tracked point. The camera looks at the
    /// middle of the site at the average top height, so as the camera fit pulls the tracked
    /// point back for a wider site the whole site stays in view, centred above the cards.</summary>
    public static readonly Vector3 CameraOffset = new(0, 9.6f, -6.4f);
    /// <summary>Where the camera looks, relative to the camera root (the average top height over the centre column).</summary>
    public static readonly Vector3 CameraLookAt = new(0, -1.4f, 0.4f);

    /// <summary>The depth meter floats over the back row, clear of the workers in front.</summary>
    public const float MeterZ = 1.5f;

    public static void Build(Scene scene, Runtime runtime)
    {
        var vars = SavedVariables.Of(runtime);

        // Camera rig: the main camera with its brain, driven by the follow camera that
        // tracks camFollow under camRoot.
        var camRoot = new SceneObject("camRoot");
        var camFollow = new SceneObject("camFollow");
        camFollow.Transform.SetParent(camRoot.Transform, false);
        var camTarget = new SceneObject("camTarget");
        camTarget.Transform.SetParent(camRoot.Transform, false);
        camTarget.Transform.LocalPosition = CameraLookAt;
        var gameCamObject = new SceneObject("gameCam");
        gameCamObject.Transform.SetParent(camRoot.Transform, false);
        var gameCam = gameCamObject.AddComponent<VirtualCamera>();
        var mainCameraObject = new SceneObject("Main Camera");
        var mainCamera = mainCameraObject.AddComponent<Camera>();
        mainCamera.IsMain = true;
        mainCameraObject.AddComponent<CameraBrain>();

        var uiEffects = new SceneObject("UIEffects");
        var uiEffectsCamObject = new SceneObject("UI Effects Camera");
        uiEffectsCamObject.Transform.SetParent(uiEffects.Transform, false);
        var uiEffectsManager = uiEffects.AddComponent<UIEffectsManager>();
        uiEffectsManager.MyCam = uiEffectsCamObject.AddComponent<Camera>();

        var lightObject = new SceneObject("Directional Light");
        var light = lightObject.AddComponent<DirectionalLight>();

        var managerObject = new SceneObject("GameManager");
        var manager = managerObject.AddComponent<GameManager>();
        var loader = managerObject.AddComponent<SkivLoader>();

        var levelObject = new SceneObject("DiggerLevel");
        var level = levelObject.AddComponent<DiggerLevelManager>();
        var floor = Child(levelObject, "Floor").AddComponent<FloorManager>();
        var workers = Child(levelObject, "Workers").AddComponent<WorkerController>();
        var player = Child(levelObject, "Player").AddComponent<PlayerController>();
        var cards = Child(levelObject, "UpgradeCards").AddComponent<UpgradeCardManager>();
        var hud = Child(levelObject, "UIManager").AddComponent<UIManager>();
        var effects = Child(levelObject, "EffectManager").AddComponent<EffectManager>();
        var deepObject = Child(levelObject, "DepthMeter");
        var deep = deepObject.AddComponent<Deep>();
        var deepLabel = deepObject.AddComponent<WorldLabel>();
        var background = Child(levelObject, "Background").AddComponent<BackGroundController>();
        var routeListener = Child(levelObject, "AddRouteListener").AddComponent<SkivListener>();
        var saveListeners = Child(levelObject, "PurchaseSaveListeners");
        var saveAfterRoute = saveListeners.AddComponent<SkivListener>();
        var saveAfterWorker = saveListeners.AddComponent<SkivListener>();

        var hudCanvas = new SceneObject("HUD");
        hudCanvas.Tag = "ui";
        hudCanvas.AddComponent<Canvas>();

        var ctx = new GameSceneContext
        {
            Scene = scene,
            Runtime = runtime,
            Vars = vars,
            MainCamera = mainCamera,
            Level = level,
            Floor = floor,
            Workers = workers,
            Player = player,
            Cards = cards,
            Hud = hud,
            Effects = effects,
            HudCanvas = hudCanvas,
            CamRoot = camRoot.Transform,
            CamFollow = camFollow.Transform,
            GameCam = gameCam,
            DepthMeter = deep,
            Background = background,
        };

        // The manager: the registry, the loader of every valued variable, the level indices.
        manager._skivBrain = vars.Brain;
        loader.skivs = [.. vars.Valued];
        manager._loader = loader;
        manager.currentLevelIndex = vars.currentLevelIndex;
        manager.rndLevelIndex = vars.rndLevelIndex;
        manager._PostGameAwakeEvent = vars.postGameAwakeEvent;

        BuildWorkers(ctx);
        BuildHud(ctx);
        BuildLeaderboard(ctx);
        BuildSite(ctx, light, deepLabel);

        routeListener.skiv = vars.addRouteEvent;
        routeListener.OnValueChangeUEvent.Add(floor.AddRoute);
        routeListener.OnValueChangeUEvent.Add(player.PlaceCam); // refit the camera to the wider site
        saveAfterRoute.skiv = vars.addRouteEvent;
        saveAfterRoute.OnValueChangeUEvent.Add(level.SaveAtEndOfFrame);
        saveAfterWorker.skiv = vars.addWorkerEvent;
        saveAfterWorker.OnValueChangeUEvent.Add(level.SaveAtEndOfFrame);
    }

    /// <summary>The site's own configuration: level, floor, bands, meter, background, camera and light.</summary>
    private static void BuildSite(GameSceneContext ctx, DirectionalLight light, WorldLabel deepLabel)
    {
        var level = ctx.Level;
        level.depths = DepthBands.Create();
        level.floorManager = ctx.Floor;
        level.playerController = ctx.Player;
        level._workerController = ctx.Workers;
        level._upgradeCardManager = ctx.Cards;
        level.camRoot = ctx.CamRoot;
        level.maxDigDepth = SiteContent.MaxDigDepth;

        var floor = ctx.Floor;
        floor.fragmentTemplate = SiteContent.FragmentTemplate();
        floor.deep = ctx.DepthMeter;
        floor.backGroundController = ctx.Background;

        var deep = ctx.DepthMeter;
        deep.floorManager = floor;
        deep.deepText = deepLabel;
        deep.deepSkivValue = ctx.Vars.deep;
        deep.Transform.Position = new Vector3(0, Deep.HeightAboveSite, MeterZ);
        deepLabel.FontSize = 44;
        deepLabel.Color = Rgba.White;
        deepLabel.Outline = new Rgba(0.1f, 0.06f, 0.02f, 0.85f);

        var background = ctx.Background;
        background.offset = 30;
        background.layers = SiteContent.LayerTemplates(background.offset);
        background.deepSkiv = ctx.Vars.deep;
        background.beginPos = SiteContent.BackgroundBegin;

        ctx.Effects.fragtureEffectTemplates = SiteContent.FractureTemplates();

        var gameCam = ctx.GameCam;
        gameCam.Follow = ctx.CamFollow;
        gameCam.FollowOffset = CameraOffset;
        var framing = gameCam.SceneObject.AddComponent<CameraFraming>();
        framing.camera = gameCam;
        framing.floor = ctx.Floor;
        framing.baseOffset = CameraOffset;
        gameCam.Damping = 0.35f;
        gameCam.Lens.FieldOfView = 61;
        gameCam.LookAt = ctx.CamRoot.Find("camTarget");
        ctx.MainCamera.Transform.Position = ctx.CamFollow.Position + CameraOffset;
        ctx.MainCamera.Transform.LookAt(gameCam.LookAt!.Position);
        ctx.MainCamera.Background = Rgba.Hex(0x2A1F18); // deep earth, behind and below the background slabs

        light.Transform.Rotation = MathUtil.Euler(52, -35, 0);
        light.Color = Rgba.Hex(0xFFF4E0);
        light.Intensity = 1.05f;
        light.Ambient = new Rgba(0.42f, 0.44f, 0.52f, 1f);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>The roster's templates, parent and switches.</summary>
    static partial void BuildWorkers(GameSceneContext ctx);

    /// <summary>The wallet, the cards, the HUD canvas and its effects.</summary>
    static partial void BuildHud(GameSceneContext ctx);

    /// <summary>The leaderboard screen and its HUD button.</summary>
    static partial void BuildLeaderboard(GameSceneContext ctx);
}
