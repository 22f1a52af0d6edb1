using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using DigDesktop.Render;
using DigEngine;
using Raylib_cs;

namespace DigDesktop;

/// <summary>
/// The desktop window: opens it, feeds mouse and keyboard into the runtime's input, and
/// draws each frame: the main camera's view, its overlay cameras, the world labels, the
/// interface and the haptics cue. Each frame, call <see cref="PollInput"/> and then
/// <see cref="Advance"/>, which runs the game's logic on a thread of its own while the frame
/// before is drawn (and <see cref="DrawPlaced"/> and <see cref="Present"/> for a frame that
/// should not wait for the next one's logic). The frame cap is the caller's (vsync is off and raylib never waits).
/// </summary>
public sealed partial class DesktopBackend : IDisposable
{
    /// <summary>Interface scale reference: the portrait phone screen the game is laid out for.</summary>
    public const float ReferenceWidth = 540f, ReferenceHeight = 960f;
    private const int FontAtlasSize = 64;

    private static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeyMap();
    private readonly HashSet<Camera> overlaysDrawn = new(ReferenceEqualityComparer.Instance);
    private SceneRenderer? renderer;
    private UiRenderer? ui;
    private Font font;
    private bool ownFont;
    private Runtime? lastRuntime;
    private bool open;
    private bool f11Down;

    /// <summary>Environment variable that turns 4× multisampling on ("1").</summary>
    public const string AntialiasVariable = "DIGGAME_MSAA";

    /// <summary>4× multisampling; set before <see cref="Open"/>. Off unless <see cref="AntialiasVariable"/>
    /// is "1": on the software rasteriser it costs about half as much again per frame, and the
    /// block shader already draws crisp block edges without it.</summary>
    public bool Antialias { get; set; } = Environment.GetEnvironmentVariable(AntialiasVariable) == "1";

    /// <summary>Environment variable that, set to "1", makes each frame wait for the 3D pass to
    /// finish on the GPU before the interface is drawn, so <see cref="LastSceneMs"/> holds all of
    /// the 3D work and not only its submission (for measuring; costs a pipeline stall).</summary>
    public const string SceneTimingVariable = "DIGGAME_TIME_3D";

    /// <summary>Wait for the 3D pass after drawing it; see <see cref="SceneTimingVariable"/>.</summary>
    public bool FinishScene { get; set; } = Environment.GetEnvironmentVariable(SceneTimingVariable) == "1";

    /// <summary>Milliseconds of the last frame's 3D pass: the scene walk, the main camera and its
    /// overlays (and their completion with <see cref="FinishScene"/>), without the world labels.</summary>
    public double LastSceneMs { get; private set; }

    /// <summary>Milliseconds the last frame spent drawing world labels.</summary>
    public double LastLabelsMs { get; private set; }

    /// <summary>Milliseconds the last frame spent on the interface: laying it out, pre-drawing
    /// new texts and shapes and issuing its drawing.</summary>
    public double LastInterfaceMs { get; private set; }

    /// <summary>Milliseconds of the last frame's buffer swap: the rasteriser finishing the
    /// frame's pixels and the copy to the window.</summary>
    public double LastPresentMs { get; private set; }

    /// <summary>Milliseconds the drawing thread spent issuing the last frame: storing the
    /// re-meshed chunks and handing the 3D pass, the world labels and the interface to the
    /// rasteriser (its waits for the loose cubes and the interface's placing included). The
    /// drawing thread does little else: a frame takes about this and <see cref="LastPresentMs"/>.</summary>
    public double LastIssueMs { get; private set; }

    /// <summary>The name of the thread the game's logic runs on while a frame is drawn.</summary>
    public const string GameThreadName = GameThread.Name;

    public bool IsOpen => open;

    public bool ShouldClose => !open || Raylib.WindowShouldClose();

    /// <summary>The interface's renderer (its timings); null until the window is open.</summary>
    public UiRenderer? Interface => ui;

    /// <summary>The scene renderer (block path, counters); null until the window is open.</summary>
    public SceneRenderer? Renderer => renderer;

    /// <summary>Opens a resizable window of <paramref name="width"/> × <paramref name="height"/>
    /// pixels, or covering the screen with <paramref name="fullscreen"/>.</summary>
    public void Open(int width, int height, bool fullscreen, string title)
    {
        if (open) throw new InvalidOperationException("The window is already open.");
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Could not open a window: no display or no OpenGL 3.3 driver.");
        open = true;
        // The first strike wave of a full site meets the renderer's block removals and
        // re-meshing for the first time; compiled meanwhile, they do not stop that frame.
        Prejit.InBackground(typeof(DesktopBackend).Assembly);
        // Escape belongs to the game; the window closes from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 160);
        if (fullscreen) ToggleFullscreen();
        renderer = new SceneRenderer();
        ui = new UiRenderer();
        LoadFont();
    }

    /// <summary>Switches between the window and borderless full screen (F11 does the same).</summary>
    public void ToggleFullscreen()
    {
        if (!open) return;
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Reads the window's size, the mouse (left button = pointer) and the keys into
    /// <paramref name="rt"/>; F11 toggles full screen.</summary>
    public void PollInput(Runtime rt)
    {
        if (!open) return;
        // The buffer swap reads the window's events too, but the frame before may not have
        // been shown yet (see Draw): read them now, so the logic sees the latest input. A
        // press is taken from the key's state, which a second reading cannot hide.
        Raylib.PollInputEvents();
        bool f11 = Raylib.IsKeyDown(KeyboardKey.F11);
        if (f11 && !f11Down) ToggleFullscreen();
        f11Down = f11;
        SyncScreen(rt);
        var m = Raylib.GetMousePosition();
        rt.Input.SetPointer(new Vector2(m.X, rt.Screen.Height - m.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        foreach (var (key, rk) in Keys) rt.Input.SetKey(key, Raylib.IsKeyDown(rk));
    }

    /// <summary>Poses what only the picture needs for the frame about to be drawn, walks the
    /// scene and takes what the drawing needs of the cameras, the world labels and the haptics
    /// cue, so that drawing the frame reads nothing of the scene. It touches no GL state, so it
    /// may run while the rasteriser is still on the frame before.</summary>
    private void PrepareDraw(Runtime rt)
    {
        if (!open || renderer == null) throw new InvalidOperationException("The window is not open.");
        SyncScreen(rt);
        PrepareFrame(rt, null);
    }

    /// <summary>
    /// <see cref="PrepareDraw"/> without reading the window. With <paramref name="after"/>, on
    /// the game's thread while the frame before is drawn: the walk waits until that frame's
    /// chunks are stored and its main camera has picked its cubes, and the interface's placing
    /// until it is drawn.
    /// </summary>
    private void PrepareFrame(Runtime rt, DrawnSoFar? after)
    {
        long t0 = Stopwatch.GetTimestamp();
        rt.PrepareDraw();
        double posed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        after?.Batches.Wait();
        long t1 = Stopwatch.GetTimestamp();
        renderer!.Walk(rt);
        double walked = posed + Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        after?.Interface.Wait();
        // The interface is placed on the thread pool while the views are taken; Draw waits for it.
        ui?.BeginPrepare(rt);
        long t2 = Stopwatch.GetTimestamp();
        TakeViews(rt);
        walkMs = walked + Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
    }

    /// <summary>How far the drawing of a frame has got, for the game's thread preparing the next.</summary>
    private sealed class DrawnSoFar
    {
        /// <summary>Set once the chunks are stored and the main camera has read the walk's
        /// batches: the next walk may refill them.</summary>
        public readonly ManualResetEventSlim Batches = new(false, 0);
        /// <summary>Set once the interface is drawn.</summary>
        public readonly ManualResetEventSlim Interface = new(false, 0);

        public void Reset()
        {
            Batches.Reset();
            Interface.Reset();
        }

        public void SetAll()
        {
            Batches.Set();
            Interface.Set();
        }
    }

    private readonly DrawnSoFar drawnSoFar = new();
    private Action? walkMayGoOn;

    // What the drawing of the prepared frame reads, taken by TakeViews.
    private readonly List<SceneRenderer.CameraView> views = new();
    private readonly List<LabelDraw> labelDraws = new();
    private Rgba background = Rgba.Black;
    private HapticCue cue;
    private int frameWidth = 1, frameHeight = 1;

    /// <summary>A world label as it is drawn: its text without markup, its place on the screen
    /// (top-left, whole pixels), size, letter spacing, colours and outline offset (0: none).</summary>
    private readonly record struct LabelDraw(string Text, Vector2 At, float Size, float Spacing, Color Fill, Color Outline, float OutlineOffset);

    /// <summary>Takes the cameras' views (and starts judging the main one's cubes), the world
    /// labels' places and texts and the haptics cue of the frame just walked.</summary>
    private void TakeViews(Runtime rt)
    {
        int w = frameWidth = rt.Screen.Width, h = frameHeight = rt.Screen.Height;
        views.Clear();
        labelDraws.Clear();
        var cam = rt.MainCamera;
        if (!cam.Alive() || !cam!.IsActiveAndEnabled) cam = null;
        background = cam?.Background ?? Rgba.Black;
        if (cam != null)
        {
            var main = renderer!.ViewOf(rt, cam, w, h, overlay: false);
            views.Add(main);
            // Which loose cubes the main camera shows is judged meanwhile; Draw adds what the interface hides.
            renderer.JudgeAhead(main);
            overlaysDrawn.Clear();
            foreach (var o in cam.CameraStack)
            {
                // The stack may list a camera twice; it draws once.
                if (!o.Alive() || o == cam || !o.IsActiveAndEnabled || !overlaysDrawn.Add(o)) continue;
                views.Add(renderer.ViewOf(rt, o, w, h, overlay: true));
            }
            TakeLabels(cam, w, h);
        }
        cue = rt.Haptics is DesktopHaptics haptics ? haptics.Cue() : default;
    }

    private double walkMs;
    private bool drawn;

    /// <summary>Issues the frame <see cref="PrepareDraw"/> took and the interface placed, once
    /// its new texts are pre-drawn; tells <see cref="drawnSoFar"/> how far it got.</summary>
    private void Issue(Runtime rt)
    {
        try
        {
            long t1 = Stopwatch.GetTimestamp();
            renderer!.StoreChunks();
            double collectMs = walkMs + Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            lastRuntime = rt;
            Raylib.BeginDrawing();
            DrawFrame(rt);
            LastSceneMs += collectMs;
            LastInterfaceMs += ui?.LastPrepareMs ?? 0;
            Rlgl.DrawRenderBatchActive();
            GlSync.Flush();
            drawn = true;
            LastIssueMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        finally
        {
            // A frame that failed halfway does not hold the game's thread back.
            drawnSoFar.SetAll();
        }
    }

    /// <summary>
    /// Shows the frame issued last and finishes placing the interface of the frame prepared
    /// since (see <see cref="UiRenderer.FinishPlacing"/>), reporting what went wrong in the
    /// interface's drawing before. After it the game's logic may move on: the frame prepared is
    /// drawn from what was taken of it. Call it where the logic is not running.
    /// </summary>
    private void PresentAndPlace(Runtime rt)
    {
        if (!open || renderer == null) throw new InvalidOperationException("The window is not open.");
        Present();
        ui?.ReportDrawErrors(rt);
        ui?.FinishPlacing(rt);
        placed = true;
    }

    // A frame prepared and placed by PresentAndPlace, not issued yet.
    private bool placed;

    /// <summary>True while a frame is prepared and placed and not drawn yet (see <see cref="DrawPlaced"/>).</summary>
    public bool HasPlacedFrame => placed;

    /// <summary>
    /// One frame of the game over <paramref name="delta"/> seconds, with the input read before:
    /// with a frame waiting to be drawn, it is drawn while this frame's logic runs on the game's
    /// thread (<see cref="DrawWhileAdvancing"/>); otherwise the logic runs here and the frame is
    /// prepared. Either way it ends as <see cref="PresentAndPlace"/> does, with this frame placed
    /// and waiting to be drawn.
    /// </summary>
    public void Advance(Runtime rt, float delta)
    {
        if (placed) DrawWhileAdvancing(rt, delta);
        else
        {
            rt.Step(delta);
            PrepareDraw(rt);
        }
        PresentAndPlace(rt);
    }

    private void RequirePlaced()
    {
        if (!open || renderer == null) throw new InvalidOperationException("The window is not open.");
        if (!placed) throw new InvalidOperationException("No frame is prepared and placed: call PrepareDraw, then PresentAndPlace.");
        placed = false;
    }

    /// <summary>Issues the frame prepared and placed (see <see cref="PresentAndPlace"/>) without
    /// running any logic; <see cref="Present"/> shows it.</summary>
    public void DrawPlaced(Runtime rt)
    {
        RequirePlaced();
        ui?.PreDrawPlaced();
        Issue(rt);
        ui?.ReportDrawErrors(rt);
    }

    /// <summary>
    /// Issues the frame prepared and placed (see <see cref="PresentAndPlace"/>) here while the
    /// game's thread runs the next frame's logic over <paramref name="delta"/> seconds
    /// (<see cref="Runtime.Step"/>, with the input read before) and prepares it for drawing:
    /// its poses, the scene walk and the interface's placing begun. Returns when both are
    /// done and the frame is shown, with what failed on the game's thread thrown here.
    /// </summary>
    private void DrawWhileAdvancing(Runtime rt, float delta)
    {
        RequirePlaced();
        drawnSoFar.Reset();
        gameThread ??= new GameThread();
        advancing = (rt, delta);
        gameThread.Start(advanceOnGameThread ??= () =>
        {
            var (runtime, step) = advancing;
            runtime!.Step(step);
            PrepareFrame(runtime, drawnSoFar);
        });
        bool issued = false;
        try
        {
            ui?.PreDrawPlaced();
            Issue(rt);
            // Shown while the game's thread begins the next frame's placing.
            Present();
            issued = true;
        }
        finally
        {
            // Issue lets the game's thread through even when it fails.
            var failure = gameThread.Join();
            if (issued) failure?.Throw();
        }
    }

    private GameThread? gameThread;
    // What the game's thread runs while a frame is drawn, made once, and the frame it runs.
    private Action? advanceOnGameThread;
    private (Runtime? rt, float delta) advancing;

    /// <summary>Shows the frame issued last, once the rasteriser has finished it
    /// (the buffer swap); does nothing when no frame is waiting.</summary>
    public void Present()
    {
        if (!drawn) return;
        drawn = false;
        long swap = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastPresentMs = Stopwatch.GetElapsedTime(swap).TotalMilliseconds;
    }

    /// <summary>
    /// Writes the last frame to <paramref name="path"/> as PNG. The shown frame cannot be read
    /// back after the buffer swap, so what the last frame drawn gathered is drawn
    /// once more and read before it is shown.
    /// </summary>
    public void Screenshot(string path)
    {
        if (!open || renderer == null) throw new InvalidOperationException("The window is not open.");
        if (lastRuntime == null) throw new InvalidOperationException("No frame has been drawn yet.");
        Present();
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // raylib picks the format from the extension; write a .png beside it, then move it in place.
        string temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp.png");
        Raylib.BeginDrawing();
        DrawFrame(lastRuntime);
        // 2D shapes and text wait in raylib's batch until it is flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok;
        try
        {
            ok = Raylib.ExportImage(image, temp);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
        if (!ok || !File.Exists(temp))
        {
            File.Delete(temp);
            throw new IOException($"Could not write the screenshot {path}.");
        }
        File.Move(temp, full, overwrite: true);
    }

    public void Dispose()
    {
        if (!open) return;
        gameThread?.Dispose();
        gameThread = null;
        renderer?.Dispose();
        renderer = null;
        ui?.Dispose();
        ui = null;
        if (ownFont) Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        open = false;
    }

    private void SyncScreen(Runtime rt)
    {
        rt.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        rt.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>Draws the frame <see cref="PrepareDraw"/> took; it reads nothing of the scene.</summary>
    private void DrawFrame(Runtime rt)
    {
        int w = frameWidth, h = frameHeight;
        Raylib.ClearBackground(RaylibBridge.ToColor(background));
        long t0 = Stopwatch.GetTimestamp();
        LastSceneMs = 0;
        LastLabelsMs = 0;
        if (views.Count > 0)
        {
            // Loose cubes the interface paints over completely are left out.
            var cover = ui?.CoverOf(rt);
            foreach (var view in views) renderer!.DrawCamera(view, cover, view.Overlay ? null : walkMayGoOn ??= drawnSoFar.Batches.Set);
            drawnSoFar.Batches.Set();
            if (FinishScene)
            {
                Rlgl.DrawRenderBatchActive();
                GlFinish();
            }
            long t1 = Stopwatch.GetTimestamp();
            LastSceneMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            DrawLabels();
            if (FinishScene)
            {
                Rlgl.DrawRenderBatchActive();
                GlFinish();
            }
            LastLabelsMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        else drawnSoFar.Batches.Set();
        long t2 = Stopwatch.GetTimestamp();
        // The rasteriser starts on the 3D view while the interface is issued, instead of at
        // the buffer swap.
        Rlgl.DrawRenderBatchActive();
        GlSync.Flush();
        ui?.Draw(rt);
        drawnSoFar.Interface.Set();
        LastInterfaceMs = Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
        DrawCue(cue, w, h);
    }

    /// <summary>Takes the places and texts of the world labels the last walk found, as
    /// <paramref name="cam"/> sees them on a screen of <paramref name="w"/> × <paramref name="h"/>.</summary>
    private void TakeLabels(Camera cam, int w, int h)
    {
        float scale = Math.Min(w / ReferenceWidth, h / ReferenceHeight);
        foreach (var label in renderer!.Labels)
        {
            var p = cam.WorldToScreenPoint(label.Transform.Position);
            if (p.Z <= cam.Near) continue;
            string text = label.Text.Contains('<') ? Markup().Replace(label.Text, "") : label.Text;
            if (text.Length == 0) continue;
            float size = Math.Max(1f, label.FontSize * scale);
            float spacing = size / 24f;
            var extent = Raylib.MeasureTextEx(font, text, size, spacing);
            var at = new Vector2(MathF.Round(p.X - extent.X / 2), MathF.Round(h - p.Y - extent.Y / 2));
            float outline = label.Outline.a > 0.001f ? Math.Max(1f, MathF.Round(size / 14f)) : 0f;
            labelDraws.Add(new LabelDraw(text, at, size, spacing, RaylibBridge.ToColor(label.Color), RaylibBridge.ToColor(label.Outline), outline));
        }
    }

    private void DrawLabels()
    {
        foreach (var label in labelDraws)
        {
            if (label.OutlineOffset > 0)
            {
                float d = label.OutlineOffset;
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var off = new Vector2(MathF.Round(MathF.Cos(a) * d), MathF.Round(MathF.Sin(a) * d));
                    Raylib.DrawTextEx(font, label.Text, label.At + off, label.Size, label.Spacing, label.Outline);
                }
            }
            Raylib.DrawTextEx(font, label.Text, label.At, label.Size, label.Spacing, label.Fill);
        }
    }

    private static void DrawCue(HapticCue cue, int w, int h)
    {
        if (!cue.Visible) return;
        if (cue.Glow > 0.004f)
        {
            var c = RaylibBridge.ToColor(cue.Color.WithAlpha(Math.Clamp(cue.Glow * 0.85f, 0f, 1f)));
            var none = RaylibBridge.ToColor(cue.Color.WithAlpha(0));
            int e = Math.Max(1, (int)cue.Width);
            Raylib.DrawRectangleGradientV(0, 0, w, e, c, none);
            Raylib.DrawRectangleGradientV(0, h - e, w, e, none, c);
            Raylib.DrawRectangleGradientH(0, 0, e, h, c, none);
            Raylib.DrawRectangleGradientH(w - e, 0, e, h, none, c);
        }
        if (cue.Continuous)
        {
            float inset = 3f;
            var rect = new Rectangle(inset + cue.Shake.X, inset + cue.Shake.Y, w - 2 * inset, h - 2 * inset);
            Raylib.DrawRectangleLinesEx(rect, cue.Border, new Color(255, 255, 255, 150));
        }
    }

    private void LoadFont()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");
        if (File.Exists(path))
        {
            // Latin-1 plus a few signs the game's texts use.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
                .Concat([0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2191, 0x2193, 0x2605, 0x00D7])
                .Distinct().ToArray();
            font = Raylib.LoadFontEx(path, FontAtlasSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                ownFont = true;
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return;
            }
        }
        font = Raylib.GetFontDefault();
        ownFont = false;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            if (Enum.TryParse<KeyboardKey>(key.ToString(), out var rk)) list.Add((key, rk));
        }
        return list.ToArray();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinishNative();

    private static void GlFinish()
    {
        try
        {
            GlFinishNative();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No system GL library by that name (not Linux): the timing covers submission only.
        }
    }

    [GeneratedRegex("<[^<>]{0,40}>")]
    private static partial Regex Markup();
}
