/*
 * Turns the bytes of one save file into a single line of JSON, and a failure into one line on
 * stderr. Run reads the bytes and passes them to Describe, which matches them against the known
 * record shapes, then has the decoder for that shape read the same bytes again. Describe hands
 * back null and a reason when either stage refuses, and Run maps that to exit code 1. Json wraps
 * what each branch writes in one object.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using DigEngine;
using DigEngine.Nrbf;
using Tavrin.Skiv;

namespace DigDesktop;

/// <summary>
/// <c>diggame save dump FILE</c>: prints one save file (core, main or a saved variable) as
/// one line of JSON. Never changes the file. A file it cannot read or use: exit 1 and one
/// line on stderr saying why.
/// </summary>
internal static class SaveDump
{
    /// <summary>
    /// The relaxed encoder leaves characters such as &lt; and most non-ASCII letters readable. Line
    /// breaks inside strings are still escaped, so the output stays on one line.
    /// </summary>
    private static readonly JsonWriterOptions JsonOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static int Run(string file, TextWriter stdout, TextWriter stderr)
    {
        byte[] bytes;
        try
        {
            // Tested before reading so that a folder gets its own message instead of a general
            // read error.
            if (Directory.Exists(file))
            {
                stderr.WriteLine($"save dump: {file}: is a folder, not a save file");
                return 1;
            }
            bytes = Storage.ReadRecordBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"save dump: {file}: cannot be read: {OneLine(e.Message)}");
            return 1;
        }

        // The whole text is built before anything is printed, so a refused file leaves stdout
        // empty.
        string? json = Describe(bytes, out string? problem);
        if (json == null)
        {
            stderr.WriteLine($"save dump: {file}: {OneLine(problem ?? "not a save file")}");
            return 1;
        }
        stdout.WriteLine(json);
        return 0;
    }

    /// <summary>The JSON of a record, or null with the reason.</summary>
    internal static string? Describe(byte[] bytes, out string? problem)
    {
        // The shape found here picks the branch below: what is neither core nor main goes to the
        // SkivSaveFile decoder.
        NrbfShape[] shapes = [CoreSaveFile.Shape, MainSaveFile.Shape, .. SkivSaveFile.Kinds.Select(k => k.Shape)];
        var read = NrbfReader.Read(bytes, shapes);
        problem = read.Error;
        if (!read.Ok) return null;
        var shape = read.Values!.Shape;
        if (shape == CoreSaveFile.Shape) return Json(w => w.WriteString("kind", "core"));
        if (shape == MainSaveFile.Shape)
        {
            // A matching shape is not enough: the decoder can still refuse the content, and its
            // reason then replaces the reader's.
            var (m, mainProblem) = MainSaveFile.Decode(bytes);
            problem = mainProblem;
            if (m == null) return null;
            return Json(w =>
            {
                w.WriteString("kind", "main");
                w.WriteStartArray("floor");
                w.WriteNumberValue(m.floorData.size);
                w.WriteNumberValue(m.floorData.lastPlacementSize);
                w.WriteNumberValue(m.floorData.depth);
                w.WriteEndArray();
                w.WriteStartArray("workers");
                foreach (int level in m.workerData.workerID) w.WriteNumberValue(level);
                w.WriteEndArray();
            });
        }
        var (record, kind, skivProblem) = SkivSaveFile.Decode(bytes);
        problem = skivProblem;
        if (record == null || kind == null) return null;
        return Json(w =>
        {
            w.WriteString("kind", kind.Kind);
            // There is no default case, so a record type not listed here would print only its kind
            // and ID.
            switch (record)
            {
                case SkivINTSaveReference r: w.WriteNumber("Value", r.Value); break;
                case SkivBOOLSaveReference r: w.WriteBoolean("Value", r.Value); break;
                case SkivDOUBLESaveReference r: w.WritePropertyName("Value"); WriteDouble(w, r.Value); break;
                case SkivFLOATSaveReference r: w.WritePropertyName("Value"); WriteSingle(w, r.Value); break;
                case SkivLONGSaveReference r: w.WriteNumber("Value", r.Value); break;
                case SkivULONGSaveReference r: w.WriteNumber("Value", r.Value); break;
                case SkivSTRINGSaveReference r: w.WriteString("Value", r.Value); break;
                case SkivTransformSaveReference r:
                    w.WriteStartArray("f");
                    foreach (float f in SkivSaveFile.TransformValues(r)) WriteSingle(w, f);
                    w.WriteEndArray();
                    break;
            }
            w.WriteString("ID", record.ID);
        });
    }

    // JSON has no NaN or infinities: those are written as strings.
    private static void WriteSingle(Utf8JsonWriter w, float f)
    {
        // Utf8JsonWriter throws on a non-finite number, so NaN goes out as "NaN". Staying in float
        // keeps 0.1 as 0.1; widened to double it would print as 0.10000000149011612.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }

    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it into the buffer, before the bytes
        // are taken.
        using (var w = new Utf8JsonWriter(buffer, JsonOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// A CR LF pair counts as one line ending and becomes one space.
    /// </summary>
    private static string OneLine(string s) => s.ReplaceLineEndings(" ");
}
