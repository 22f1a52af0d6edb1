using System.Collections;
using System.Numerics;
using DigEngine;
using Tavrin.Core;

/// <summary>
/// The dig level: its start-up builds the site from the main save record, initialises the
/// cards, places the camera and creates the saved workers; from then on it saves the site
/// and the workers every 5 s of game time, and when the game closes. Every frame it pulls
/// the camera root towards the average height of the top layer.
/// </summary>
public class DiggerLevelManager : LevelManager
{
    public LevelDepth[] depths = [];
    public FloorManager floorManager = null!;
    public PlayerController playerController = null!;
    public WorkerController _workerController = null!;
    public UpgradeCardManager _upgradeCardManager = null!;
    public Transform camRoot = null!;
    public int maxDigDepth = 5;

    /// <summary>Milliseconds of wall-clock time for each of the two start-up waits.</summary>
    public const int StartUpWaitMs = 250;

    /// <summary>Seconds of game time between two saves of the main record.</summary>
    public const float SaveInterval = 5f;

    // True once the workers exist: from then on the main record in memory matches the site,
    // so saving it (periodically, on close, after a purchase) cannot overwrite a good save
    // with a half-built site.
    private bool siteReady;
    private Runtime? quitRuntime;
    private bool saveQueued;

    public WorkerController workerController => _workerController;
    public FloorManager Floormanger => floorManager;
    public UpgradeCardManager upgradeCardManager => _upgradeCardManager;
    public int MaxDigDepth => maxDigDepth;

    /// <summary>True once the start-up sequence has created the workers.</summary>
    public bool SiteReady => siteReady;

    public override void InitLevel()
    {
        base.InitLevel();
        MainSaveLoad.Load();
        StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        yield return Wait.Milliseconds(StartUpWaitMs);
        floorManager.Init(this, depths);
        _upgradeCardManager.Init();
        playerController.PlaceCam();
        yield return Wait.Milliseconds(StartUpWaitMs);
        _workerController.Init(this);
        siteReady = true;
        // Before play is marked: the collection that follows the load takes the spares along.
        EffectManager.instance?.MakeSpares(_workerController.allWorkers.Count);
        Runtime.MarkPlayStarted();
        quitRuntime = Runtime;
        quitRuntime.Quitting += SaveOnQuit;
        StartSaveData();
    }

    /// <summary>Starts one more periodic-save loop (the start-up starts the first).</summary>
    public void StartSaveData() => StartRoutine(SaveData());

    private IEnumerator SaveData()
    {
        yield return Wait.Seconds(SaveInterval);
        SaveNow();
        StartSaveData();
    }

    /// <summary>Collects the site and the workers into the main record and writes it. Does
    /// nothing before the start-up has created the workers.</summary>
    public void SaveNow()
    {
        if (!siteReady || !floorManager.Alive() || !_workerController.Alive()) return;
        MainSaveLoad.instance.floorData = floorManager.GetData();
        MainSaveLoad.instance.workerData = _workerController.GetData();
        MainSaveLoad.Save();
    }

    /// <summary>Saves the main record at the end of this frame, once however often it is asked
    /// (after a purchase, when every handler of the purchase has run).</summary>
    public void SaveAtEndOfFrame()
    {
        if (saveQueued || !siteReady || !IsActiveAndEnabled) return;
        saveQueued = true;
        StartRoutine(SaveAfterFrame());
    }

    private IEnumerator SaveAfterFrame()
    {
        yield return Wait.EndOfFrame;
        saveQueued = false;
        SaveNow();
    }

    private void SaveOnQuit()
    {
        if (!IsDestroyed) SaveNow();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!camRoot.Alive() || !floorManager.Alive()) return;
        var p = camRoot.Position;
        var t = new Vector3(0, floorManager.AverageYValue, p.Z);
        float k = Math.Clamp(Time.DeltaTime, 0f, 1f);
        camRoot.Position = p + (t - p) * k;
    }

    protected override void OnDestroyed()
    {
        if (quitRuntime != null) quitRuntime.Quitting -= SaveOnQuit;
        quitRuntime = null;
        base.OnDestroyed();
    }

    /// <summary>
    /// Erases the saved progress and reloads the game scene. Only what the game itself writes
    /// into the data directory is removed (the core and main records with their backup,
    /// temporary and set-aside copies, and the saved-variable folder): the directory may be
    /// any folder the player chose, so nothing else in it is touched.
    /// </summary>
    public void Reset()
    {
        siteReady = false; // the reloaded scene must not be overwritten by this level's save
        DeleteSaves(Runtime.Storage);
        // Whatever still saves before the old scene is gone (a payout later in this frame)
        // is deleted again when the new scene's manager starts.
        resetPendingFor = Runtime;
        Runtime.Scenes.LoadScene(1);
    }

    private static Runtime? resetPendingFor;

    /// <summary>Finishes a reset asked for in the scene before: called by the game manager
    /// before it loads anything.</summary>
    internal static void CompletePendingReset(Runtime runtime)
    {
        if (resetPendingFor != runtime) return;
        resetPendingFor = null;
        DeleteSaves(runtime.Storage);
    }

    /// <summary>Deletes the game's own files and folders from the data directory.</summary>
    public static void DeleteSaves(Storage storage)
    {
        storage.WriteHeldWrites(); // saves held back this frame must not come back after the delete
        string dir = storage.DataDirectory;
        if (!Directory.Exists(dir)) return;
        foreach (string name in new[] { SaveLoadSystem.FileName, MainSaveLoad.FileName })
        {
            string path = storage.PathInData(name);
            string folder = Path.GetDirectoryName(path)!;
            string prefix = Path.GetFileName(path);
            foreach (string file in Directory.GetFiles(folder, prefix + "*"))
            {
                string rest = Path.GetFileName(file)[prefix.Length..];
                if (IsOwnSuffix(rest)) TryDelete(file);
            }
        }
        string skiv = storage.PathInData("/Skiv/");
        try
        {
            if (Directory.Exists(skiv)) Directory.Delete(skiv, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // The file itself, its ".bak" backup, a ".tmp" left by an interrupted write, and copies
    // set aside as ".damaged" (possibly numbered).
    private static bool IsOwnSuffix(string rest) =>
        rest.Length == 0
        || rest == Storage.BackupSuffix
        || rest == Storage.TemporarySuffix
        || rest == Storage.BackupSuffix + Storage.TemporarySuffix
        || rest.StartsWith(Storage.DamagedSuffix, StringComparison.Ordinal)
        || rest.StartsWith(Storage.BackupSuffix + Storage.DamagedSuffix, StringComparison.Ordinal);

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
