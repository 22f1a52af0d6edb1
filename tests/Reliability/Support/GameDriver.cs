using DigEngine;
using Tavrin.Core;

namespace Reliability.Support;

/// <summary>
/// The game run in this process the way the executable's headless run builds it (the
/// scenes registered, the autoplayer attached, the logo scene first, 1/60 s of game time a
/// frame), but stepped by the test so it can look in between frames. The wall clock is
/// scripted and moves with the frames, so the start-up's wall-clock waits take 250 ms of
/// frames instead of spinning.
/// </summary>
public sealed class GameDriver : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly StringWriter errors = new();

    public GameDriver(string dataDirectory, int seed, bool autoplay = true)
    {
        DataDirectory = dataDirectory;
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            DataDirectory = dataDirectory,
            WallClock = Wall,
            ErrorWriter = errors,
            Haptics = new HapticsRecorder(),
        });
        GameScenes.RegisterAll(Runtime);
        if (autoplay) GameAutoplay.Attach(Runtime);
        Runtime.Scenes.LoadSceneNow(Runtime.Scenes.IndexOf("logo"));
    }

    public Runtime Runtime { get; }
    public ScriptedWallClock Wall { get; } = new();
    public string DataDirectory { get; }
    public string ErrorText => errors.ToString();

    /// <summary>The dig level of this run, once the game scene has made it.</summary>
    public DiggerLevelManager? Level =>
        LevelManager.instance is DiggerLevelManager l && l.Alive() && l.SceneObject.Runtime == Runtime ? l : null;

    public bool Playing => Level is { SiteReady: true };

    /// <summary>The columns of the site (one worker place each).</summary>
    public int Columns => Level?.floorManager.Toplayer.Count ?? 0;

    public void Frame()
    {
        Runtime.Current = Runtime;
        Wall.Advance(FrameTime);
        Runtime.Step(FrameTime);
        Runtime.EndFrame();
    }

    public void RunUntilPlaying(int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames && !Playing; i++) Frame();
        if (!Playing) throw new TimeoutException($"the dig level did not start within {maxFrames} frames; errors:{Environment.NewLine}{ErrorText}");
    }

    /// <summary>Runs <paramref name="seconds"/> of game time from now.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Runtime.Clock.Time + seconds - 1e-6;
        while (Runtime.Clock.Time < end) Frame();
    }

    /// <summary>Game seconds since play began (the workers exist).</summary>
    public double PlaySeconds => Runtime.PlayStartedAt is { } t ? Runtime.Clock.Time - t : 0;

    /// <summary>Ends the run as the executable does: the game saves on this.</summary>
    public void Quit()
    {
        Runtime.Current = Runtime;
        Runtime.RaiseQuitting();
    }

    public void Dispose()
    {
        if (Runtime.Current == Runtime) Runtime.Current = null;
    }
}

/// <summary>A temporary folder removed at the end.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dig-reliability", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
