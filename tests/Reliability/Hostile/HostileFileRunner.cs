/*
 * Checks, one hostile file at a time, that the save dump and the game's loader treat it as the
 * kind's own reader does. Run starts each case on its own thread and waits for it. RunCase builds
 * a Runtime on a new directory, writes the file, asks the reader for its verdict, runs the dump
 * and then the load, and has CheckDump and CheckLoad judge the results. What they find is gathered
 * as text in HostileReport.Failures. The cases share static state (Runtime.Current and the two
 * save-system instances), so they must not overlap. Dispose removes the root directory after the
 * batch.
 */
using System.Diagnostics;
using System.Text.Json;
using DigDesktop;
using DigEngine;

namespace Reliability.Hostile;

/// <summary>The figures of a batch of hostile files.</summary>
public sealed class HostileReport
{
    public int Cases;
    /// <summary>
    /// Refused and Accepted follow the reader's verdict and are counted at the end of a case, so a
    /// case that hangs is in Cases but in neither of them.
    /// </summary>
    public int Refused;
    public int Accepted;
    public long MaxLoadBytes;
    public long MaxDumpBytes;
    public string MaxLoadCase = "";
    public double Seconds;
    public readonly List<string> Failures = new();
    public readonly Dictionary<string, int> ByFamily = new();

    public override string ToString() =>
        $"{Cases} hostile files ({Refused} refused and set aside, {Accepted} read as good records) in {Seconds:F1} s; " +
        $"most allocated by one load {MaxLoadBytes / 1024.0:F0} KB ({MaxLoadCase}), by one dump {MaxDumpBytes / 1024.0:F0} KB; " +
        "families: " + string.Join(", ", ByFamily.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}"));
}

/// <summary>
/// Puts each hostile file in the place of its save file in a fresh data directory and loads
/// it with the game's loader and with the save dump, on a worker thread with a time limit,
/// measuring what each allocates. A file the kind's reader refuses must be set aside whole
/// (".damaged"), leave the default (the core and main records write a fresh one), notify
/// nobody and throw nothing; a good one must load without anything set aside.
/// </summary>
public sealed class HostileFileRunner : IDisposable
{
    /// <summary>What one load or one dump may allocate, whatever the file holds.</summary>
    public const long AllocationAllowance = 4L << 20;
    /// <summary>And per byte of the (at most one megabyte) head of the file that the reader sees:
    /// it is read, copied for the decoder, and the decoder makes an object of every record
    /// (a file packed with tiny nested records costs some 20 bytes per byte).</summary>
    public const long AllocationPerByte = 24;
    public static readonly TimeSpan CaseTimeout = TimeSpan.FromSeconds(20);

    private readonly string root = Path.Combine(Path.GetTempPath(), "dig-reliability", "hostile-" + Guid.NewGuid().ToString("N"));
    private int next;

    public HostileReport Run(IEnumerable<HostileCase> cases)
    {
        var report = new HostileReport();
        var watch = Stopwatch.StartNew();
        long memoryBefore = GC.GetTotalMemory(true);
        foreach (var c in cases)
        {
            report.Cases++;
            report.ByFamily[c.Kind.Name + "/" + c.Family] = report.ByFamily.GetValueOrDefault(c.Kind.Name + "/" + c.Family) + 1;
            // LongRunning gives the case a thread of its own, so a hanging file doesn't hold a
            // pool thread, and the per-thread allocation counters in RunCase see only that case's
            // work.
            var task = Task.Factory.StartNew(() => RunCase(c, report), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            if (!task.Wait(CaseTimeout))
            {
                report.Failures.Add($"{c}: still running after {CaseTimeout.TotalSeconds} s");
                // The batch ends here because waiting no longer doesn't stop the thread: the stuck
                // case may still be using the static instances that the next one would replace.
                break;
            }
            if (task.Exception != null) report.Failures.Add($"{c}: threw {task.Exception.InnerException}");
            if (report.Failures.Count > 50) break;
        }
        report.Seconds = watch.Elapsed.TotalSeconds;
        long memoryAfter = GC.GetTotalMemory(true);
        // Both figures are taken after a forced collection, so the growth, at most 64 MB
        // (67,108,864 bytes), counts what is still held.
        if (memoryAfter - memoryBefore > 64L << 20)
            report.Failures.Add($"the managed heap grew from {memoryBefore >> 20} MB to {memoryAfter >> 20} MB over the batch");
        return report;
    }

    private void RunCase(HostileCase c, HostileReport report)
    {
        string dir = Path.Combine(root, (next++).ToString("D6"));
        Directory.CreateDirectory(dir);
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 1, ErrorWriter = TextWriter.Null });
            string path = runtime.Storage.PathInData(c.Kind.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, c.Bytes);
            // The file is given its full length without the rest being written, so c.Bytes is only
            // its beginning.
            if (c.SparseLength is { } length)
            {
                using var grow = new FileStream(path, FileMode.Open, FileAccess.Write);
                grow.SetLength(length);
            }
            long fileLength = new FileInfo(path).Length;
            byte[] head = Storage.ReadRecordBytes(path);
            // For a head of 100,000 bytes this is 4,194,304 + 2,400,000 = 6,594,304 bytes. It goes
            // by the head, not by the file's length, so a file grown far past its head earns no
            // larger allowance.
            long allowance = AllocationAllowance + AllocationPerByte * head.LongLength;
            // Null means that the reader refuses the head; otherwise this is the text of the value
            // that the load must return.
            string? expected = c.Kind.Expected(head);
            // The dump is held to all kinds: a file refused by its own kind may still be a good
            // record of another, and the dump must then print it.
            bool anyKind = SaveKinds.All.Any(k => k.Expected(head) != null);
            var problems = new List<string>();

            if (c.Expect == Expect.Refused && expected != null) problems.Add($"the reader took it as a good record ({expected})");
            if (c.Expect == Expect.Accepted && expected == null) problems.Add("the reader refused a good record");

            // The dump reads the file and leaves it alone.
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            long before = GC.GetAllocatedBytesForCurrentThread();
            int exit = SaveDump.Run(path, stdout, stderr);
            long dumpBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            CheckDump(exit, stdout.ToString(), stderr.ToString(), anyKind, c, problems);
            if (dumpBytes > allowance) problems.Add($"the dump allocated {dumpBytes / 1024} KB");
            if (new FileInfo(path).Length != fileLength) problems.Add("the dump changed the file");

            before = GC.GetAllocatedBytesForCurrentThread();
            // The load has to follow the dump, since loading a refused file moves it away from
            // path. Load is given no path, so the file must stand at the kind's own place in the
            // runtime's data directory.
            var outcome = c.Kind.Load();
            long loadBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (loadBytes > allowance) problems.Add($"the load allocated {loadBytes / 1024} KB");
            CheckLoad(c, path, fileLength, expected, outcome, problems);

            lock (report)
            {
                if (expected == null) report.Refused++;
                else report.Accepted++;
                if (loadBytes > report.MaxLoadBytes)
                {
                    report.MaxLoadBytes = loadBytes;
                    report.MaxLoadCase = c.ToString();
                }
                report.MaxDumpBytes = Math.Max(report.MaxDumpBytes, dumpBytes);
                foreach (var p in problems) report.Failures.Add($"{c}: {p}");
            }
        }
        finally
        {
            // The statics are replaced even after a failure, so the next case doesn't load into
            // objects that this one has filled.
            Runtime.Current = null;
            MainSaveLoad.instance = new MainSaveLoad();
            SaveLoadSystem.instance = new SaveLoadSystem();
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// A usable record must give exit code 0, one line of JSON with a kind and an empty stderr; an
    /// unusable one exit code 1, an empty stdout and one line on stderr.
    /// </summary>
    private static void CheckDump(int exit, string stdout, string stderr, bool anyKind, HostileCase c, List<string> problems)
    {
        if (anyKind)
        {
            if (exit != 0)
            {
                problems.Add($"the dump refused a good record: {stderr.Trim()}");
                return;
            }
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length != 1 || stderr.Length != 0)
            {
                problems.Add($"the dump printed {lines.Length} lines and {stderr.Length} characters on stderr");
                return;
            }
            try
            {
                using var doc = JsonDocument.Parse(lines[0]);
                if (!doc.RootElement.TryGetProperty("kind", out _)) problems.Add("the dump's JSON has no kind");
            }
            catch (JsonException e)
            {
                problems.Add($"the dump printed no JSON: {e.Message}");
            }
            return;
        }
        if (exit != 1) problems.Add($"the dump of an unusable file exited {exit}");
        if (stdout.Length != 0) problems.Add("the dump of an unusable file printed on stdout");
        var errorLines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (errorLines.Length != 1 || !errorLines[0].StartsWith("save dump: ", StringComparison.Ordinal))
            problems.Add($"the dump of an unusable file said {errorLines.Length} lines: {Short(stderr)}");
    }

    private static void CheckLoad(HostileCase c, string path, long fileLength, string? expected, LoadOutcome outcome, List<string> problems)
    {
        string folder = Path.GetDirectoryName(path)!;
        string name = Path.GetFileName(path);
        // Files are listed by the start of their name, so a stray x.sav.tmp shows up too. Ordinal
        // order puts x.sav before x.sav.damaged, which the comparison with expectedLeft needs.
        var left = Directory.GetFiles(folder).Select(Path.GetFileName).Where(f => f!.StartsWith(name, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        bool isSkiv = c.Kind.FreshRecord == null;
        if (expected != null)
        {
            if (outcome.Value != expected) problems.Add($"loaded {Short(outcome.Value)}, the record holds {Short(expected)}");
            // Only kinds without a fresh record are held to a count here: 1 if they notify on
            // load, otherwise 0.
            if (isSkiv && outcome.Notified != (c.Kind.NotifiesOnLoad ? 1 : 0)) problems.Add($"a good load notified {outcome.Notified} times");
            if (left.Count != 1 || left[0] != name) problems.Add($"after a good load the folder holds {string.Join(" ", left)}");
            else if (new FileInfo(path).Length != fileLength) problems.Add("a good load changed the file");
            return;
        }
        if (outcome.Value != c.Kind.Default) problems.Add($"an unusable file loaded {Short(outcome.Value)}, not the default {Short(c.Kind.Default)}");
        if (outcome.Notified != 0) problems.Add($"an unusable file notified {outcome.Notified} times");
        string damaged = path + ".damaged";
        if (!File.Exists(damaged))
        {
            problems.Add($"the unusable file was not set aside; the folder holds {string.Join(" ", left)}");
            return;
        }
        // For a file with a set length only the length is compared, because c.Bytes is not its
        // whole content.
        if (new FileInfo(damaged).Length != fileLength) problems.Add("the file set aside is not the whole file");
        else if (c.SparseLength == null && !File.ReadAllBytes(damaged).AsSpan().SequenceEqual(c.Bytes)) problems.Add("the file set aside differs from the file");
        // Kinds with a fresh record must leave two files, the new save and the damaged one; the
        // others leave only the damaged one.
        var expectedLeft = isSkiv ? new List<string> { name + ".damaged" } : [name, name + ".damaged"];
        if (!left.SequenceEqual(expectedLeft)) problems.Add($"after refusing, the folder holds {string.Join(" ", left)}");
        if (!isSkiv && File.Exists(path) && !File.ReadAllBytes(path).AsSpan().SequenceEqual(c.Kind.FreshRecord)) problems.Add("the fresh record written in its place is not the default record");
    }

    private static string Short(string s)
    {
        s = s.ReplaceLineEndings(" ").Trim();
        // From 121 characters on, 117 are kept and three dots added, so the result is at most 120
        // long.
        return s.Length > 120 ? s[..117] + "..." : s;
    }

    public void Dispose()
    {
        try
        {
            // The root exists only once a case has made its directory in it, so an empty batch
            // leaves nothing to delete.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
