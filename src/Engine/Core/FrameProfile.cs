using System.Diagnostics;

namespace DigEngine;

/// <summary>
/// Optional timing of the frame loop's phases, for benchmarks: when a runtime has one,
/// every frame records how long each phase took (milliseconds of the last frame).
/// </summary>
public sealed class FrameProfile
{
    public static readonly string[] PhaseNames =
    [
        "clock", "wall routines", "ui input", "fixed", "starts", "updates", "routines", "timed destroys",
        "tweens", "animators", "late updates", "ui layout", "end routines", "destroys", "scene load", "saves (step)", "saves (end)",
    ];

    /// <summary>Milliseconds each phase took in the last frame, in <see cref="PhaseNames"/> order.</summary>
    public double[] Last { get; } = new double[PhaseNames.Length];

    /// <summary>Bytes allocated on the frame loop's thread by each phase in the last frame.</summary>
    public long[] LastAllocated { get; } = new long[PhaseNames.Length];

    private long mark;
    private long allocatedMark;

    internal void Begin()
    {
        mark = Stopwatch.GetTimestamp();
        allocatedMark = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void End(int phase)
    {
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Last[phase] = (now - mark) * 1000.0 / Stopwatch.Frequency;
        LastAllocated[phase] = allocated - allocatedMark;
        mark = now;
        allocatedMark = allocated;
    }
}
