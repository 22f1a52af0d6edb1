namespace DigEngine;

/// <summary>Game time. <see cref="DeltaTime"/> is scaled by <see cref="TimeScale"/> and
/// capped at <see cref="MaxDeltaTime"/>; unscaled values follow the real frame time.</summary>
public sealed class Clock
{
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of game (scaled) time since the runtime started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; private set; }
    /// <summary>Frames per second the game asks for; the window caps at it, 0 = uncapped.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public float MaxDeltaTime { get; set; } = 1f / 3f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    internal double FixedAccumulator;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = Math.Min(realDelta, MaxDeltaTime);
        DeltaTime = UnscaledDeltaTime * Math.Max(0f, TimeScale);
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}

/// <summary>The source of wall-clock time (seconds); tests script it.</summary>
public interface IWallClock
{
    double Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A wall clock that only moves when told to.</summary>
public sealed class ScriptedWallClock : IWallClock
{
    public double Now { get; set; }

    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Static access to the running clock, for game code.</summary>
public static class Time
{
    private static Clock C => Runtime.Current!.Clock;

    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float Seconds => (float)C.Time;
    public static double SecondsAsDouble => C.Time;
    public static float UnscaledSeconds => (float)C.UnscaledTime;
    public static int FrameCount => C.FrameCount;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
}
