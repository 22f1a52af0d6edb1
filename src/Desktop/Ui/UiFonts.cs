using System.Runtime.CompilerServices;
using System.Buffers.Binary;
using System.Numerics;
using DigEngine;
using Raylib_cs;

namespace DigDesktop;

/// <summary>
/// The interface's fonts: DejaVu Sans and its bold face, each loaded at the exact pixel
/// size it is drawn at (whole pixels, bilinear filtered), so text is crisp at every
/// interface scale. Sizes are cached; the least recently used ones are let go past a limit.
/// Measuring and looking a font up may happen on several threads at once (the interface is
/// placed on one while the game's logic runs on another and the frame before is drawn); only
/// the drawing thread may load one.
/// </summary>
public sealed class UiFonts : ITextMeasurer, IDisposable
{
    /// <summary>Largest size rasterised; bigger text scales this one up.</summary>
    public const int MaxLoadedSize = 200;
    private const int CacheLimit = 48;
    /// <summary>Measured texts kept; past this many the list starts again.</summary>
    private const int MeasureLimit = 8192;

    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<(bool bold, int size), Entry> cache = new();
    private readonly Dictionary<(string text, int px, bool bold), Vector2> measured = new();
    // The last measures by the text's own string object: the same strings come back frame
    // after frame (a payout's text is made once), and this spares hashing their characters.
    private readonly (string? text, int px, bool bold, Vector2 size)[] recent = new (string?, int, bool, Vector2)[RecentSlots];
    private const int RecentSlots = 512;
    private readonly string regularPath, boldPath;
    private long clock;
    private readonly Lock gate = new();

    public UiFonts(string? fontDirectory = null)
    {
        var dir = fontDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        regularPath = Path.Combine(dir, "DejaVuSans.ttf");
        boldPath = Path.Combine(dir, "DejaVuSans-Bold.ttf");
        Available = File.Exists(regularPath);
        if (!File.Exists(boldPath)) boldPath = regularPath;
        AscentRatio = Available ? ReadAscentRatio(regularPath) : 0.8f;
    }

    /// <summary>False when the font files are missing (raylib's built-in font is used).</summary>
    public bool Available { get; }

    /// <summary>Top of the line box to the baseline, as raylib places glyphs (hhea ascent
    /// over ascent minus descent).</summary>
    public float AscentRatio { get; }

    /// <summary>Raised with a font about to be unloaded.</summary>
    public event Action<Font>? Unloading;

    /// <summary>Fonts held now.</summary>
    public int LoadedCount => cache.Count;

    /// <summary>The font for drawing at <paramref name="size"/> pixels, and the size to pass
    /// to raylib with it.</summary>
    /// <summary>The whole pixel size a text of <paramref name="size"/> is drawn and measured at.</summary>
    public static int DrawSize(float size) => Math.Clamp((int)MathF.Round(size), 1, 4096);

    public (Font font, float drawSize) Get(float size, bool bold)
    {
        lock (gate) return GetLocked(size, bold);
    }

    private (Font font, float drawSize) GetLocked(float size, bool bold)
    {
        int px = DrawSize(size);
        if (!Available) return (Raylib.GetFontDefault(), px);
        int load = Math.Min(px, MaxLoadedSize);
        var key = (bold, load);
        clock++;
        if (cache.TryGetValue(key, out var entry))
        {
            entry.Used = clock;
            return (entry.Font, px);
        }
        // Loading (and unloading the oldest) calls the driver: only the drawing thread may.
        if (UiRenderer.OffDrawingThread) throw new DrawingThreadOnlyException();
        if (cache.Count >= CacheLimit) Evict();
        var font = Raylib.LoadFontEx(bold ? boldPath : regularPath, load, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        cache[key] = new Entry { Font = font, Used = clock };
        return (font, px);
    }

    public Vector2 Measure(string text, float size, bool bold)
    {
        if (text.Length == 0) return new Vector2(0, size);
        lock (gate) return MeasureLocked(text, size, bold);
    }

    private Vector2 MeasureLocked(string text, float size, bool bold)
    {
        // The same texts are measured at the same sizes frame after frame (and a text's
        // size at whole pixels does not depend on which copy of the font measured it): the
        // font is looked up only to measure a new one.
        int px = DrawSize(size);
        ref var seen = ref recent[(RuntimeHelpers.GetHashCode(text) ^ px * 31 ^ (bold ? 0x100 : 0)) & (RecentSlots - 1)];
        Vector2 m;
        if (ReferenceEquals(seen.text, text) && seen.px == px && seen.bold == bold) m = seen.size;
        else
        {
            var key = (text, px, bold);
            if (!measured.TryGetValue(key, out m))
            {
                if (measured.Count >= MeasureLimit) measured.Clear();
                var (font, drawSize) = GetLocked(size, bold);
                m = Raylib.MeasureTextEx(font, text, drawSize, 0);
                measured[key] = m;
            }
            seen = (text, px, bold, m);
        }
        // Measured at whole pixels; report for the size asked so layouts scale smoothly.
        return m * (size / px);
    }

    private void Evict()
    {
        var oldest = cache.MinBy(kv => kv.Value.Used);
        Unloading?.Invoke(oldest.Value.Font);
        Raylib.UnloadFont(oldest.Value.Font);
        cache.Remove(oldest.Key);
    }

    public void Dispose()
    {
        foreach (var entry in cache.Values) Raylib.UnloadFont(entry.Font);
        cache.Clear();
    }

    private sealed class Entry
    {
        public Font Font;
        public long Used;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        foreach (char c in "€•…—–‘’“”‚„×÷−±≤≥≠∞←↑→↓★☆✓✔✕♥♦♣♠⚡●○■□▲▼◀▶™°‰√∑πΩμ")
            list.Add(c);
        return list.ToArray();
    }

    /// <summary>Reads the ascent and descent of the font's horizontal header.</summary>
    private static float ReadAscentRatio(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                if (data[rec] != 'h' || data[rec + 1] != 'h' || data[rec + 2] != 'e' || data[rec + 3] != 'a') continue;
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                short ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(off + 4));
                short descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(off + 6));
                if (ascent - descent > 0) return ascent / (float)(ascent - descent);
            }
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
            // A font we cannot read keeps the usual ratio.
        }
        return 0.8f;
    }
}
