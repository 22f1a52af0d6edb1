using System.Diagnostics;

namespace DigEngine;

/// <summary>
/// The engine: one frame loop on one thread. <see cref="Step"/> runs one frame in these
/// phases, always in this order:
/// <list type="number">
/// <item>Clock: advance by the frame's real delta (scaled by the time scale, capped).</item>
/// <item>Wall-clock routines whose real-time delay has ended resume (main thread, between frames).</item>
/// <item>UI input: pointer and buttons (a click on a button is consumed there).</item>
/// <item>Fixed steps (0.02 s of game time each).</item>
/// <item>First-frame hooks (Start) of components activated since the last frame.</item>
/// <item>Update hooks.</item>
/// <item>Routines waiting on frames, game seconds, unscaled seconds or conditions.</item>
/// <item>Delayed destructions that are due (they take effect at the end of the frame).</item>
/// <item>Tweens, then animators (which raise their clip events).</item>
/// <item>LateUpdate hooks (cameras follow here).</item>
/// <item>UI layout.</item>
/// </list>
/// Then the backend draws, and <see cref="EndFrame"/> runs end-of-frame routines, applies
/// end-of-frame destructions and performs a scene load asked for during the frame.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? current;
    private readonly HashSet<string> reported = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        current = this;
        Options = options;
        WallClock = options.WallClock ?? new SystemWallClock();
        Random = new GameRandom(options.Seed);
        Haptics = options.Haptics ?? new HapticsRecorder();
        Storage = new Storage(options.DataDirectory ?? Storage.DefaultDataDirectory())
        {
            WritesHeldInBackground = options.WriteSavesInBackground,
        };
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Animators = new AnimatorRunner(this);
        Ui = new UiSystem(this);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Error = options.ErrorWriter ?? Console.Error;
    }

    /// <summary>The runtime of this thread (the game has one).</summary>
    public static Runtime? Current
    {
        get => current;
        set => current = value;
    }

    public RuntimeOptions Options { get; }
    public Clock Clock { get; } = new();
    public IWallClock WallClock { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; }
    public GameRandom Random { get; }
    public IHaptics Haptics { get; set; }
    public Storage Storage { get; }
    public Lifecycle Lifecycle { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public AnimatorRunner Animators { get; }
    public UiSystem Ui { get; }

    private DrawPoses? drawPoses;

    /// <summary>Registers a visual motion placed only for drawn frames (see <see cref="IPoseForDraw"/>).</summary>
    public void AddPoseForDraw(IPoseForDraw pose) => (drawPoses ??= new DrawPoses(this)).Add(pose);

    public void RemovePoseForDraw(IPoseForDraw pose) => drawPoses?.Remove(pose);

    /// <summary>The visual motions registered now.</summary>
    public int PosesForDraw => drawPoses?.Count ?? 0;

    /// <summary>Sets what visual-only tweens drive and places every registered visual motion
    /// for the frame about to be drawn; the window calls it after the frame's logic, before
    /// it draws.</summary>
    public void PrepareDraw()
    {
        Tweens.ShowVisualOnly();
        drawPoses?.PoseAll();
    }
    public TextWriter Error { get; set; }
    /// <summary>When set, the frame loop times its phases into it (benchmarks).</summary>
    public FrameProfile? Profile { get; set; }
    /// <summary>The camera marked main that was enabled last.</summary>
    public Camera? MainCamera { get; internal set; }
    internal int CameraRigCounter;
    internal readonly List<VirtualCamera> VirtualCameras = new();

    /// <summary>Exceptions caught by the frame loop.</summary>
    public int Errors { get; private set; }
    /// <summary>Milliseconds spent in the last frame's game logic (Step).</summary>
    public double LastLogicMs { get; private set; }
    /// <summary>Set when the game asks to quit (like closing the window).</summary>
    public bool QuitRequested { get; private set; }

    public event Action<Scene>? SceneWasLoaded;
    /// <summary>Raised once when the run ends (window closed, frames or seconds reached).</summary>
    public event Action? Quitting;
    public event Action<SceneObject>? Destroyed;

    /// <summary>Game time at which play began (the dig level's workers exist); null before.</summary>
    public double? PlayStartedAt { get; private set; }

    /// <summary>Marks the start of play; later calls keep the first mark. The first also
    /// collects what building the level left behind, at the end of the frame that ends the
    /// load, so that the collector does not stop a frame of play for it a few seconds later,
    /// and compiles what the first frames of play would (<see cref="Prejit.WarmFramework"/>).</summary>
    public void MarkPlayStarted()
    {
        if (PlayStartedAt != null) return;
        PlayStartedAt = Clock.Time;
        collectAtFrameEnd = true;
        Prejit.WarmFramework();
    }

    private bool collectAtFrameEnd;

    /// <summary>The collection <see cref="MarkPlayStarted"/> asked for. It waits for the end of
    /// the frame because drawing the first frame of the whole site sizes the renderer's buffers:
    /// made after the collection, they filled the large-object budget and a full collection
    /// stopped the first strike wave of play for 10-14 ms.</summary>
    private void CollectAfterLoad()
    {
        if (!collectAtFrameEnd) return;
        collectAtFrameEnd = false;
        // Twice: a collection moves what lives on by one generation, and the level lives on.
        GC.Collect();
        GC.Collect();
    }

    public void RequestQuit() => QuitRequested = true;

    public void RaiseQuitting()
    {
        var q = Quitting;
        Quitting = null;
        if (q != null)
        {
            foreach (Action a in q.GetInvocationList()) Guard(a);
        }
        // What the last saves wrote reaches the disk before the game goes.
        Storage.FlushCachedWrites();
    }

    /// <summary>Runs one frame of logic; <paramref name="realDelta"/> is the real time since the last.</summary>
    public void Step(float realDelta)
    {
        current = this;
        long t0 = Stopwatch.GetTimestamp();
        // Saved variables written many times a frame reach their files once, when it ends.
        Storage.BeginHoldingWrites();
        try
        {
            StepPhases(realDelta);
        }
        finally
        {
            Storage.EndHoldingWrites();
        }
        Profile?.End(15);
        LastLogicMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void StepPhases(float realDelta)
    {
        var p = Profile;
        p?.Begin();
        Clock.Advance(realDelta);
        p?.End(0);
        Routines.RunWallClockPhase();
        p?.End(1);
        Ui.ProcessInput();
        p?.End(2);
        Clock.FixedAccumulator += Clock.DeltaTime;
        int fixedSteps = 0;
        while (Clock.FixedAccumulator >= Clock.FixedDeltaTime && fixedSteps < 8)
        {
            Clock.FixedAccumulator -= Clock.FixedDeltaTime;
            Lifecycle.RunFixedUpdates();
            fixedSteps++;
        }
        if (fixedSteps == 8) Clock.FixedAccumulator = 0;
        p?.End(3);
        Lifecycle.RunStarts();
        p?.End(4);
        Lifecycle.RunUpdates();
        p?.End(5);
        Routines.RunFramePhase();
        p?.End(6);
        Lifecycle.RunTimedDestroys();
        p?.End(7);
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        p?.End(8);
        Animators.Update(Clock.DeltaTime);
        p?.End(9);
        Lifecycle.RunLateUpdates();
        p?.End(10);
        Ui.Layout();
        p?.End(11);
    }

    /// <summary>Closes the frame after drawing.</summary>
    public void EndFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        var p = Profile;
        Storage.BeginHoldingWrites();
        try
        {
            p?.Begin();
            Routines.RunEndOfFramePhase();
            p?.End(12);
            Lifecycle.RunEndOfFrameDestroys();
            p?.End(13);
            Scenes.RunPendingLoad();
            p?.End(14);
        }
        finally
        {
            Storage.EndHoldingWrites();
        }
        p?.End(16);
        Input.EndFrame();
        LastLogicMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        CollectAfterLoad();
        if (Options.HoldOffCollections && PlayStartedAt != null) CollectorHoldOff.Renew();
    }

    /// <summary>One whole frame without drawing (headless and tests).</summary>
    public void Frame(float realDelta = 1f / 60f)
    {
        Step(realDelta);
        EndFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds, float frame = 1f / 60f)
    {
        double end = Clock.Time + seconds - 1e-6;
        int guard = 0;
        while (Clock.Time < end && guard++ < 10_000_000) Frame(frame);
    }

    public void RunFrames(int frames, float frame = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(frame);
    }

    internal void Register(SceneObject o)
    {
        Lifecycle.Registered();
        Lifecycle.RootAdded(o);
    }

    internal void SceneLoaded(Scene scene) => SceneWasLoaded?.Invoke(scene);

    internal void ObjectDestroyed(SceneObject o) => Destroyed?.Invoke(o);

    internal void Guard(Action a, Component? c = null)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            ReportError(e, c);
        }
    }

    internal void Guard(Action<Component> hook, Component c)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            ReportError(e, c);
        }
    }

    /// <summary>Counts an exception and prints it with its stack, once per distinct place.</summary>
    public void ReportError(Exception e, Component? where = null)
    {
        Errors++;
        string key = e.GetType().FullName + "|" + e.StackTrace;
        if (!reported.Add(key)) return;
        Error.WriteLine($"error in {where?.ToString() ?? "frame loop"}: {e}");
    }
}

/// <summary>How a runtime starts: seed, data folder, screen, clocks and platform stand-ins.</summary>
public sealed class RuntimeOptions
{
    public int? Seed { get; set; }
    public string? DataDirectory { get; set; }
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public IWallClock? WallClock { get; set; }
    public IHaptics? Haptics { get; set; }
    public TextWriter? ErrorWriter { get; set; }

    /// <summary>Whether each frame's saves are written on a thread of their own once the
    /// frame's logic is done (see <see cref="Storage.WritesHeldInBackground"/>).</summary>
    public bool WriteSavesInBackground { get; set; }

    /// <summary>Whether, once play has started and the load's leftovers are collected, the
    /// garbage collector is held off between frames (see <see cref="CollectorHoldOff"/>).
    /// It is the whole process's collector, so only the game and its benches ask for it.</summary>
    public bool HoldOffCollections { get; set; }
}

/// <summary>Screen size in pixels, kept current by the backend.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
}
