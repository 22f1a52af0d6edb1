using System.Numerics;
using Raylib_cs;

namespace DigDesktop;

/// <summary>
/// Pre-drawn interface shapes: a rounded box, ring or gradient that is drawn the same way
/// frame after frame (the panels, cards, buttons and icons of the HUD) is drawn once by the
/// shape shader into a shared texture, at the same fraction of a pixel it sits at on the
/// screen, and then copied as a plain textured quad, so the pixels are the same and the
/// shapes of a frame go out in a few draw calls instead of one shader draw each. A shape
/// is pre-drawn once it has been asked for two frames running, so shapes that change every
/// frame (a coin in flight) are drawn directly. The texture (shared with the pre-drawn
/// texts) holds premultiplied colour: draw from it with <see cref="PreDrawnShader"/>.
/// </summary>
internal sealed class ShapeAtlas : IDisposable
{
    /// <summary>Largest cell on either side; bigger shapes (a backdrop over the whole
    /// screen, say) are drawn directly: for them the copy would cost about what the shader does.</summary>
    public const int MaxCell = 512;
    /// <summary>Cells drawn in one frame at most.</summary>
    public const int BakesPerFrame = 64;
    /// <summary>Shapes remembered as asked for, to pre-draw them if asked again the next frame.</summary>
    private const int SeenLimit = 4096;

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly Dictionary<UiPainter.Shape, Cell> cells = new();
    private readonly List<(Cell cell, UiPainter.Shape key)> pending = new();
    private readonly ShelfTexture shelf;
    private HashSet<UiPainter.Shape> seen = new(), seenBefore = new();
    private int bakedThisFrame;

    /// <param name="shelf">The texture the cells are drawn into (shared with the texts;
    /// its owner starts its frames).</param>
    public ShapeAtlas(ShelfTexture shelf)
    {
        this.shelf = shelf;
        shelf.Cleared += () =>
        {
            cells.Clear();
            pending.Clear();
        };
        shelf.RowEmptied += row =>
        {
            // Few shapes are held: looked for among them all.
            List<UiPainter.Shape>? gone = null;
            foreach (var (key, cell) in cells)
            {
                if (cell.Row != row) continue;
                cell.Generation = -1;
                (gone ??= new()).Add(key);
            }
            if (gone != null) foreach (var key in gone) cells.Remove(key);
        };
    }

    /// <summary>Cells held now.</summary>
    public int Count => cells.Count;

    public void BeginFrame()
    {
        bakedThisFrame = 0;
        (seen, seenBefore) = (seenBefore, seen);
        seen.Clear();
    }

    /// <summary>The cell of <paramref name="shape"/>, reserved (and drawn at the next <see
    /// cref="Flush"/>) if it was asked for last frame too; null to draw it directly.</summary>
    public Cell? Get(in UiPainter.Shape shape)
    {
        var corner = shape.Corner;
        var whole = new Vector2(MathF.Floor(corner.X), MathF.Floor(corner.Y));
        // Where the shape is does not change its pixels, only where it sits in a pixel.
        var key = shape with { Center = shape.Center - whole };
        if (cells.TryGetValue(key, out var cell))
        {
            shelf.Touch(cell.Row);
            return cell;
        }
        if (!seenBefore.Contains(key))
        {
            if (seen.Count < SeenLimit) seen.Add(key);
            return null;
        }
        if (bakedThisFrame >= BakesPerFrame) return null;
        var quad = shape.Quad;
        var frac = corner - whole;
        int w = (int)MathF.Ceiling(frac.X + quad.X), h = (int)MathF.Ceiling(frac.Y + quad.Y);
        if (w > MaxCell || h > MaxCell || !shelf.TryPlace(w, h, out int x, out int y, out int row)) return null;
        cell = new Cell(x, y, w, h, frac, shelf.Generation) { Row = row };
        cells[key] = cell;
        pending.Add((cell, key));
        bakedThisFrame++;
        return cell;
    }

    public bool IsCurrent(Cell cell) => cell.Generation == shelf.Generation;

    /// <summary>Where <paramref name="cell"/> goes on the screen for <paramref name="shape"/>,
    /// and where it is in the texture (upright).</summary>
    public (Rectangle source, Rectangle dest) Place(Cell cell, in UiPainter.Shape shape)
    {
        var corner = shape.Corner;
        var dest = new Rectangle(MathF.Floor(corner.X), MathF.Floor(corner.Y), cell.W, cell.H);
        return (shelf.Source(cell.X, cell.Y, cell.W, cell.H), dest);
    }

    /// <summary>Draws the cells reserved since the last call. Call it outside any scissor or
    /// texture mode.</summary>
    public void Flush(UiPainter painter)
    {
        if (pending.Count == 0) return;
        Raylib.BeginTextureMode(shelf.Target);
        // Colour blended as usual, alpha accumulated: the texture ends up premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var (cell, key) in pending)
        {
            if (cell.Generation != shelf.Generation) continue;
            painter.Draw(key, new Vector2(cell.X, cell.Y) + cell.Fraction);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        shelf.MarkDrawn();
        pending.Clear();
    }

    public void Dispose()
    {
        cells.Clear();
        pending.Clear();
    }

    /// <summary>A pre-drawn shape: its place in the texture, and where in its first pixel
    /// the shape's quad starts.</summary>
    public sealed record Cell(int X, int Y, int W, int H, Vector2 Fraction, int Generation)
    {
        /// <summary>The texture's row the cell is on.</summary>
        public int Row { get; init; } = -1;
        /// <summary>The texture's generation the pixels belong to; -1 once its row was emptied.</summary>
        public int Generation { get; set; } = Generation;
    }
}
