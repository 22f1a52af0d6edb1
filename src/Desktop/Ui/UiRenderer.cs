using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using DigEngine;
using Raylib_cs;

namespace DigDesktop;

/// <summary>
/// Draws the screen-space interface over the 3D view: every active canvas by sort order,
/// its images and texts in hierarchy order, scrolled lists clipped to their rectangles.
/// Create it once the window is open; call <see cref="Prepare"/> before the frame's drawing
/// starts and <see cref="Draw"/> between BeginDrawing and EndDrawing after the 3D pass. The engine's layout is in pixels from the bottom-left;
/// raylib's from the top-left, so every y is flipped here.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly UiFonts fonts;
    private readonly UiPainter painter = new();
    private readonly ShelfTexture preDrawn = new(2048, 4096);
    private readonly TextAtlas atlas;
    private readonly PreDrawnShader preDrawnShader = new();
    private readonly ShapeAtlas shapes;
    private int screenH;

    public UiRenderer(string? fontDirectory = null)
    {
        fonts = new UiFonts(fontDirectory);
        atlas = new TextAtlas(preDrawn);
        shapes = new ShapeAtlas(preDrawn);
        fonts.Unloading += atlas.Forget;
    }

    /// <summary>Measures with the fonts the interface is drawn with.</summary>
    public ITextMeasurer Measurer => fonts;

    /// <summary>Fonts loaded so far (one per face and pixel size).</summary>
    public int LoadedFonts => fonts.LoadedCount;

    /// <summary>Draws texts and shapes from their pre-drawn textures (true) or each one
    /// directly, glyph by glyph and shape by shape (false, to compare).</summary>
    public bool PreDrawn { get; set; } = true;

    /// <summary>Milliseconds the last <see cref="Draw"/> took to issue its drawing, after
    /// <see cref="Prepare"/> (the renderer may finish the pixels later, at the buffer swap).</summary>
    public double LastDrawMs { get; private set; }

    /// <summary>Text runs drawn from the pre-drawn texture in the last frame, and those
    /// drawn letter by letter.</summary>
    public (int cached, int direct) LastTextRuns => (cachedRuns, directRuns);

    /// <summary>Shapes drawn from the pre-drawn texture in the last frame, and those drawn
    /// by the shape shader.</summary>
    public (int cached, int direct) LastShapes => (cachedShapes, directShapes);

    /// <summary>The pre-drawn texture's side and the times it was cleared (full) so far,
    /// with the text and shape cells it holds and the text cells drawn into it so far.</summary>
    public (int size, int clears, int texts, int shapes, long textsDrawn) PreDrawnCache =>
        (preDrawn.Size, preDrawn.Clears, atlas.Count, shapes.Count, atlas.Baked);

    /// <summary>Rows of the pre-drawn texture emptied to make room (it was full) so far.</summary>
    public long PreDrawnRowsEmptied => preDrawn.RowsEmptied;

    /// <summary>Milliseconds the last <see cref="Prepare"/> took (layout, leaving out what
    /// does not show, and pre-drawing new texts and shapes).</summary>
    public double LastPrepareMs { get; private set; }

    private Runtime? prepared;
    private double placedMs;

    /// <summary>
    /// Lays out the interface of the frame and pre-draws the texts and shapes it needs that
    /// are not in the texture yet. Call it before anything of the frame is drawn: pre-drawing
    /// switches the render target, and after 3D drawing the software rasteriser would have to
    /// finish all of that before the interface could read the texture. <see cref="Draw"/>
    /// draws what was prepared last. What was pre-drawn is handed to the driver at once: do
    /// other work before the 3D pass if there is some. After <see cref="BeginPrepare"/> for
    /// the same frame it finishes what that began. It is <see cref="FinishPlacing"/> and then
    /// <see cref="PreDrawPlaced"/>.
    /// </summary>
    public void Prepare(Runtime runtime)
    {
        FinishPlacing(runtime);
        PreDrawPlaced();
    }

    /// <summary>
    /// The part of <see cref="Prepare"/> that reads the interface: finishes the placing begun
    /// for the frame (or places it now) and reports what went wrong in it. Once it is done the
    /// interface may change (the next frame's logic may run) while this frame is drawn.
    /// Needs the drawing thread and the frame before shown.
    /// </summary>
    public void FinishPlacing(Runtime runtime)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (laying != null && begun == runtime && begunFrame == runtime.Clock.FrameCount)
        {
            FinishLaying(runtime);
            // Trims the cells from the next frame's placing on: this one's has read them.
            atlas.ReadDrawn();
        }
        else
        {
            FinishLaying(begun);
            FinishCovering();
            atlas.ReadDrawn();
            Begin(runtime);
            LayOut(runtime, runtime.Ui.DrawList, null);
        }
        prepared = runtime;
        placedMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>The part of <see cref="Prepare"/> that pre-draws what <see cref="FinishPlacing"/>
    /// placed; it reads nothing of the interface.</summary>
    public void PreDrawPlaced()
    {
        long t0 = Stopwatch.GetTimestamp();
        PreDraw();
        LastPrepareMs = beginMs + placedMs + Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        beginMs = placedMs = 0;
    }

    /// <summary>
    /// Starts <see cref="Prepare"/> for the frame about to be drawn: the texts read back
    /// before are trimmed (reading them needs the drawing thread and a finished frame, so
    /// <see cref="Prepare"/> does that after the buffer swap), and the placing of
    /// every label and shape goes on on the thread pool while the caller works on, so long as
    /// it changes neither the interface nor the screen meanwhile (taking the frame's
    /// views does neither). The interface's deferred parts (the flying payout texts) are laid out here,
    /// on the calling thread, before the placing starts: that layout tidies the lists of
    /// children the scene walk reads, so it must not run beside the walk.
    /// <see cref="Prepare"/> then waits for it and pre-draws what it found new.
    /// A full texture to clear, which only the drawing thread may do, has the placing done over
    /// again there; runs whose font size is still to be handed to the driver get their cells there.
    /// </summary>
    public void BeginPrepare(Runtime runtime)
    {
        long t0 = Stopwatch.GetTimestamp();
        // A frame begun and not prepared yet is finished first, as a second Prepare would;
        // pre-drawing it needs the drawing thread.
        if (laying != null && begun != null)
        {
            if (OffDrawingThread) throw new DrawingThreadOnlyException();
            Prepare(begun);
        }
        FinishCovering();
        Begin(runtime);
        begun = runtime;
        begunFrame = runtime.Clock.FrameCount;
        needsDrawingThread = false;
        laterErrors.Clear();
        laying = Task.Factory.StartNew(layOutOffThread ??= LayOutOffThread, CancellationToken.None,
            TaskCreationOptions.None, TaskScheduler.Default);
        beginMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // The placing begun on the thread pool, for which runtime and frame, and what it left for this thread.
    private Task? laying;
    private Runtime? begun;
    private int begunFrame;
    private bool needsDrawingThread;
    private readonly List<(Exception error, Component where)> laterErrors = new();
    private Action? layOutOffThread;
    private double beginMs;

    /// <summary>Milliseconds the last placing begun by <see cref="BeginPrepare"/> took on its thread.</summary>
    public double LastPlacingMs { get; private set; }

    /// <summary>Milliseconds the last <see cref="Prepare"/> waited for the placing begun by <see cref="BeginPrepare"/>.</summary>
    public double LastPlacingWaitMs { get; private set; }

    /// <summary>True on a thread placing the interface for the drawing thread: what would
    /// call the driver (loading a font, clearing the texture) throws
    /// <see cref="DrawingThreadOnlyException"/> there instead.</summary>
    [ThreadStatic] internal static bool OffDrawingThread;

    private void LayOutOffThread()
    {
        var runtime = begun!;
        long t0 = Stopwatch.GetTimestamp();
        OffDrawingThread = true;
        try
        {
            LayOut(runtime, runtime.Ui.DrawList, laterErrors);
            LastPlacingMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        catch (DrawingThreadOnlyException)
        {
            needsDrawingThread = true;
        }
        finally
        {
            OffDrawingThread = false;
            painter.Recording = null;
        }
    }

    /// <summary>Waits for the placing begun for <paramref name="runtime"/>, reports the errors
    /// it met, or places everything again here when it needed this thread.</summary>
    private void FinishLaying(Runtime? runtime)
    {
        var task = laying;
        if (task == null) return;
        laying = null;
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            task.GetAwaiter().GetResult();
            LastPlacingWaitMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        finally
        {
            // Read by the placing itself: cleared only once it is over.
            begun = null;
            if (runtime != null)
            {
                if (needsDrawingThread)
                {
                    // Placing again finds what the first try reserved, so it comes out the same.
                    LayOut(runtime, runtime.Ui.DrawList, null);
                }
                else
                {
                    foreach (var (error, where) in laterErrors) runtime.ReportError(error, where);
                    FindLeftCells(runtime);
                }
            }
            laterErrors.Clear();
            needsDrawingThread = false;
        }
    }

    private void Begin(Runtime runtime)
    {
        if (runtime.Ui.TextMeasurer != fonts) runtime.Ui.TextMeasurer = fonts;
        screenH = runtime.Screen.Height;
        screenW = runtime.Screen.Width;
        // Reading the draw list lays out its deferred parts: here, not on the placing's thread.
        var list = runtime.Ui.DrawList;
        if (runStart.Length < list.Count)
        {
            runStart = new int[Math.Max(list.Count, runStart.Length * 2)];
            runCount = new int[runStart.Length];
            shapesOf = new bool[runStart.Length];
            kindOf = new ItemKind[runStart.Length];
            clipOf = new Rect?[runStart.Length];
            elementOf = new Component?[runStart.Length];
        }
        // What was read back of the cells pre-drawn before, ahead of the placing that uses it.
        atlas.ApplyRead();
        preDrawn.BeginFrame();
        atlas.BeginFrame();
        shapes.BeginFrame();
    }

    /// <summary>Pre-draws what the placing reserved and hands it to the driver.</summary>
    private void PreDraw()
    {
        // Rows emptied while placing are cleared before new cells are drawn on them.
        preDrawn.ClearEmptiedRows();
        atlas.Flush();
        shapes.Flush(painter);
        // Worked out on the thread pool while the caller walks and draws the scene; Draw
        // waits for it (or does it itself if it has not started yet).
        covering = Task.Factory.StartNew(leaveOutCovered ??= LeaveOutCovered, CancellationToken.None,
            TaskCreationOptions.None, TaskScheduler.Default);
        coverOfFrame = covering;
        // Handed to the driver now, the new cells are drawn while the caller does other work
        // (the scene walk); left queued, they would be drawn with the 3D view, and the first
        // quad read from them would wait for all of it.
        if (preDrawn.Unflushed)
        {
            GlSync.Flush();
            preDrawn.Flushed();
        }
    }

    /// <summary>Draws the interface as the last <see cref="Prepare"/> laid it out, preparing
    /// it first when that was for another runtime. It reads nothing of the interface, which
    /// may change meanwhile; what goes wrong is reported by <see cref="ReportDrawErrors"/>.</summary>
    public void Draw(Runtime runtime)
    {
        if (prepared != runtime) Prepare(runtime);
        long t0 = Stopwatch.GetTimestamp();
        FinishCovering();
        cachedRuns = directRuns = cachedShapes = directShapes = 0;
        Rect? clip = null;
        bool scissor = false;
        for (int index = 0; index < laidOut; index++)
        {
            var kind = kindOf[index];
            if (kind == ItemKind.Gone) continue;
            if (clipOf[index] != clip)
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = false;
                clip = clipOf[index];
                if (clip is { } c)
                {
                    int x0 = (int)MathF.Floor(c.X), x1 = (int)MathF.Ceiling(c.XMax);
                    int yTop = (int)MathF.Floor(screenH - c.YMax), yBottom = (int)MathF.Ceiling(screenH - c.Y);
                    Raylib.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
                    scissor = true;
                }
            }
            if (clip is { } cl && (cl.Width <= 0 || cl.Height <= 0)) continue;
            try
            {
                switch (kind)
                {
                    case ItemKind.Shapes:
                        DrawShapes(index);
                        break;
                    case ItemKind.Text:
                        DrawText(index);
                        break;
                }
            }
            catch (Exception e)
            {
                drawErrors.Add((e, elementOf[index]!));
            }
        }
        SetMode(Mode.Plain);
        if (scissor) Raylib.EndScissorMode();
        LastDrawMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Reports to <paramref name="runtime"/> what went wrong in the drawing since the
    /// last call. Call it where the logic is not running.</summary>
    public void ReportDrawErrors(Runtime runtime)
    {
        foreach (var (error, where) in drawErrors) runtime.ReportError(error, where);
        drawErrors.Clear();
    }

    private readonly List<(Exception error, Component where)> drawErrors = new();

    // What each laid-out item is, its clip and its element, as the placing found them: drawing
    // reads these, not the draw list, which the next frame's logic rebuilds meanwhile.
    private enum ItemKind : byte { Gone, Other, Shapes, Text }
    private ItemKind[] kindOf = new ItemKind[64];
    private Rect?[] clipOf = new Rect?[64];
    private Component?[] elementOf = new Component?[64];

    // ------------------------------------------------------------------ text

    /// <summary>One run of a label as it will be drawn: where its line box starts on the
    /// screen (whole pixels, top-left), its fill and outline colours, and its pre-drawn
    /// cell when it could be had.</summary>
    private struct RunDraw
    {
        public string Text;
        public float Size;
        public bool Bold;
        public Vector2 Pos;
        public Vector4 Fill;
        /// <summary>The outline's colour with its opacity times the fill's, as each copy is
        /// drawn; 0 thickness for none.</summary>
        public Vector4 OutlineColor;
        public float Outline;
        public TextAtlas.Cell? Cell;
        /// <summary>Drawn inside its list's clip rectangle.</summary>
        public bool Clipped;
        /// <summary>The part of the cell drawn (from the top-left of its covered part):
        /// what labels drawn later paint over is left out; nothing at all when
        /// <see cref="Hidden"/>.</summary>
        public int PartX, PartY, PartW, PartH;
        public bool Hidden;
    }

    private readonly List<RunDraw> runs = new();
    private int[] runStart = new int[64], runCount = new int[64];
    // Whether each laid-out item's runs are shapes (else texts), and how many items were laid out.
    private bool[] shapesOf = new bool[64];
    private int laidOut;
    private int screenW;
    private int cachedRuns, directRuns;

    /// <summary>Lays out every label and shape of the frame and leaves out what is off the
    /// screen, outside its list or fully transparent, reserving room for the texts and shapes
    /// not yet in their textures (pre-drawn after, so the render target switches happen
    /// once). Errors go to <paramref name="later"/> when given, else to the runtime.</summary>
    private void LayOut(Runtime runtime, IReadOnlyList<UiDrawItem> list, List<(Exception, Component)>? later)
    {
        runs.Clear();
        cellsToFind.Clear();
        shapeDraws.Clear();
        laidOut = list.Count;
        for (int index = 0; index < list.Count; index++)
        {
            runStart[index] = 0;
            runCount[index] = 0;
            shapesOf[index] = false;
            var item = list[index];
            bool alive = item.Element.Alive();
            kindOf[index] = !alive ? ItemKind.Gone : item.Element switch
            {
                UIImage => ItemKind.Shapes,
                UIText => ItemKind.Text,
                _ => ItemKind.Other,
            };
            clipOf[index] = item.Clip;
            elementOf[index] = alive ? item.Element : null;
            if (!alive) continue;
            if (item.Clip is { } cl && (cl.Width <= 0 || cl.Height <= 0)) continue;
            if (item.Element is UIText text)
            {
                runStart[index] = runs.Count;
                try
                {
                    PrepareText(text, item);
                }
                catch (Exception e) when (e is not DrawingThreadOnlyException)
                {
                    Report(e, item.Element);
                    runs.RemoveRange(runStart[index], runs.Count - runStart[index]);
                }
                runCount[index] = runs.Count - runStart[index];
            }
            else if (item.Element is UIImage image)
            {
                runStart[index] = shapeDraws.Count;
                shapesOf[index] = true;
                try
                {
                    PrepareImage(image, item);
                }
                catch (Exception e) when (e is not DrawingThreadOnlyException)
                {
                    Report(e, item.Element);
                    shapeDraws.RemoveRange(runStart[index], shapeDraws.Count - runStart[index]);
                }
                finally
                {
                    painter.Recording = null;
                }
                runCount[index] = shapeDraws.Count - runStart[index];
            }
        }

        void Report(Exception e, Component where)
        {
            if (later != null) later.Add((e, where));
            else runtime.ReportError(e, where);
        }
    }

    private readonly CoverMask cover = new();
    private Func<CoverMask>? leaveOutCovered;
    private Task<CoverMask>? covering, coverOfFrame;

    /// <summary>
    /// What the labels and shapes of the frame last prepared for <paramref name="runtime"/>
    /// paint over completely once they are drawn, as a task that ends when that is worked out; null when
    /// the frame now drawn was not prepared. It stays as it is until the next frame is prepared.
    /// </summary>
    internal Task<CoverMask>? CoverOf(Runtime runtime) => prepared == runtime ? coverOfFrame : null;

    // The labels' parts are worked out before anything reads or changes them.
    private void FinishCovering()
    {
        covering?.Wait();
        covering = null;
    }

    /// <summary>
    /// Walks the interface from the last drawn to the first and leaves out of each pre-drawn
    /// label the pixels that labels and shapes after it paint over completely (labels drawn
    /// at full opacity from cells read back already, the inside of opaque upright shapes,
    /// both outside any list): its quad shrinks to the box round the rest, or it is not
    /// drawn at all. Where the flying payouts pile up, most of the lower ones are hidden this
    /// way, and the picture is the same. What is painted over in the end is the mask returned.
    /// </summary>
    private CoverMask LeaveOutCovered()
    {
        cover.Reset(screenW, screenH);
        var all = CollectionsMarshal.AsSpan(runs);
        var allShapes = CollectionsMarshal.AsSpan(shapeDraws);
        for (int index = laidOut - 1; index >= 0; index--)
        {
            if (shapesOf[index])
            {
                for (int i = runStart[index] + runCount[index] - 1; i >= runStart[index]; i--) CoverWith(allShapes[i]);
                continue;
            }
            for (int i = runStart[index] + runCount[index] - 1; i >= runStart[index]; i--) LeaveOutCovered(ref all[i]);
        }
        return cover;
    }

    private void CoverWith(in ShapeDraw draw)
    {
        if (draw.Clipped || !painter.ShaderOk) return;
        var (wide, tall, middle) = draw.Shape.SolidBoxes();
        Cover(wide);
        Cover(tall);
        Cover(middle);

        // The pixels whose centres lie inside the box.
        void Cover(UiPainter.SolidBox box)
        {
            if (box.IsEmpty) return;
            cover.CoverBox((int)MathF.Ceiling(box.Left - 0.5f), (int)MathF.Ceiling(box.Top - 0.5f),
                (int)MathF.Floor(box.Right - 0.5f), (int)MathF.Floor(box.Bottom - 0.5f));
        }
    }

    private void LeaveOutCovered(ref RunDraw run)
    {
        if (run.Hidden) return;
        if (run.Cell is not { Ink: { } ink, Solid: { } solid } cell || !atlas.IsCurrent(cell)) return;
        int x = (int)run.Pos.X + cell.DrawX, y = (int)run.Pos.Y + cell.DrawY;
        if (!cover.Uncovered(ink, cell.Stride, cell.DrawW, cell.DrawH, x, y, out run.PartX, out run.PartY, out run.PartW, out run.PartH))
        {
            // Every pixel it would change is painted over later (or off the screen).
            run.Hidden = true;
            return;
        }
        if (!run.Clipped && UiPainter.ToColor(run.Fill).A == 255) cover.Cover(solid, cell.Stride, cell.DrawH, x, y);
    }

    /// <summary>The part of the screen an item can show in: its list's clip rectangle, if
    /// any (raylib's pixels, y down).</summary>
    private (float left, float top, float right, float bottom) Visible(in UiDrawItem item)
    {
        float left = 0, top = 0, right = screenW, bottom = screenH;
        if (item.Clip is { } c)
        {
            left = MathF.Max(left, c.X);
            right = MathF.Min(right, c.XMax);
            top = MathF.Max(top, screenH - c.YMax);
            bottom = MathF.Min(bottom, screenH - c.Y);
        }
        return (left, top, right, bottom);
    }

    private void PrepareText(UIText text, UiDrawItem item)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.a <= 0.001f) return;
        float scale = item.Scale.Y;
        if (scale <= 0.001f) return;
        var baseColor = Mul(text.Color, item.Tint);
        float outline = text.Outline.a > 0.001f ? MathF.Max(1f, text.OutlineWidth * scale) : 0;
        var visible = Visible(item);
        // Most labels (the flying payouts among them) are one line of one style: placed
        // without building a layout.
        if (TextLayout.TryPlaceSingleLine(text, item.ScreenRect, scale, fonts, out var single))
        {
            PrepareRun(single, text, item, baseColor, outline, visible);
            return;
        }
        foreach (var run in TextLayout.Kept(text, item.ScreenRect, scale, fonts).Runs)
            PrepareRun(run, text, item, baseColor, outline, visible);
    }

    private void PrepareRun(in PlacedRun run, UIText text, in UiDrawItem item, Rgba baseColor, float outline,
        (float left, float top, float right, float bottom) visible)
    {
        var (left, top, right, bottom) = visible;
        if (run.Text.Length == 0) return;
        var own = run.Color is { } rc ? Mul(rc.WithAlpha(rc.a * text.Color.a), item.Tint) : baseColor;
        // The outline's opacity is the fill's times its own: nothing shows without the fill.
        if (!Opaque(own.a)) return;
        var pos = new Vector2(MathF.Round(run.X), MathF.Round(screenH - run.Top));
        // A rough test first, at the whole pixel size the font is drawn at (glyph quads
        // reach a few pixels past the line box, more for fonts scaled up, and the outline
        // as far again); the cell's own pixels below.
        float px = UiFonts.DrawSize(run.Size);
        float reach = 6 * MathF.Max(1, px / UiFonts.MaxLoadedSize) + outline;
        if (pos.X + run.Width * px / run.Size + reach < left || pos.X - reach > right
            || pos.Y + px + reach < top || pos.Y - reach > bottom) return;
        var draw = new RunDraw
        {
            Text = run.Text,
            Size = run.Size,
            Bold = run.Bold,
            Pos = pos,
            Fill = own.ToVector4(),
            OutlineColor = outline > 0 ? Mul(text.Outline.WithAlpha(text.Outline.a * own.a), item.Tint).ToVector4() : default,
            Outline = outline,
            Clipped = item.Clip != null,
        };
        if (outline > 0 && !Opaque(draw.OutlineColor.W)) draw.Outline = 0;
        if (preDrawnShader.Valid && PreDrawn)
        {
            byte outlineAlpha = draw.Outline > 0 ? Byte(text.Outline.a) : (byte)0;
            if (!fonts.TryGet(run.Size, run.Bold, out var font, out float drawSize))
            {
                // Its size is still to be handed to the driver (and made, perhaps, which goes
                // on in the background meanwhile): the drawing thread finds its cell.
                cellsToFind.Add((runs.Count, outlineAlpha, visible, text));
                runs.Add(draw);
                return;
            }
            if (!FindCell(ref draw, font, (int)drawSize, outlineAlpha, visible)) return;
        }
        runs.Add(draw);
    }

    /// <summary>Gives a run its pre-drawn cell; false when the cell shows nothing where the
    /// run can show.</summary>
    private bool FindCell(ref RunDraw draw, Font font, int drawSize, byte outlineAlpha,
        (float left, float top, float right, float bottom) visible)
    {
        draw.Cell = atlas.Get(draw.Text, font, drawSize, draw.Bold, UiPainter.ToColor(draw.Fill),
            draw.Outline, outlineAlpha, UiPainter.ToColor(draw.OutlineColor));
        if (draw.Cell is not { } cell) return true;
        if (cell.DrawW == 0) return false;
        float x0 = draw.Pos.X + cell.DrawX, y0 = draw.Pos.Y + cell.DrawY;
        if (x0 + cell.DrawW <= visible.left || x0 >= visible.right || y0 + cell.DrawH <= visible.top || y0 >= visible.bottom) return false;
        draw.PartW = cell.DrawW;
        draw.PartH = cell.DrawH;
        return true;
    }

    // Runs placed off the drawing thread whose font size was not with the driver yet: their
    // index in the runs, their outline's opacity, where they can show and their label.
    private readonly List<(int run, byte outlineAlpha, (float left, float top, float right, float bottom) visible, UIText label)> cellsToFind = new();

    /// <summary>Finds the cells of the runs the placing left without (drawing thread): a run
    /// whose cell shows nothing is hidden, as the placing would have left it out, and one that
    /// fails is hidden and reported as the placing would have reported it.</summary>
    private void FindLeftCells(Runtime runtime)
    {
        var all = CollectionsMarshal.AsSpan(runs);
        foreach (var (index, outlineAlpha, visible, label) in cellsToFind)
        {
            ref var draw = ref all[index];
            try
            {
                var (font, drawSize) = fonts.Get(draw.Size, draw.Bold);
                if (!FindCell(ref draw, font, (int)drawSize, outlineAlpha, visible)) draw.Hidden = true;
            }
            catch (Exception e)
            {
                draw.Hidden = true;
                runtime.ReportError(e, label);
            }
        }
        cellsToFind.Clear();
    }

    private void DrawText(int index)
    {
        int end = runStart[index] + runCount[index];
        var all = CollectionsMarshal.AsSpan(runs);
        for (int i = runStart[index]; i < end; i++)
        {
            ref readonly var run = ref all[i];
            if (run.Hidden) continue;
            if (run.Cell is { } cell && atlas.IsCurrent(cell)) DrawCell(cell, run);
            else DrawDirect(run);
        }
    }

    /// <summary>A pre-drawn text with its line box at the run's position: one quad, its
    /// label's opacity in every channel of the vertex colour (the cell holds its colours).</summary>
    private void DrawCell(TextAtlas.Cell cell, in RunDraw run)
    {
        SetMode(Mode.PreDrawn);
        byte opacity = UiPainter.ToColor(run.Fill).A;
        var tint = new Color(opacity, opacity, opacity, opacity);
        var dst = new Rectangle(run.Pos.X + cell.DrawX + run.PartX, run.Pos.Y + cell.DrawY + run.PartY, run.PartW, run.PartH);
        Raylib.DrawTexturePro(preDrawn.Texture, atlas.Source(cell, run.PartX, run.PartY, run.PartW, run.PartH), dst, Vector2.Zero, 0, tint);
        cachedRuns++;
    }

    /// <summary>A run drawn glyph by glyph: its outline (the letters drawn at offsets all
    /// round), then its letters.</summary>
    private void DrawDirect(in RunDraw run)
    {
        SetMode(Mode.Plain);
        var (font, px) = fonts.Get(run.Size, run.Bold);
        if (run.Outline > 0)
        {
            var oc = UiPainter.ToColor(run.OutlineColor);
            int steps = TextAtlas.OutlineSteps(run.Outline);
            for (int i = 0; i < steps; i++)
                Raylib.DrawTextEx(font, run.Text, run.Pos + TextAtlas.OutlineOffset(i, steps, run.Outline), px, 0, oc);
        }
        Raylib.DrawTextEx(font, run.Text, run.Pos, px, 0, UiPainter.ToColor(run.Fill));
        directRuns++;
    }

    /// <summary>How the interface is being drawn: directly (raylib's shader or the shape
    /// shader, straight alpha) or from the pre-drawn texts and shapes (their shader,
    /// premultiplied colour).</summary>
    private enum Mode { Plain, PreDrawn }

    private Mode mode;

    private void SetMode(Mode next)
    {
        if (next == mode) return;
        if (next == Mode.PreDrawn)
        {
            Raylib.BeginShaderMode(preDrawnShader.Shader);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        else
        {
            Raylib.EndBlendMode();
            Raylib.EndShaderMode();
        }
        mode = next;
    }

    /// <summary>True when a colour of this opacity leaves a mark (its alpha byte is not 0).</summary>
    private static bool Opaque(float alpha) => alpha * 255 >= 0.5f;

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    // ------------------------------------------------------------------ images

    private struct ShapeDraw
    {
        public UiPainter.Shape Shape;
        public ShapeAtlas.Cell? Cell;
        /// <summary>Drawn inside its list's clip rectangle.</summary>
        public bool Clipped;
    }

    private readonly List<UiPainter.Shape> recorded = new();
    private readonly List<ShapeDraw> shapeDraws = new();
    private int cachedShapes, directShapes;

    /// <summary>Works out the shapes an image is drawn with, leaves out those off the
    /// screen, and finds their pre-drawn cells.</summary>
    private void PrepareImage(UIImage image, UiDrawItem item)
    {
        recorded.Clear();
        painter.Recording = recorded;
        DrawImage(image, item);
        painter.Recording = null;
        var (left, top, right, bottom) = Visible(item);
        foreach (var shape in recorded)
        {
            var corner = shape.Corner;
            var quad = shape.Quad;
            if (corner.X + quad.X <= left || corner.X >= right || corner.Y + quad.Y <= top || corner.Y >= bottom) continue;
            shapeDraws.Add(new ShapeDraw
            {
                Shape = shape,
                Cell = painter.ShaderOk && preDrawnShader.Valid && PreDrawn ? shapes.Get(shape) : null,
                Clipped = item.Clip != null,
            });
        }
    }

    private void DrawShapes(int index)
    {
        int end = runStart[index] + runCount[index];
        for (int i = runStart[index]; i < end; i++)
        {
            var draw = shapeDraws[i];
            if (draw.Cell is { } cell && shapes.IsCurrent(cell))
            {
                SetMode(Mode.PreDrawn);
                var (source, dest) = shapes.Place(cell, draw.Shape);
                Raylib.DrawTexturePro(preDrawn.Texture, source, dest, Vector2.Zero, 0, Color.White);
                cachedShapes++;
            }
            else
            {
                SetMode(Mode.Plain);
                painter.Draw(draw.Shape);
                directShapes++;
            }
        }
    }


    private void DrawImage(UIImage image, UiDrawItem item)
    {
        var color = Mul(image.Color, item.Tint);
        if (color.a <= 0.001f && image.Outline.a <= 0.001f) return;
        var r = item.ScreenRect;
        if (r.Width <= 0.01f || r.Height <= 0.01f) return;
        float scale = MathF.Min(item.Scale.X, item.Scale.Y);
        var center = new Vector2(r.X + r.Width / 2, screenH - (r.Y + r.Height / 2));
        var size = new Vector2(r.Width, r.Height);
        var c = color.ToVector4();
        var outline = Mul(image.Outline, item.Tint).ToVector4();
        float ow = image.Outline.a > 0.001f ? MathF.Max(1, image.OutlineWidth * scale) : 0;
        float radius = image.CornerRadius * scale;
        var sprite = (image.Sprite ?? "").ToLowerInvariant();
        switch (sprite)
        {
            case Sprites.Rect:
                painter.Box(center, size, 0, c, outline, ow);
                break;
            case Sprites.Circle:
                painter.Box(center, size, MathF.Min(size.X, size.Y) / 2, c, outline, ow);
                break;
            case Sprites.Card:
                Card(center, size, radius, c, outline, ow, off: false);
                break;
            case Sprites.CardOff:
                Card(center, size, radius, c, outline, ow, off: true);
                break;
            case Sprites.Coin:
                Coin(center, MathF.Min(size.X, size.Y), c);
                break;
            case Sprites.Hand:
                Hand(center, MathF.Min(size.X, size.Y), c);
                break;
            case Sprites.VibrationOn:
                Phone(center, MathF.Min(size.X, size.Y), c, on: true);
                break;
            case Sprites.VibrationOff:
                Phone(center, MathF.Min(size.X, size.Y), c, on: false);
                break;
            case Sprites.Tap:
                Tap(center, MathF.Min(size.X, size.Y), c);
                break;
            default: // "rounded" and anything unknown
                painter.Box(center, size, radius, c, outline, ow);
                break;
        }
    }

    /// <summary>A raised card: a darker lip under it, a soft top-to-bottom shade and a gloss
    /// band along the top. A card that is off is greyed and flatter.</summary>
    private void Card(Vector2 center, Vector2 size, float radius, Vector4 c, Vector4 outline, float ow, bool off)
    {
        if (off) c = Grey(c);
        float lip = MathF.Max(2, MathF.Round(size.Y * 0.06f));
        var body = size - new Vector2(0, lip);
        var bodyCenter = center - new Vector2(0, lip / 2);
        painter.Box(center + new Vector2(0, 0), size, radius, Shade(c, 0.62f));
        painter.Gradient(bodyCenter, body, radius, Shade(c, off ? 1.02f : 1.12f), Shade(c, 0.93f), outline, ow);
        var gloss = new Vector2(body.X - 2 * MathF.Max(ow, radius * 0.35f + 2), body.Y * 0.38f);
        if (gloss.X > 4 && gloss.Y > 2)
        {
            var g = new Vector4(1, 1, 1, (off ? 0.10f : 0.22f) * c.W);
            painter.Gradient(bodyCenter - new Vector2(0, body.Y / 2 - gloss.Y / 2 - MathF.Max(ow, 2) - 1), gloss,
                MathF.Max(0, radius * 0.7f), g, g with { W = 0 });
        }
    }

    /// <summary>A gold coin: dark rim, bright face, a darker inner ring and a glint.</summary>
    private void Coin(Vector2 center, float d, Vector4 tint)
    {
        float r = d / 2;
        var rim = Mul(new Vector4(0.72f, 0.47f, 0.06f, 1), tint);
        var face = Mul(new Vector4(1f, 0.80f, 0.20f, 1), tint);
        var faceLow = Mul(new Vector4(0.98f, 0.68f, 0.12f, 1), tint);
        var ring = Mul(new Vector4(0.85f, 0.56f, 0.08f, 1), tint);
        painter.Circle(center + new Vector2(0, r * 0.06f), r * 0.97f, rim); // the coin's edge, seen a little from above
        painter.Gradient(center, new Vector2(d * 0.94f, d * 0.94f), r * 0.94f, face, faceLow);
        painter.Ring(center, r * 0.68f, MathF.Max(1.5f, d * 0.055f), ring);
        painter.Box(center, new Vector2(d * 0.16f, d * 0.40f), d * 0.07f, ring); // a bar in the middle
        var glint = new Vector4(1, 1, 1, 0.55f * tint.W);
        painter.Box(center + new Vector2(-r * 0.42f, -r * 0.42f), new Vector2(d * 0.11f, d * 0.24f), d * 0.055f, glint, angle: 0.75f);
    }

    /// <summary>A pointing hand, index finger up, white with a dark outline.</summary>
    private void Hand(Vector2 center, float d, Vector4 tint)
    {
        var skin = Mul(new Vector4(1f, 0.98f, 0.95f, 1), tint);
        var shadow = Mul(new Vector4(0.86f, 0.82f, 0.78f, 1), tint);
        var line = new Vector4(0.14f, 0.12f, 0.16f, tint.W);
        var cuff = Mul(new Vector4(0.28f, 0.55f, 0.95f, 1), tint);
        var o = center - new Vector2(d / 2, d / 2);
        // Parts in a unit square (x right, y down): centre x, centre y, width, height, radius, angle.
        (float x, float y, float w, float h, float r, float a)[] parts =
        {
            (0.47f, 0.33f, 0.19f, 0.58f, 0.095f, 0),      // index finger
            (0.64f, 0.50f, 0.17f, 0.26f, 0.085f, 0),      // middle, folded
            (0.78f, 0.55f, 0.15f, 0.23f, 0.075f, 0),      // ring, folded
            (0.26f, 0.62f, 0.30f, 0.16f, 0.08f, -0.55f),  // thumb
            (0.57f, 0.70f, 0.54f, 0.36f, 0.15f, 0),       // palm
        };
        float ow = MathF.Max(1.5f, d * 0.035f);
        foreach (var p in parts)
            painter.Box(o + new Vector2(p.x, p.y) * d, new Vector2(p.w, p.h) * d + new Vector2(2 * ow), p.r * d + ow, line, angle: p.a);
        painter.Box(o + new Vector2(0.57f, 0.93f) * d, new Vector2(0.50f, 0.12f) * d + new Vector2(2 * ow), 0.03f * d + ow, line);
        foreach (var p in parts)
            painter.Gradient(o + new Vector2(p.x, p.y) * d, new Vector2(p.w, p.h) * d, p.r * d, skin, shadow, angle: p.a);
        // Folded finger creases and the cuff.
        painter.Box(o + new Vector2(0.64f, 0.63f) * d, new Vector2(0.12f, 0.025f) * d, 0.012f * d, shadow);
        painter.Box(o + new Vector2(0.78f, 0.66f) * d, new Vector2(0.10f, 0.025f) * d, 0.012f * d, shadow);
        painter.Box(o + new Vector2(0.57f, 0.93f) * d, new Vector2(0.50f, 0.12f) * d, 0.03f * d, cuff);
    }

    /// <summary>A phone with shake marks either side; when off, struck through.</summary>
    private void Phone(Vector2 center, float d, Vector4 c, bool on)
    {
        float stroke = MathF.Max(2, d * 0.07f);
        var body = new Vector2(d * 0.38f, d * 0.66f);
        painter.Box(center, body, d * 0.08f, Vector4.Zero, c, stroke);
        painter.Box(center + new Vector2(0, body.Y / 2 - stroke * 1.9f), new Vector2(d * 0.10f, stroke * 0.7f), stroke * 0.35f, c);
        var marks = on ? c : c with { W = c.W * 0.45f };
        for (int side = -1; side <= 1; side += 2)
        {
            painter.Box(center + new Vector2(side * d * 0.31f, 0), new Vector2(stroke, d * 0.30f), stroke / 2, marks);
            painter.Box(center + new Vector2(side * d * 0.43f, 0), new Vector2(stroke, d * 0.18f), stroke / 2, marks);
        }
        if (!on)
        {
            var slash = new Vector2(stroke * 1.1f, d * 0.95f);
            painter.Box(center, slash + new Vector2(stroke * 1.2f, 0), stroke, new Vector4(0, 0, 0, 0.35f * c.W), angle: -0.785f);
            painter.Box(center, slash, stroke / 2, new Vector4(0.92f, 0.25f, 0.22f, c.W), angle: -0.785f);
        }
    }

    /// <summary>A tap mark: a dot in two fading rings.</summary>
    private void Tap(Vector2 center, float d, Vector4 c)
    {
        painter.Circle(center, d * 0.5f, c with { W = c.W * 0.18f });
        painter.Ring(center, d * 0.36f, MathF.Max(2, d * 0.05f), c with { W = c.W * 0.55f });
        painter.Circle(center, d * 0.2f, c);
    }

    // ------------------------------------------------------------------ colours

    private static Rgba Mul(Rgba a, Rgba b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static Vector4 Mul(Vector4 a, Vector4 b) => a * b;

    private static Vector4 Shade(Vector4 c, float k) =>
        new(MathF.Min(1, c.X * k), MathF.Min(1, c.Y * k), MathF.Min(1, c.Z * k), c.W);

    private static Vector4 Grey(Vector4 c)
    {
        float l = 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;
        var g = Vector4.Lerp(c, new Vector4(l, l, l, c.W), 0.85f);
        return new Vector4(g.X * 0.78f, g.Y * 0.78f, g.Z * 0.8f, c.W);
    }

    public void Dispose()
    {
        try
        {
            // A placing left unfinished belongs to a frame that is not drawn any more; what
            // went wrong in it was thrown where that frame ended, or is of no use now.
            laying?.Wait();
        }
        catch (AggregateException)
        {
        }
        laying = null;
        begun = null;
        FinishCovering();
        painter.Dispose();
        atlas.Dispose();
        shapes.Dispose();
        preDrawn.Dispose();
        preDrawnShader.Dispose();
        fonts.Dispose();
    }
}

/// <summary>Thrown where the interface is being placed off the drawing thread and something
/// needs the driver (a font to load, the texture to clear): the placing is then done again
/// on the drawing thread.</summary>
internal sealed class DrawingThreadOnlyException() : InvalidOperationException("This needs the drawing thread.");
