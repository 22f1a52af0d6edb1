using System.Text.Json;
using DigEngine;

namespace DigDesktop;

/// <summary>Frame timings of a run and the stats file written when it ends.</summary>
public sealed class RunStats
{
    private readonly List<double> frameMs = new();
    private readonly List<double> logicMs = new();

    public int Frames => frameMs.Count;

    /// <summary>Forgets the frames so far (the start-up frames before play begins).</summary>
    public void Restart()
    {
        frameMs.Clear();
        logicMs.Clear();
    }

    public void AddFrame(double frame, double logic)
    {
        frameMs.Add(frame);
        logicMs.Add(logic);
    }

    public static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        double rank = p / 100.0 * (sorted.Count - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public (double p50, double p95, double p99, double max) Summary(bool frame) => Summarise(frame ? frameMs : logicMs);

    /// <summary>The median, 95th and 99th percentiles and the largest of <paramref name="samples"/>
    /// (left in their order); all 0 when there are none.</summary>
    public static (double p50, double p95, double p99, double max) Summarise(List<double> samples)
    {
        var s = new List<double>(samples);
        s.Sort();
        return (Percentile(s, 50), Percentile(s, 95), Percentile(s, 99), s.Count == 0 ? 0 : s[^1]);
    }

    /// <summary>Writes the stats JSON: the run's own figures, then what the game adds.</summary>
    public void Write(string path, Runtime rt, double wallSeconds, IEnumerable<KeyValuePair<string, object?>> game)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", rt.Clock.FrameCount);
        w.WriteNumber("gameSeconds", Math.Round(rt.Clock.Time - (rt.PlayStartedAt ?? 0), 3));
        w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
        w.WriteNumber("errors", rt.Errors);
        foreach (var (key, value) in game)
        {
            w.WritePropertyName(key);
            JsonSerializer.Serialize(w, value, value?.GetType() ?? typeof(object));
        }
        WriteSummary(w, "frameMs", Summary(true));
        WriteSummary(w, "logicMs", Summary(false));
        w.WriteEndObject();
    }

    private static void WriteSummary(Utf8JsonWriter w, string name, (double p50, double p95, double p99, double max) s)
    {
        w.WriteStartObject(name);
        w.WriteNumber("p50", Math.Round(s.p50, 4));
        w.WriteNumber("p95", Math.Round(s.p95, 4));
        w.WriteNumber("p99", Math.Round(s.p99, 4));
        w.WriteNumber("max", Math.Round(s.max, 4));
        w.WriteEndObject();
    }
}
