using DigEngine;
using Tavrin.Core;

namespace Game.Tests.Support;

/// <summary>
/// A headless game for tests, run through the real frame loop.
/// <para>
/// It makes a <see cref="Runtime"/> with a private temporary data directory (removed on
/// <see cref="Dispose"/>), a <see cref="ScriptedWallClock"/> and a fixed seed, and
/// registers the game's scenes. Every frame it steps advances the scripted wall clock by
/// the same real time as the frame, so wall-clock waits (the dig level's two 250 ms
/// start-up waits) end after 250 ms worth of frames, whatever the time scale.
/// </para>
/// <example>
/// <code>
/// using var host = new GameHost();
/// host.LoadGame();                 // the game scene, built and created
/// host.RunUntilPlaying();          // site, cards, camera and workers exist
/// host.Floor.Toplayer.Count;       // 9 on a fresh data directory
/// host.RunSeconds(5);              // 5 s of game time at 1/60 s a frame
/// using var next = host.Relaunch(); // quits like a window close, starts again on the same files
/// </code>
/// Exceptions caught by the frame loop are counted in <c>Runtime.Errors</c> and their text
/// kept in <see cref="ErrorText"/>; <see cref="AssertNoErrors"/> fails with that text.
/// </example>
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly StringWriter errors = new();
    private readonly bool ownsDirectory;

    /// <param name="seed">The shared random source's seed.</param>
    /// <param name="dataDirectory">An existing data directory to reuse (kept on dispose); a fresh temporary one when null.</param>
    /// <param name="registerScenes">Registers the game's scenes (logo, game, example).</param>
    public GameHost(int seed = 1, string? dataDirectory = null, bool registerScenes = true)
    {
        ownsDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "dig-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Seed = seed;
        LevelManager.instance = null; // a level left by an earlier game
        WallClock = new ScriptedWallClock();
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            DataDirectory = DataDirectory,
            WallClock = WallClock,
            ErrorWriter = errors,
        });
        if (registerScenes) GameScenes.RegisterAll(Runtime);
    }

    public Runtime Runtime { get; }
    public ScriptedWallClock WallClock { get; }
    public string DataDirectory { get; }
    public int Seed { get; }

    /// <summary>The run's saved variables.</summary>
    public SavedVariables Vars => SavedVariables.Of(Runtime);

    /// <summary>The dig level once the game scene has initialised it.</summary>
    public DiggerLevelManager Level => OwnLevel
        ?? throw new InvalidOperationException("The dig level has not been initialised.");

    // The statics outlive a runtime: only a level of this game counts.
    private DiggerLevelManager? OwnLevel =>
        LevelManager.instance is DiggerLevelManager level && level.SceneObject.Runtime == Runtime && !level.IsDestroyed ? level : null;

    public FloorManager Floor => Level.floorManager;

    /// <summary>The fracture bursts in the scene, playing or kept switched off for the next hits.</summary>
    public IEnumerable<FragtureEffect> Bursts => Runtime.Lifecycle.Roots
        .Where(r => !r.IsDestroyed).Select(r => r.GetComponent<FragtureEffect>()).OfType<FragtureEffect>();

    /// <summary>How many times the bursts in the scene have been played.</summary>
    public int BurstPlays => Bursts.Sum(b => b.Plays);

    /// <summary>The one burst that <paramref name="hit"/> played.</summary>
    public FragtureEffect BurstPlayedBy(Action hit)
    {
        var before = Bursts.ToDictionary(b => b, b => b.Plays);
        hit();
        return Bursts.Single(b => b.Plays != before.GetValueOrDefault(b));
    }

    /// <summary>What the frame loop reported of the exceptions it caught.</summary>
    public string ErrorText => errors.ToString();

    /// <summary>A file or folder path in the data directory, e.g. "/MainSaveLoad1.dat".</summary>
    public string PathInData(string suffix) => Runtime.Storage.PathInData(suffix);

    /// <summary>Loads the game scene now (its components are created within this call).</summary>
    public GameHost LoadGame() => LoadScene(GameScenes.Game);

    public GameHost LoadScene(int buildIndex)
    {
        Runtime.Current = Runtime;
        Runtime.Scenes.LoadSceneNow(buildIndex);
        return this;
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds, moving the wall clock with it.</summary>
    public void Frame(float realDelta = FrameTime)
    {
        Runtime.Current = Runtime;
        WallClock.Advance(realDelta);
        Runtime.Frame(realDelta);
    }

    public void Frames(int count, float realDelta = FrameTime)
    {
        for (int i = 0; i < count; i++) Frame(realDelta);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed (at time scale 0 use <see cref="Frames"/>).</summary>
    public void RunSeconds(float seconds, float realDelta = FrameTime)
    {
        double end = Runtime.Clock.Time + seconds - 1e-6;
        int guard = 0;
        while (Runtime.Clock.Time < end)
        {
            if (guard++ > 10_000_000) throw new InvalidOperationException("Game time does not advance (time scale 0?).");
            Frame(realDelta);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string what = "the condition")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Frame();
        }
        if (!condition()) throw new TimeoutException($"{what} did not hold within {maxFrames} frames.{Environment.NewLine}{ErrorText}");
    }

    /// <summary>Runs until the dig level's start-up has created the workers.</summary>
    public void RunUntilPlaying(int maxFrames = 600) =>
        RunUntil(() => OwnLevel is { SiteReady: true }, maxFrames, "the dig level's start-up");

    /// <summary>Fails with the frame loop's report when it caught any exception.</summary>
    public void AssertNoErrors()
    {
        if (Runtime.Errors > 0) throw new Xunit.Sdk.XunitException($"{Runtime.Errors} error(s) in the frame loop:{Environment.NewLine}{ErrorText}");
    }

    /// <summary>Ends this run as a window close would (raising the runtime's Quitting event) and
    /// starts a new game on the same data directory. The new host leaves the folder in place;
    /// this one still removes it when disposed, so dispose the new one first.</summary>
    public GameHost Relaunch(int? seed = null)
    {
        Quit();
        return new GameHost(seed ?? Seed, DataDirectory);
    }

    /// <summary>Raises the runtime's Quitting event, as the end of a run does.</summary>
    public void Quit()
    {
        Runtime.Current = Runtime;
        Runtime.RaiseQuitting();
    }

    public void Dispose()
    {
        if (Runtime.Current == Runtime) Runtime.Current = null;
        if (OwnLevel != null) LevelManager.instance = null;
        if (!ownsDirectory) return;
        try
        {
            if (Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
