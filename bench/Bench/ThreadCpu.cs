using DigDesktop;

namespace Bench;

/// <summary>
/// The processor time this process's threads have used, by kind of thread, read from
/// /proc on Linux (elsewhere it reads nothing). Busy threads of other programs stretch a
/// run's frames, not the work its threads do, so these figures compare two builds more
/// steadily than frame times on a noisy machine. They count in the kernel's clock ticks
/// (10 ms): over a run of a few hundred frames that is well below a frame's share.
/// </summary>
public static class ThreadCpu
{
    /// <summary>The kinds a thread is counted under: the drawing (main) thread, the game's
    /// thread, the software rasteriser's threads, the thread pool, and all the others.</summary>
    public static readonly IReadOnlyList<string> Kinds = ["drawing", "game", "rasteriser", "pool", "other"];

    /// <summary>Milliseconds of processor time used so far by each thread alive now, with its
    /// kind (an index into <see cref="Kinds"/>); empty where /proc cannot be read.</summary>
    public static Dictionary<int, (int kind, double ms)> Read()
    {
        var ms = new Dictionary<int, (int, double)>();
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks)) return ms;
        int self = Environment.ProcessId;
        foreach (var dir in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                // The name in brackets may hold spaces; the fields after it are plain numbers.
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime: fields 14 and 15 of the line, 12 and 13 after the name and state.
                double ticks = double.Parse(fields[11]) + double.Parse(fields[12]);
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                int tid = int.Parse(Path.GetFileName(dir));
                ms[tid] = (KindOf(tid == self, name), ticks * 10);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                // The thread ended while it was read.
            }
        }
        return ms;
    }

    private static int KindOf(bool main, string name) =>
        main ? 0
        : name == DesktopBackend.GameThreadName ? 1
        : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? 2
        : name.StartsWith(".NET TP Worker", StringComparison.Ordinal) ? 3
        : 4;

    /// <summary>"drawing 12.3, game 4.5, …": milliseconds a frame used between two readings by
    /// the threads alive at the second (a thread that ended between them is not counted).</summary>
    public static string PerFrame(Dictionary<int, (int kind, double ms)> before, Dictionary<int, (int kind, double ms)> after, int frames)
    {
        var ms = new double[Kinds.Count];
        foreach (var (tid, (kind, used)) in after)
            ms[kind] += used - (before.TryGetValue(tid, out var then) ? then.ms : 0);
        return string.Join(", ", Kinds.Select((kind, i) => $"{kind} {ms[i] / Math.Max(1, frames):0.0}"));
    }
}
