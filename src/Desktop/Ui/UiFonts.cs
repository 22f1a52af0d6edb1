using System.Runtime.CompilerServices;
using System.Buffers.Binary;
using System.Numerics;
using DigEngine;
using Raylib_cs;

namespace DigDesktop;

/// <summary>
/// The interface's fonts: DejaVu Sans and its bold face, each made at the exact pixel
/// size it is drawn at (whole pixels, bilinear filtered), so text is crisp at every
/// interface scale. Sizes are cached; the least recently used ones are let go past a limit.
/// Making a size has two steps: its glyphs are rasterised and packed on the processor, which
/// takes milliseconds and may happen on any thread, then its texture is handed to the driver,
/// which only the drawing thread may do and which is quick. A new size (a growing text, a
/// resized window) is first asked for by the layout, off the drawing thread: it is made on the
/// thread pool from then on, and the nearest size made stands in for its measures meanwhile
/// (the <see cref="Revision"/> changes once it is ready), so that by the time the drawing
/// thread needs it, it is made or nearly. Measuring and looking a font up may happen on several
/// threads at once (the interface is placed on one while the game's logic runs on another and
/// the frame before is drawn).
/// </summary>
public sealed class UiFonts : ITextMeasurer, IDisposable
{
    /// <summary>Largest size rasterised; bigger text scales this one up.</summary>
    public const int MaxLoadedSize = 200;
    private const int CacheLimit = 48;
    /// <summary>Measured texts kept; past this many the list starts again.</summary>
    private const int MeasureLimit = 8192;
    /// <summary>Pixels kept free round each glyph in a size's texture, as raylib's own loading keeps.</summary>
    private const int GlyphPadding = 4;

    /// <summary>The characters every size holds.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<(bool bold, int size), Entry> cache = new();
    private readonly Dictionary<(bool bold, int size), Task<Entry>> making = new();
    private readonly Dictionary<(string text, int px, bool bold), Vector2> measured = new();
    // The last measures by the text's own string object: the same strings come back frame
    // after frame (a payout's text is made once), and this spares hashing their characters.
    private readonly (string? text, int px, bool bold, Vector2 size)[] recent = new (string?, int, bool, Vector2)[RecentSlots];
    private const int RecentSlots = 512;
    private readonly byte[]? regularFile, boldFile;
    private long clock;
    // Sizes a stand-in gave measures for, until their own is made.
    private readonly HashSet<(bool bold, int size)> stoodIn = new();
    private int revision;
    private readonly Lock gate = new();

    public UiFonts(string? fontDirectory = null)
    {
        var dir = fontDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        regularFile = ReadFont(Path.Combine(dir, "DejaVuSans.ttf"));
        boldFile = ReadFont(Path.Combine(dir, "DejaVuSans-Bold.ttf")) ?? regularFile;
        Available = regularFile != null;
        AscentRatio = regularFile != null ? ReadAscentRatio(regularFile) : 0.8f;
    }

    /// <summary>False when the font files are missing (raylib's built-in font is used).</summary>
    public bool Available { get; }

    /// <summary>Top of the line box to the baseline, as raylib places glyphs (hhea ascent
    /// over ascent minus descent).</summary>
    public float AscentRatio { get; }

    /// <summary>Changes when a size that a stand-in measured for is ready.</summary>
    public int Revision => Volatile.Read(ref revision);

    /// <summary>Raised with a font about to be unloaded.</summary>
    public event Action<Font>? Unloading;

    /// <summary>Sizes handed to the driver now.</summary>
    public int LoadedCount
    {
        get
        {
            lock (gate) return cache.Values.Count(e => e.OnGpu);
        }
    }

    /// <summary>Sizes made on the processor, handed to the driver or not.</summary>
    public int MadeCount
    {
        get
        {
            lock (gate)
            {
                TakeMade();
                return cache.Count;
            }
        }
    }

    /// <summary>The whole pixel size a text of <paramref name="size"/> is drawn and measured at.</summary>
    public static int DrawSize(float size) => Math.Clamp((int)MathF.Round(size), 1, 4096);

    /// <summary>The font for drawing at <paramref name="size"/> pixels, and the size to pass to
    /// raylib with it; see <see cref="TryGet"/>. Off the drawing thread a size not handed to the
    /// driver yet throws <see cref="DrawingThreadOnlyException"/>.</summary>
    public (Font font, float drawSize) Get(float size, bool bold) =>
        TryGet(size, bold, out var font, out float drawSize) ? (font, drawSize) : throw new DrawingThreadOnlyException();

    /// <summary>The font for drawing at <paramref name="size"/> pixels, and the size to pass to
    /// raylib with it. On the drawing thread a size not made yet is made there (or waited for,
    /// when it is being made in the background already). Off it only sizes handed to the driver
    /// are found: for any other it is false, and the size is set to be made in the background.</summary>
    public bool TryGet(float size, bool bold, out Font font, out float drawSize)
    {
        lock (gate) return TryGetLocked(size, bold, out font, out drawSize);
    }

    private bool TryGetLocked(float size, bool bold, out Font font, out float drawSize)
    {
        int px = DrawSize(size);
        drawSize = px;
        font = default;
        if (!Available)
        {
            font = Raylib.GetFontDefault();
            return true;
        }
        var key = (bold, Math.Min(px, MaxLoadedSize));
        bool drawing = !UiRenderer.OffDrawingThread;
        clock++;
        TakeMade();
        if (!cache.TryGetValue(key, out var entry))
        {
            if (!drawing)
            {
                MakeInBackground(key);
                return false;
            }
            entry = MakeNow(key);
        }
        if (!entry.OnGpu)
        {
            // Handing the texture to the driver needs the drawing thread.
            if (!drawing) return false;
            Upload(entry);
        }
        entry.Used = clock;
        font = entry.Font;
        return true;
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
                var font = FontToMeasure(px, bold, out bool standIn);
                // A stand-in's measure is not kept: the size's own replaces it once ready.
                if (standIn) return MeasureWith(font, text, px) * (size / px);
                if (measured.Count >= MeasureLimit) measured.Clear();
                m = MeasureWith(font, text, px);
                measured[key] = m;
            }
            seen = (text, px, bold, m);
        }
        // Measured at whole pixels; report for the size asked so layouts scale smoothly.
        return m * (size / px);
    }

    /// <summary>The size's own font, or with <paramref name="standIn"/> the nearest size made
    /// while this one is made in the background. Only off the drawing thread does a size stand
    /// in: the drawing thread needs the size itself to draw with, so it makes it now (or waits
    /// for it).</summary>
    private Font FontToMeasure(int px, bool bold, out bool standIn)
    {
        standIn = false;
        if (!Available) return Raylib.GetFontDefault();
        var key = (bold, Math.Min(px, MaxLoadedSize));
        TakeMade();
        if (cache.TryGetValue(key, out var entry)) return entry.Font;
        if (UiRenderer.OffDrawingThread)
        {
            MakeInBackground(key);
            if (StandIn(key) is { } near)
            {
                standIn = true;
                stoodIn.Add(key);
                return near.Font;
            }
        }
        return MakeNow(key).Font;
    }

    private static Vector2 MeasureWith(Font font, string text, int px)
    {
        // raylib measures nothing with a font whose texture the driver does not have yet, but
        // the measure reads only the glyphs' advances and boxes, which a made size has.
        if (font.Texture.Id == 0) font.Texture.Id = uint.MaxValue;
        return Raylib.MeasureTextEx(font, text, px, 0);
    }

    /// <summary>The made size nearest to <paramref name="key"/>'s, of the same face if there is one.</summary>
    private Entry? StandIn((bool bold, int size) key)
    {
        Entry? best = null;
        int bestScore = int.MaxValue;
        foreach (var (k, e) in cache)
        {
            int score = Math.Abs(k.size - key.size) * 2 + (k.size < key.size ? 1 : 0) + (k.bold == key.bold ? 0 : 1 << 20);
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        return best;
    }

    private void MakeInBackground((bool bold, int size) key)
    {
        if (making.ContainsKey(key)) return;
        var file = key.bold ? boldFile! : regularFile!;
        making[key] = Task.Run(() => Make(file, key.size));
    }

    /// <summary>Moves the sizes made in the background into the cache.</summary>
    private void TakeMade()
    {
        if (making.Count == 0) return;
        List<(bool, int)>? done = null;
        foreach (var (key, task) in making)
            if (task.IsCompleted) (done ??= new()).Add(key);
        if (done == null) return;
        foreach (var key in done) Keep(key, making[key].Result);
    }

    /// <summary>The size made here and now, or the one being made in the background waited for.</summary>
    private Entry MakeNow((bool bold, int size) key)
    {
        var entry = making.TryGetValue(key, out var task) ? task.Result : Make(key.bold ? boldFile! : regularFile!, key.size);
        Keep(key, entry);
        return entry;
    }

    private void Keep((bool bold, int size) key, Entry entry)
    {
        making.Remove(key);
        entry.Used = clock;
        cache[key] = entry;
        if (stoodIn.Remove(key)) Interlocked.Increment(ref revision);
    }

    /// <summary>
    /// Rasterises and packs one size's glyphs as raylib's own loading does, all but handing the
    /// texture to the driver; touches no driver state, so any thread may.
    /// </summary>
    private static unsafe Entry Make(byte[] file, int size)
    {
        var font = new Font { BaseSize = size, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* data = file)
        fixed (int* codepoints = Codepoints)
            font.Glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, Codepoints.Length, FontType.Default);
        // A font file raylib cannot read leaves its built-in font, as its own loading does.
        if (font.Glyphs == null) return new Entry { Font = Raylib.GetFontDefault(), OnGpu = true, BuiltIn = true };
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, GlyphPadding, 0);
        font.Recs = recs;
        // Each glyph's own image cut from the packed one, with its alpha, as raylib leaves them.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Entry { Font = font, Atlas = atlas };
    }

    /// <summary>Hands a made size's texture to the driver (drawing thread), letting the least
    /// recently used sizes go past the limit.</summary>
    private void Upload(Entry entry)
    {
        entry.Font.Texture = Raylib.LoadTextureFromImage(entry.Atlas);
        Raylib.SetTextureFilter(entry.Font.Texture, TextureFilter.Bilinear);
        Raylib.UnloadImage(entry.Atlas);
        entry.Atlas = default;
        entry.OnGpu = true;
        entry.Used = clock;
        while (cache.Count > CacheLimit) Evict();
    }

    private void Evict()
    {
        var oldest = cache.MinBy(kv => kv.Value.Used);
        cache.Remove(oldest.Key);
        if (oldest.Value.OnGpu) Unloading?.Invoke(oldest.Value.Font);
        Free(oldest.Value);
    }

    private static unsafe void Free(Entry entry)
    {
        if (entry.BuiltIn) return;
        if (entry.OnGpu)
        {
            Raylib.UnloadFont(entry.Font);
            return;
        }
        Raylib.UnloadImage(entry.Atlas);
        Raylib.UnloadFontData(entry.Font.Glyphs, entry.Font.GlyphCount);
        Raylib.MemFree(entry.Font.Recs);
    }

    /// <summary>Done when every size being made in the background now is made.</summary>
    internal Task WhenMade()
    {
        lock (gate) return Task.WhenAll(making.Values);
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var key in making.Keys.ToList()) Keep(key, making[key].Result);
            foreach (var entry in cache.Values) Free(entry);
            cache.Clear();
        }
    }

    /// <summary>One size of one face: made on the processor (its packed glyphs in
    /// <see cref="Atlas"/>), then handed to the driver.</summary>
    private sealed class Entry
    {
        public Font Font;
        public Image Atlas;
        public bool OnGpu;
        public bool BuiltIn;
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

    private static byte[]? ReadFont(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A font we cannot read is left out: raylib's built-in font stands in.
            return null;
        }
    }

    /// <summary>Reads the ascent and descent of the font's horizontal header.</summary>
    private static float ReadAscentRatio(byte[] data)
    {
        try
        {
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
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // A font we cannot read keeps the usual ratio.
        }
        return 0.8f;
    }
}
