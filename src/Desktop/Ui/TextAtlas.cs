using System.Runtime.CompilerServices;
using System.Numerics;
using Raylib_cs;

namespace DigDesktop;

/// <summary>
/// Pre-drawn text for the interface. Each distinct piece of text at a pixel size, in its
/// fill and outline colours, is drawn once into a shared texture as it looks at full
/// opacity, premultiplied: the outline (every offset copy of the letters laid over one
/// another, at the outline's own opacity) with the letters over it. A label then costs one
/// textured quad, drawn by <see cref="PreDrawnShader"/> at its opacity, instead of one quad
/// per letter per outline copy; and every label of a frame is drawn from the same texture,
/// so they go out in a few draw calls. A cell covers only the pixels its letters can touch.
/// </summary>
/// <remarks>
/// When the texture is full, the row of cells used longest ago is emptied for the new one
/// (the texts on it are drawn again when next asked for); only when every row is in use in
/// the frame is the whole texture cleared and filled again with what is drawn from then
/// on. Cells reserved earlier in a frame in which the texture was cleared are stale (<see
/// cref="IsCurrent"/>); the caller draws those directly.
/// </remarks>
internal sealed class TextAtlas : IDisposable
{
    /// <summary>Largest cell on either side; bigger text is drawn directly.</summary>
    public const int MaxCell = 512;
    /// <summary>Cells drawn in one frame at most; past that a label is drawn directly and
    /// its cell waits for a later frame.</summary>
    public const int BakesPerFrame = 192;

    // OpenGL blend factors and equation: colour blended as usual, alpha accumulated.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly Dictionary<Key, Cell> cells = new();
    private const int RecentSlots = 512;
    private readonly Cell?[] recent = new Cell?[RecentSlots];
    private readonly List<Cell> pending = new();
    // Cells drawn into the texture whose letters' own rectangle is still to be read back.
    private readonly List<Cell> unmeasured = new();
    private uint[] readBack = [];
    private readonly ShelfTexture shelf;
    // The cells on each row of the texture, to forget them when it is emptied.
    private readonly List<List<Cell>> byRow = new();
    private int bakedThisFrame;

    /// <param name="shelf">The texture the cells are drawn into (shared with the shapes;
    /// its owner starts its frames).</param>
    public TextAtlas(ShelfTexture shelf)
    {
        this.shelf = shelf;
        shelf.Cleared += () =>
        {
            cells.Clear();
            pending.Clear();
            unmeasured.Clear();
            read.Clear();
            foreach (var row in byRow) row.Clear();
        };
        shelf.RowEmptied += row =>
        {
            if (row >= byRow.Count) return;
            // Pending and unmeasured cells on it are passed over by their generation.
            foreach (var cell in byRow[row])
            {
                cell.Generation = -1;
                // A cell let go of earlier may have been made again elsewhere under its key.
                if (cells.TryGetValue(cell.Key, out var held) && held == cell) cells.Remove(cell.Key);
            }
            byRow[row].Clear();
        };
    }

    /// <summary>Cells held now.</summary>
    public int Count => cells.Count;

    /// <summary>Cells drawn into the texture since it was made.</summary>
    public long Baked { get; private set; }

    /// <summary>Starts a frame: resets the per-frame drawing budget.</summary>
    public void BeginFrame()
    {
        bakedThisFrame = 0;
    }

    /// <summary>The cell of <paramref name="text"/> drawn with <paramref name="font"/> at
    /// <paramref name="px"/> pixels in <paramref name="fill"/> (its alpha is not used: the
    /// label's opacity is applied when it is drawn), reserved (and drawn at the next <see
    /// cref="Flush"/>) if it is new; null when it cannot be had this frame (too big, or the
    /// budget is spent).</summary>
    /// <param name="outline">Outline thickness in pixels (0: none).</param>
    /// <param name="outlineAlpha">Opacity of each outline copy, 0–255.</param>
    /// <param name="outlineColor">The outline's colour (its alpha is not used).</param>
    public Cell? Get(string text, Font font, int px, bool bold, Color fill, float outline, byte outlineAlpha, Color outlineColor)
    {
        int outline8 = outline > 0 && outlineAlpha > 0 ? Math.Max(1, (int)MathF.Round(outline * 8)) : 0;
        // The number of copies follows the exact thickness, as when drawn directly.
        var key = new Key(text, px, bold, outline8, outline8 > 0 ? outlineAlpha : (byte)0, outline8 > 0 ? OutlineSteps(outline) : 0,
            Rgb(fill), outline8 > 0 ? Rgb(outlineColor) : 0);
        // Asked again with the same string object: found without hashing its characters.
        ref var seen = ref recent[(RuntimeHelpers.GetHashCode(text) ^ px * 31 ^ outline8 * 7919 ^ (bold ? 0x100 : 0)) & (RecentSlots - 1)];
        if (seen is { } last && last.Key == key && last.Generation == shelf.Generation)
        {
            shelf.Touch(last.Row);
            return last;
        }
        if (cells.TryGetValue(key, out var cell))
        {
            shelf.Touch(cell.Row);
            seen = cell;
            return cell;
        }
        if (bakedThisFrame >= BakesPerFrame) return null;
        var (inkX, inkY, w, h) = Bounds(font, text, px, outline8 / 8f);
        if (w > MaxCell || h > MaxCell) return null;
        int x = 0, y = 0, row = -1;
        if (w > 0 && !shelf.TryPlace(w, h, out x, out y, out row)) return null;
        cell = new Cell(key, font, inkX, inkY, x, y, w, h, shelf.Generation) { Row = row };
        cells[key] = cell;
        if (row >= 0)
        {
            while (byRow.Count <= row) byRow.Add(new List<Cell>());
            byRow[row].Add(cell);
        }
        seen = cell;
        if (w > 0)
        {
            pending.Add(cell);
            bakedThisFrame++;
        }
        return cell;
    }

    /// <summary>True while the cell's pixels are in the texture (it was not cleared since).</summary>
    public bool IsCurrent(Cell cell) => cell.Generation == shelf.Generation;

    /// <summary>Draws the cells reserved since the last call into the texture: first every
    /// outline, then every cell's letters over its outline. Colours are blended as usual and
    /// opacity accumulated, which leaves each cell premultiplied. Call it outside any scissor
    /// or texture mode.</summary>
    public void Flush()
    {
        if (pending.Count == 0) return;
        int generation = shelf.Generation;
        Raylib.BeginTextureMode(shelf.Target);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var cell in pending)
        {
            if (cell.Generation != generation || cell.Outline <= 0) continue;
            var color = ColorOf(cell.Key.OutlineRgb, cell.OutlineAlpha);
            var origin = Origin(cell);
            int steps = cell.Key.Steps;
            for (int i = 0; i < steps; i++)
                Raylib.DrawTextEx(cell.Font, cell.Text, origin + OutlineOffset(i, steps, cell.Outline), cell.Px, 0, color);
        }
        Rlgl.DrawRenderBatchActive();
        foreach (var cell in pending)
        {
            if (cell.Generation != generation) continue;
            Raylib.DrawTextEx(cell.Font, cell.Text, Origin(cell), cell.Px, 0, ColorOf(cell.Key.FillRgb, 255));
            Baked++;
            unmeasured.Add(cell);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        shelf.MarkDrawn();
        pending.Clear();
    }

    /// <summary>
    /// Reads back the cells drawn since the last call and works out, for each, the pixels its
    /// letters and outline really cover (the reserved rectangle leaves room for the glyphs'
    /// quads and the filtering round them, about a tenth of it that stays empty); <see
    /// cref="ApplyRead"/> then trims the cells to them. A trimmed quad shades fewer pixels
    /// for the same picture: what it leaves out is transparent. Call it before anything of
    /// the frame is drawn and after the last buffer swap, which waited for the texture's
    /// drawing: the software rasteriser finishes everything it was given before any read,
    /// so a read while it is still on the frame before would wait for all of that frame.
    /// </summary>
    public void ReadDrawn()
    {
        if (unmeasured.Count == 0) return;
        int generation = shelf.Generation, size = shelf.Size;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
        long cellArea = 0;
        foreach (var cell in unmeasured)
        {
            if (cell.Generation != generation) continue;
            x0 = Math.Min(x0, cell.X);
            y0 = Math.Min(y0, cell.Y);
            x1 = Math.Max(x1, cell.X + cell.W);
            y1 = Math.Max(y1, cell.Y + cell.H);
            cellArea += cell.W * cell.H;
        }
        if (cellArea > 0)
        {
            Raylib.BeginTextureMode(shelf.Target);
            // One read of the rectangle round them all, unless that is mostly other cells.
            if ((long)(x1 - x0) * (y1 - y0) <= 4 * cellArea + 65536) Measure(x0, y0, x1, y1, generation, size);
            else
            {
                foreach (var cell in unmeasured)
                {
                    if (cell.Generation == generation) Measure(cell.X, cell.Y, cell.X + cell.W, cell.Y + cell.H, generation, size, cell);
                }
            }
            Raylib.EndTextureMode();
        }
        unmeasured.Clear();
    }

    /// <summary>
    /// Trims the cells the last <see cref="ReadDrawn"/> read to what their pixels cover and
    /// gives them their masks. The placing and drawing of a frame read a cell's trim, so call
    /// it before the placing starts, never between the placing and the drawing.
    /// </summary>
    public void ApplyRead()
    {
        int generation = shelf.Generation;
        foreach (var m in read)
        {
            // A cell let go of since (its row emptied, the texture cleared) keeps nothing.
            if (m.Cell.Generation != generation) continue;
            m.Cell.Trim(m.X, m.Y, m.W, m.H);
            if (m.Ink != null) m.Cell.SetMasks(m.Ink, m.Solid!, m.Stride);
        }
        read.Clear();
    }

    // What ReadDrawn found of a cell, for ApplyRead.
    private readonly record struct ReadCell(Cell Cell, int X, int Y, int W, int H, ulong[]? Ink, ulong[]? Solid, int Stride);

    private readonly List<ReadCell> read = new();

    // Reads the texture's pixels from (x0, y0) to (x1, y1) (the shelf's rows, top first) and
    // works out the covered part of the unmeasured cells inside (or only the one given).
    private void Measure(int x0, int y0, int x1, int y1, int generation, int size, Cell? only = null)
    {
        int w = x1 - x0, h = y1 - y0;
        if (readBack.Length < w * h) readBack = new uint[Math.Max(w * h, readBack.Length * 2)];
        // The texture is stored bottom-up: shelf row y is GL row size - 1 - y.
        int glBottom = size - y1;
        if (!GlSync.ReadPixels(x0, glBottom, w, h, readBack)) return;
        foreach (var cell in unmeasured)
        {
            if (cell.Generation != generation || (only != null && cell != only)) continue;
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            for (int y = 0; y < cell.H; y++)
            {
                int glRow = size - 1 - (cell.Y + y) - glBottom;
                var row = readBack.AsSpan(glRow * w + (cell.X - x0), cell.W);
                int first = row.IndexOfAnyExcept(0u);
                if (first < 0) continue;
                int last = row.LastIndexOfAnyExcept(0u);
                minX = Math.Min(minX, first);
                maxX = Math.Max(maxX, last);
                if (minY == int.MaxValue) minY = y;
                maxY = y;
            }
            if (maxX < 0)
            {
                read.Add(new ReadCell(cell, 0, 0, 0, 0, null, null, 0));
                continue;
            }
            int drawW = maxX - minX + 1, drawH = maxY - minY + 1;
            // Which of the covered pixels change what is under them, and which replace it.
            int stride = (drawW + 63) >> 6;
            var ink = new ulong[stride * drawH];
            var solid = new ulong[stride * drawH];
            for (int y = 0; y < drawH; y++)
            {
                int glRow = size - 1 - (cell.Y + minY + y) - glBottom;
                var row = readBack.AsSpan(glRow * w + (cell.X + minX - x0), drawW);
                for (int x = 0; x < row.Length; x++)
                {
                    uint p = row[x];
                    if (p == 0) continue;
                    ink[y * stride + (x >> 6)] |= 1UL << x;
                    if (Covers(p)) solid[y * stride + (x >> 6)] |= 1UL << x;
                }
            }
            read.Add(new ReadCell(cell, minX, minY, drawW, drawH, ink, solid, stride));
        }
    }

    /// <summary>True when a text cell's pixel (RGBA bytes, read back) paints over what is
    /// under it completely when its label is drawn at full opacity: its opacity is whole.</summary>
    public static bool Covers(uint rgba) => rgba >> 24 == 0xFF;

    private static uint Rgb(Color c) => (uint)(c.R | c.G << 8 | c.B << 16);

    private static Color ColorOf(uint rgb, byte alpha) => new((byte)rgb, (byte)(rgb >> 8), (byte)(rgb >> 16), alpha);

    /// <summary>Copies of the letters drawn round them for an outline this thick.</summary>
    public static int OutlineSteps(float outline) => outline > 2.5f ? 16 : 8;

    /// <summary>Where copy <paramref name="i"/> of <paramref name="steps"/> of an outline is
    /// drawn, from the letters' own position.</summary>
    public static Vector2 OutlineOffset(int i, int steps, float outline)
    {
        float a = i * MathF.Tau / steps;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline;
    }

    /// <summary>Where a part of the pixels <paramref name="cell"/> covers is in the texture
    /// (at (x, y), w × h, from their top-left), as the source rectangle to draw it upright
    /// (render textures are stored bottom-up).</summary>
    public Rectangle Source(Cell cell, int x, int y, int w, int h) => shelf.Source(cell.X + cell.TrimX + x, cell.Y + cell.TrimY + y, w, h);

    /// <summary>Lets go of the cells still to be drawn with <paramref name="font"/> (it is
    /// being unloaded); cells already drawn keep their pixels.</summary>
    public void Forget(Font font)
    {
        foreach (var cell in pending)
        {
            if (cell.Font.Texture.Id != font.Texture.Id || cell.Generation != shelf.Generation) continue;
            cell.Generation = -1;
            cells.Remove(cell.Key);
        }
    }

    // The line box's top-left corner in the texture.
    private static Vector2 Origin(Cell cell) => new(cell.X - cell.InkX, cell.Y - cell.InkY);

    /// <summary>
    /// The whole pixels the text can touch, from the top-left of its line box: every glyph's
    /// quad placed as raylib's DrawTextEx places it (advances in the font's units, no
    /// spacing), less the transparent padding round each glyph, grown by the outline and a
    /// pixel for the filtering of copies drawn between pixels.
    /// </summary>
    private static (int x, int y, int w, int h) Bounds(Font font, string text, float px, float outline)
    {
        float scale = px / font.BaseSize;
        float x = 0, minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            var info = Raylib.GetGlyphInfo(font, cp);
            var rec = Raylib.GetGlyphAtlasRec(font, cp);
            if (cp != ' ' && cp != '\t' && rec.Width > 0 && rec.Height > 0)
            {
                float gx = x + info.OffsetX * scale, gy = info.OffsetY * scale;
                minX = MathF.Min(minX, gx);
                minY = MathF.Min(minY, gy);
                maxX = MathF.Max(maxX, gx + rec.Width * scale);
                maxY = MathF.Max(maxY, gy + rec.Height * scale);
            }
            x += (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) * scale;
        }
        if (minX > maxX) return (0, 0, 0, 0);
        float grow = outline + 1;
        int x0 = (int)MathF.Floor(minX - grow), y0 = (int)MathF.Floor(minY - grow);
        int x1 = (int)MathF.Ceiling(maxX + grow), y1 = (int)MathF.Ceiling(maxY + grow);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    public void Dispose()
    {
        cells.Clear();
        pending.Clear();
        unmeasured.Clear();
        read.Clear();
        byRow.Clear();
    }

    internal readonly record struct Key(string Text, int Px, bool Bold, int Outline8, byte OutlineAlpha, int Steps, uint FillRgb, uint OutlineRgb);

    /// <summary>One pre-drawn text: where it is in the texture (<see cref="X"/>, <see
    /// cref="Y"/>, <see cref="W"/> × <see cref="H"/>; empty for text with nothing to draw)
    /// and where that rectangle is from the top-left of the text's line box.</summary>
    public sealed class Cell(Key key, Font font, int inkX, int inkY, int x, int y, int w, int h, int generation)
    {
        internal Key Key { get; } = key;
        public string Text => Key.Text;
        public Font Font { get; } = font;
        public int Px => Key.Px;
        /// <summary>Outline thickness in pixels, 0 for none.</summary>
        public float Outline => Key.Outline8 / 8f;
        public byte OutlineAlpha => Key.OutlineAlpha;
        public int InkX { get; } = inkX;
        public int InkY { get; } = inkY;
        public int X { get; } = x;
        public int Y { get; } = y;
        public int W { get; } = w;
        public int H { get; } = h;
        /// <summary>The texture's row the cell is on (-1 for an empty one).</summary>
        public int Row { get; init; } = -1;
        /// <summary>The texture's generation the pixels belong to; -1 once let go unbaked,
        /// or once its row was emptied.</summary>
        public int Generation { get; set; } = generation;

        /// <summary>The part of the cell its pixels cover (all of it until it was read back;
        /// nothing for a text that left no mark), from the cell's top-left.</summary>
        public int TrimX { get; private set; }
        public int TrimY { get; private set; }
        public int DrawW { get; private set; } = w;
        public int DrawH { get; private set; } = h;

        /// <summary>Where the covered part starts from the top-left of the text's line box.</summary>
        public int DrawX => InkX + TrimX;
        public int DrawY => InkY + TrimY;

        /// <summary>The cell's covered part as rows of bits (see <see cref="CoverMask"/>):
        /// the pixels that change what is under them, and those that replace it at full
        /// opacity; null until read back.</summary>
        public ulong[]? Ink { get; private set; }
        public ulong[]? Solid { get; private set; }
        public int Stride { get; private set; }

        internal void SetMasks(ulong[] ink, ulong[] solid, int stride)
        {
            Ink = ink;
            Solid = solid;
            Stride = stride;
        }

        internal void Trim(int x, int y, int w, int h)
        {
            TrimX = x;
            TrimY = y;
            DrawW = w;
            DrawH = h;
        }
    }
}

/// <summary>
/// Draws from the pre-drawn texture: a cell's premultiplied colour times the vertex colour,
/// which for a text cell is its label's opacity in every channel and for a shape cell its
/// colour. The result is premultiplied (draw with <see cref="BlendMode.AlphaPremultiply"/>),
/// so texts and shapes go out in one batch. It is raylib's default shader without the
/// uniform colour that one multiplies by: on the software rasteriser, reading that uniform
/// for every pixel cost about a twentieth of a label's drawing.
/// </summary>
internal sealed class PreDrawnShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;

        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    public PreDrawnShader()
    {
        Shader = Raylib.LoadShaderFromMemory(null, Fragment);
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
    }

    public Shader Shader { get; }

    /// <summary>False when the driver would not build it (everything is then drawn directly).</summary>
    public bool Valid { get; }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
