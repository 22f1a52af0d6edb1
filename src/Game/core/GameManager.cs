using DigEngine;
using Tavrin.Skiv;
using Tavrin.Skiv.Helper;

namespace Tavrin.Core;

/// <summary>
/// The game scene's manager. When created it publishes itself, the main camera and its
/// rig brain, loads the core save record, gives every saved variable its default, asks
/// for 60 frames a second, loads the stored values and raises the post-start-up event.
/// On its first frame it hands control to the level placed in the scene.
/// </summary>
public class GameManager : Component
{
    public static GameManager? instance;
    public static Camera? Cam;
    public static LevelManager? activeLevel;
    public static CameraBrain? _camBrain;

    public static CameraBrain? CamBrain => _camBrain;

    /// <summary>The scene object of the virtual camera the brain has live (null without one).</summary>
    public static SceneObject? ActiveCam => _camBrain.Alive() ? _camBrain!.ActiveVirtualCameraObject : null;

    public Template<LevelManager>[] Levels = [];
    public Template<LevelManager>[] RandomLevels = [];
    public SkivBrain _skivBrain = null!;
    public SkivEvent _PostGameAwakeEvent = null!;
    public SkivINT currentLevelIndex = null!;
    public SkivINT rndLevelIndex = null!;
    public SkivLoader _loader = null!;

    protected override void Awake()
    {
        instance = this;
        Cam = Camera.Main ?? FindMainCamera();
        _camBrain = Cam?.GetComponent<CameraBrain>();
        DiggerLevelManager.CompletePendingReset(Runtime);
        SaveLoadSystem.Load();
        _skivBrain?.Init();
        if (RandomLevels == null || RandomLevels.Length == 0) RandomLevels = Levels;
        Runtime.Clock.TargetFrameRate = 60;
        if (_loader.Alive()) _loader.LoadAllSkivs();
        _PostGameAwakeEvent?.OnValueChange();
    }

    protected override void Start()
    {
        var level = FindInScene<LevelManager>();
        level?.InitLevel();
    }

    /// <summary>Replaces the current level by a copy of the template the saved indices choose.
    /// With no template to choose (empty arrays, an index past the pool) the level in place stays.</summary>
    public void LoadLevel()
    {
        var template = ChooseTemplate();
        if (template == null) return;
        activeLevel = null;
        if (LevelManager.instance.Alive()) SceneObject.DestroyImmediate(LevelManager.instance!.SceneObject);
        var level = template.Instantiate(template.Position, template.Rotation);
        activeLevel = level;
        level.InitLevel();
    }

    public void LoadCurrentLevel() => LoadLevel();

    public void LoadNextLevel()
    {
        currentLevelIndex.Value = currentLevelIndex.Value + 1;
        if (currentLevelIndex.Value > Levels.Length - 1)
        {
            rndLevelIndex.Value = Rng.Range(0, RandomLevels.Length);
            rndLevelIndex.SaveValue();
        }
        LoadLevel();
        currentLevelIndex.SaveValue();
    }

    /// <summary>The level template for the saved indices, or null when there is none.</summary>
    public Template<LevelManager>? ChooseTemplate()
    {
        int c = currentLevelIndex?.Value ?? 0;
        if (c > Levels.Length - 1)
        {
            int r = rndLevelIndex?.Value ?? 0;
            return r >= 0 && r < RandomLevels.Length ? RandomLevels[r] : null;
        }
        return c >= 0 ? Levels[c] : null;
    }

    private Camera? FindMainCamera()
    {
        foreach (var root in Runtime.Lifecycle.Roots)
        {
            foreach (var cam in root.GetComponentsInChildren<Camera>())
            {
                if (cam.IsMain) return cam;
            }
        }
        return null;
    }

    private T? FindInScene<T>() where T : class
    {
        foreach (var root in Runtime.Lifecycle.Roots)
        {
            if (root.IsDestroyed || root.Scene != SceneObject.Scene) continue;
            var found = root.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }
}
