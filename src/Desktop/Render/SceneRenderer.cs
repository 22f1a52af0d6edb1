using System.Numerics;
using DigEngine;
using Raylib_cs;

namespace DigDesktop.Render;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderCounters(int InstancedCubes, int MergedBlocks, int MergedFaces, int DrawCalls, int ChunksRebuilt,
    int DrawnCubes = 0, int DrawnChunks = 0, int Chunks = 0, int DrawnAsDots = 0);

/// <summary>
/// Draws the scene's cube meshes with raylib's GL layer: what a <see cref="SceneCollector"/>
/// gathered, the merged chunks (re-meshed only when the grid marks a chunk dirty, each in a
/// vertex buffer it keeps) and the loose cubes. On a software rasteriser every vertex and
/// triangle is CPU time, so each camera draws only what it can show: chunks inside its view,
/// nearest first, and of each only the face directions that can turn to the camera; loose cubes inside its view, not buried in the settled blocks and not smaller
/// than a pixel and a half, as the three faces they turn to the camera, opaque ones in one draw
/// roughly front to back and see-through ones after them, from one vertex buffer that lives as
/// long as the renderer; opaque cubes under <see cref="DotPixels"/> as single lit points. One
/// shader lights chunks and cubes alike (per vertex, flat faces, block edges in the fragment
/// stage), and there is no depth pre-pass and no multisampling. Everything opaque is drawn
/// without blending (a fully opaque colour blends to itself). The loose cubes are picked and
/// written on a worker thread while the chunks are submitted. Needs an open window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Environment variable that picks the block path: "merged" or "instanced".</summary>
    public const string ModeVariable = "DIGGAME_BLOCKS";

    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    private static readonly Rgba DefaultAmbient = new(0.45f, 0.45f, 0.5f, 1f);

    /// <summary>Opaque loose cubes whose largest side spans fewer pixels than this are drawn as dots.</summary>
    public const float DotPixels = 3f;

    private readonly Shader looseShader;
    private readonly Shader dotShader;
    private readonly int dotViewProjectionLoc;
    private readonly ShaderLights looseLights;
    private readonly int viewProjectionLoc;
    private readonly CubeStream stream;
    // Points go through the system GL library directly, which is only named for Linux.
    private readonly InstanceCuller culler = new() { DotPixels = OperatingSystem.IsLinux() ? SceneRenderer.DotPixels : 0 };
    private CubeInstance[] shown = new CubeInstance[1024];
    private readonly List<(float depth, ChunkKey key)> visibleChunks = new();
    private int drawnChunks;

    private readonly SceneCollector collector = new();
    private readonly ChunkStore chunkStore;
    // The dirty chunks of a frame and their faces, one list each.
    private readonly List<ChunkKey> dirtyChunks = new();
    private readonly List<List<BlockFace>> chunkFaces = new();
    private Action<int>? findFaces;
    /// <summary>Below this many dirty chunks their faces are found on this thread.</summary>
    private const int ParallelChunks = 16;
    private int drawCalls;
    private int chunksRebuilt;
    private bool disposed;

    public SceneRenderer()
    {
        looseShader = Raylib.LoadShaderFromMemory(Shaders.LooseVertex, Shaders.Fragment);
        dotShader = Raylib.LoadShaderFromMemory(Shaders.DotVertex, Shaders.DotFragment);
        if (!Raylib.IsShaderValid(looseShader) || !Raylib.IsShaderValid(dotShader))
            throw new InvalidOperationException("The block shaders did not compile (see the log above).");
        viewProjectionLoc = Raylib.GetShaderLocation(looseShader, "viewProjection");
        dotViewProjectionLoc = Raylib.GetShaderLocation(dotShader, "viewProjection");
        looseLights = new ShaderLights(looseShader);
        stream = new CubeStream();
        chunkStore = new ChunkStore();
        BlockMode = ModeFromEnvironment();
        // The framework's parallel loop is compiled at its first use. Used once here, on the
        // pool, it is ready for the first frame that re-meshes many chunks at once (the first
        // strike wave of a full site), which would otherwise wait 7-8 ms for the compiler.
        Task.Run(static () => Parallel.For(0, ParallelChunks, static _ => { }));
    }

    /// <summary>The block path; switching empties the merged chunks or starts filling them.</summary>
    public BlockDrawMode BlockMode
    {
        get => collector.BlockMode;
        set => collector.BlockMode = value;
    }

    /// <summary>What the last frame drew.</summary>
    public RenderCounters Counters => new(collector.InstancedCubes, collector.Grid.Count, chunkStore.Faces, drawCalls, chunksRebuilt,
        culler.Kept, drawnChunks, chunkStore.Count, culler.KeptAsDots);

    /// <summary>Milliseconds the last <see cref="Collect"/> took (scene walk and chunk rebuilds).</summary>
    public double LastCollectMs { get; private set; }

    /// <summary>Milliseconds of the last <see cref="Collect"/> spent re-meshing changed chunks.</summary>
    public double LastRebuildMs { get; private set; }

    /// <summary>World labels found by the last <see cref="Collect"/>, in scene order.</summary>
    public IReadOnlyList<WorldLabel> Labels => collector.Labels;

    public static BlockDrawMode ModeFromEnvironment() =>
        string.Equals(Environment.GetEnvironmentVariable(ModeVariable), "instanced", StringComparison.OrdinalIgnoreCase)
            ? BlockDrawMode.Instanced
            : BlockDrawMode.Merged;

    /// <summary>Walks the live scene of <paramref name="rt"/>: sorts renderers into the
    /// merged grid and the instanced batches, and rebuilds the chunks that changed.</summary>
    public void Collect(Runtime rt)
    {
        Walk(rt);
        StoreChunks();
    }

    /// <summary>The part of <see cref="Collect"/> that touches no GL state: the walk and the
    /// faces of the changed chunks. It may run while the rasteriser is still on the frame
    /// before, or on another thread while the frame before is issued, once that frame's
    /// chunks are stored and its main camera has picked its cubes; <see cref="StoreChunks"/>
    /// then hands the faces to their buffers.</summary>
    public void Walk(Runtime rt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The judging begun for the frame before reads the batches the walk refills.
        FinishAhead();
        overlayCopied = false;
        collector.Collect(rt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        FindDirtyFaces();
        LastRebuildMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        LastCollectMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>How <paramref name="cam"/> sees what the last walk gathered, on a target of
    /// <paramref name="width"/> × <paramref name="height"/>: taken before the scene moves on, so
    /// that drawing it reads nothing of the camera or the scene.</summary>
    internal CameraView ViewOf(Runtime rt, Camera cam, int width, int height, bool overlay)
    {
        var job = JobFor(rt, cam, width, height, overlay, out var projection);
        return new CameraView(cam, overlay, projection, cam.ViewMatrix, job);
    }

    /// <summary>One camera's view of a frame, see <see cref="ViewOf"/>.</summary>
    internal readonly record struct CameraView(Camera Camera, bool Overlay, Matrix4x4 Projection, Matrix4x4 View, LooseJob Job);

    /// <summary>Draws <paramref name="view"/>; with <paramref name="cover"/>, the loose cubes
    /// whose pixels the interface drawn after paints over completely are left out (the task
    /// gives what it paints over, on a screen of the view's size). The main view calls
    /// <paramref name="batchesRead"/> as soon as it has read what it needs of the walk's
    /// batches and grid: from then on the next walk may refill them. Overlays draw copies of
    /// theirs, taken with their view.</summary>
    internal void DrawCamera(in CameraView view, Task<CoverMask>? cover, Action? batchesRead = null)
    {
        var work = view.Job with { Cover = cover };
        bool overlay = view.Overlay;
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibBridge.ToRaylib(view.Projection));
        Rlgl.SetMatrixModelView(RaylibBridge.ToRaylib(view.View));
        looseLights.Set(work.Light, work.Eye);
        var viewProjection = work.ViewProjection;
        var volume = work.Volume;
        var eye = work.Eye;
        if (!overlay)
        {
            drawCalls = 0;
            drawnChunks = 0;
            culler.ResetCounts();
        }
        // An overlay judges its own cubes, after what was begun ahead is over.
        if (overlay) FinishAhead();
        looseJob = work with { Judged = overlay ? null : TakeAhead(view.Camera, work) };
        looseReady = 0;
        looseWritten = 0;
        Task? job = null;
        if (overlay)
        {
            PrepareLoose();
        }
        else
        {
            // The loose cubes are picked and written on another thread while the chunks are
            // handed to the rasteriser, which takes this one (it only reads what the walk left),
            // and each stretch of their corners is drawn as soon as it is written.
            job = Task.Factory.StartNew(prepareLoose ??= PrepareLoose, CancellationToken.None, TaskCreationOptions.None, TaskScheduler.Default);
            DrawChunks(volume, viewProjection, eye);
            // Handed to the rasteriser now, the chunks are rasterised while the loose cubes are
            // issued; left queued with the rest of the view, all of it would only start at its
            // end, and the interface (and the buffer swap) would wait for more of it.
            if (visibleChunks.Count > 0) GlSync.Flush();
            // Not started yet: waiting on it runs it here.
            if (job.Status is TaskStatus.Created or TaskStatus.WaitingForActivation or TaskStatus.WaitingToRun) job.Wait();
            WaitFor(ref looseReady, 1, job);
            batchesRead?.Invoke();
        }
        if (stream.PreparedDots > 0)
        {
            Rlgl.EnableShader(dotShader.Id);
            Rlgl.SetUniformMatrix(dotViewProjectionLoc, RaylibBridge.ToRaylib(viewProjection));
            drawCalls += stream.DrawDots();
            Rlgl.DisableShader();
        }
        int stretches = stream.Stretches;
        if (stretches > 0)
        {
            Rlgl.EnableShader(looseShader.Id);
            Rlgl.SetUniformMatrix(viewProjectionLoc, RaylibBridge.ToRaylib(viewProjection));
            // Opaque and see-through cubes from one buffer: the see-through ones come last, in scene order.
            for (int k = 0; k < stretches; k++)
            {
                WaitFor(ref looseWritten, k + 1, job);
                drawCalls += stream.DrawStretch(k);
            }
            Rlgl.DisableShader();
        }
        job?.GetAwaiter().GetResult();
        Raylib.EndMode3D();
    }

    /// <summary>Waits until <paramref name="field"/> reaches <paramref name="atLeast"/>, set by
    /// <paramref name="job"/>; a job that failed or ended early throws here.</summary>
    private static void WaitFor(ref int field, int atLeast, Task? job)
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref field) < atLeast)
        {
            if (job == null || job.IsCompleted)
            {
                job?.GetAwaiter().GetResult();
                if (Volatile.Read(ref field) < atLeast) throw new InvalidOperationException("The loose cubes were not prepared.");
                return;
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    // Set by PrepareLoose: 1 once the cubes are picked and the dots written, and the stretches of corners written.
    private int looseReady, looseWritten;

    /// <summary>What <see cref="PrepareLoose"/> works on for one camera; <see cref="Judged"/>,
    /// when set, judges its cubes already (see <see cref="JudgeAhead"/>).</summary>
    internal readonly record struct LooseJob(IReadOnlyList<InstanceBatch> Batches, ViewVolume Volume, BlockGrid? Solid, SceneLight Light, Vector3 Eye,
        Task<CoverMask>? Cover, Matrix4x4 ViewProjection, int Width, int Height, Task? Judged = null);

    /// <summary>The loose-cube work of <paramref name="cam"/> on a target of <paramref name="width"/>
    /// × <paramref name="height"/>, and the projection it draws with.</summary>
    private LooseJob JobFor(Runtime rt, Camera cam, int width, int height, bool overlay, out Matrix4x4 projection)
    {
        float aspect = Math.Max(1, width) / (float)Math.Max(1, height);
        // The main view uses all but the nearest sliver of the depth range; overlays use that sliver.
        projection = overlay
            ? RaylibBridge.Projection(cam, aspect, -1f, -0.99f)
            : RaylibBridge.Projection(cam, aspect, -0.99f, 1f);
        var eye = cam.Transform.Position;
        float focal = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        // Culling uses the whole depth range; the slice only decides where the depth lands.
        var volume = new ViewVolume(cam.ViewMatrix * RaylibBridge.Projection(cam, aspect), focal, Math.Max(1, height));
        var grid = collector.Grid;
        // A camera inside the settled blocks sees them from within: nothing counts as buried then.
        bool buriedHides = !overlay && grid.Count > 0 && !grid.ContainsBox(eye - new Vector3(0.01f), eye + new Vector3(0.01f));
        return new LooseJob(overlay ? OverlayCopy() : collector.MainBatches, volume, buriedHides ? grid : null, LightOf(rt), eye,
            null, cam.ViewMatrix * projection, width, height);
    }

    // The overlays' batches as the last walk left them, copied once for every overlay view.
    private readonly List<InstanceBatch> overlayCopy = new();
    private readonly List<InstanceBatch> overlaySpares = new();
    private bool overlayCopied;

    /// <summary>The overlays' batches, copied (once a walk) so that drawing them does not
    /// hold the next walk back; they are few.</summary>
    private List<InstanceBatch> OverlayCopy()
    {
        if (overlayCopied) return overlayCopy;
        overlayCopy.Clear();
        var from = collector.OverlayBatches;
        for (int i = 0; i < from.Count; i++)
        {
            if (i == overlaySpares.Count) overlaySpares.Add(new InstanceBatch(from[i].Material));
            overlaySpares[i].CopyFrom(from[i]);
            overlayCopy.Add(overlaySpares[i]);
        }
        overlayCopied = true;
        return overlayCopy;
    }

    // The judging begun by JudgeAhead, for which camera and work.
    private Task? ahead;
    private Camera? aheadCamera;
    private LooseJob aheadJob;
    private Action? judgeAhead;

    /// <summary>
    /// Starts judging, on the thread pool, which of the loose cubes the walk gathered the main
    /// camera's <paramref name="view"/> shows (in its view, big enough, not buried), so that
    /// <see cref="DrawCamera(in CameraView, Task{CoverMask}?, Action?)"/> for the same view only has to
    /// leave out what the interface paints over. Call it after <see cref="Walk"/>.
    /// </summary>
    internal void JudgeAhead(in CameraView view)
    {
        FinishAhead();
        aheadJob = view.Job;
        aheadCamera = view.Camera;
        ahead = Task.Factory.StartNew(judgeAhead ??= () => culler.JudgeAll(aheadJob.Batches, aheadJob.Volume, aheadJob.Solid),
            CancellationToken.None, TaskCreationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The judging begun ahead when it was for <paramref name="job"/>'s view; otherwise
    /// it is waited for and dropped, and null comes back.</summary>
    private Task? TakeAhead(Camera cam, in LooseJob job)
    {
        var task = ahead;
        if (task == null) return null;
        bool same = aheadCamera == cam && aheadJob.Width == job.Width && aheadJob.Height == job.Height &&
            aheadJob.ViewProjection == job.ViewProjection && aheadJob.Eye == job.Eye &&
            aheadJob.Solid == job.Solid && aheadJob.Batches == job.Batches;
        if (!same) FinishAhead();
        ahead = null;
        aheadCamera = null;
        return same ? task : null;
    }

    /// <summary>Waits for the judging begun ahead, if any, and drops it.</summary>
    private void FinishAhead()
    {
        var task = ahead;
        ahead = null;
        aheadCamera = null;
        task?.GetAwaiter().GetResult();
    }

    private LooseJob looseJob;
    private Action? prepareLoose;

    /// <summary>Picks the loose cubes the camera of <see cref="looseJob"/> shows and writes their
    /// dots and, stretch by stretch, their corners for <see cref="stream"/>, telling how far it
    /// got in <see cref="looseReady"/> and <see cref="looseWritten"/>; draws nothing, so it may run on any thread.</summary>
    private void PrepareLoose()
    {
        var (batches, volume, solid, light, eye, coverTask, viewProjection, width, height, judged) = looseJob;
        if (judged != null) judged.GetAwaiter().GetResult();
        else culler.JudgeAll(batches, volume, solid);
        ScreenCover? cover = null;
        // What the interface paints over is worked out meanwhile on another thread.
        if (coverTask?.GetAwaiter().GetResult() is { } mask && mask.Width == width && mask.Height == height)
            cover = new ScreenCover(mask, viewProjection, width, height);
        culler.Begin();
        culler.ClearDots();
        culler.AddJudged(batches, opaque: true, cover);
        int opaque = culler.Finish(sort: true, ref shown, 0);
        stream.PrepareDots(culler.Dots, culler.DotSizes, light, eye);
        culler.Begin();
        // See-through cubes keep the scene's order, material by material, as before.
        culler.AddJudged(batches, opaque: false, cover);
        int clear = culler.Finish(sort: false, ref shown, opaque);
        stream.SetCubes(shown, opaque + clear, opaque, eye);
        Volatile.Write(ref looseReady, 1);
        int stretches = stream.Stretches;
        for (int k = 0; k < stretches; k++)
        {
            stream.WriteStretch(k);
            Volatile.Write(ref looseWritten, k + 1);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        FinishAhead();
        chunkStore.Dispose();
        stream.Dispose();
        Raylib.UnloadShader(looseShader);
        Raylib.UnloadShader(dotShader);
    }

    // --- merged chunk meshes ---

    /// <summary>Finds the faces of the dirty chunks, several chunks at a time on the thread pool
    /// (finding them only reads the grid).</summary>
    private void FindDirtyFaces()
    {
        var grid = collector.Grid;
        dirtyChunks.Clear();
        if (grid.DirtyChunks.Count == 0) return;
        dirtyChunks.AddRange(grid.DirtyChunks);
        int n = dirtyChunks.Count;
        while (chunkFaces.Count < n) chunkFaces.Add(new List<BlockFace>());
        if (n < ParallelChunks) for (int i = 0; i < n; i++) FindFaces(i);
        else Parallel.For(0, n, findFaces ??= FindFaces);
    }

    /// <summary>Starts drawing the frame <see cref="Walk"/> gathered: the counts start again, and
    /// the faces it found go to their chunks' buffers, in the grid's order. The next walk may
    /// start once this is done.</summary>
    public void StoreChunks()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        drawCalls = 0;
        chunksRebuilt = 0;
        drawnChunks = 0;
        stream.BeginFrame();
        culler.ResetCounts();
        var grid = collector.Grid;
        int n = dirtyChunks.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            if (grid.HasChunk(dirtyChunks[i])) chunksRebuilt++;
            chunkStore.Set(dirtyChunks[i], chunkFaces[i]);
        }
        dirtyChunks.Clear();
        grid.ClearDirty();
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        LastRebuildMs += ms;
        LastCollectMs += ms;
    }

    private void FindFaces(int i)
    {
        var list = chunkFaces[i];
        list.Clear();
        var grid = collector.Grid;
        if (grid.HasChunk(dirtyChunks[i])) grid.BuildChunk(dirtyChunks[i], list);
    }

    // --- drawing ---

    private void DrawChunks(in ViewVolume volume, Matrix4x4 viewProjection, Vector3 eye)
    {
        const float half = BlockGrid.ChunkBlocks / 2f;
        visibleChunks.Clear();
        foreach (var key in chunkStore.Keys)
        {
            // A chunk spans cells [8k, 8k + 8) in world units, and a block reaches half a unit past its centre.
            var centre = new Vector3(key.X, key.Y, key.Z) * BlockGrid.ChunkBlocks + new Vector3(half - 0.5f);
            if (!volume.Intersects(centre, new Vector3(half + 0.5f))) continue;
            visibleChunks.Add((volume.Depth(centre), key));
        }
        if (visibleChunks.Count == 0) return;
        // Nearest first: what is in front fills the depth buffer before what it hides is shaded.
        visibleChunks.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        Rlgl.EnableShader(looseShader.Id);
        Rlgl.SetUniformMatrix(viewProjectionLoc, RaylibBridge.ToRaylib(viewProjection));
        // Merged blocks are opaque: their colour replaces what is behind them, as blending would give.
        Rlgl.DisableColorBlend();
        foreach (var (_, key) in visibleChunks) drawCalls += chunkStore.Draw(key, eye);
        Rlgl.EnableColorBlend();
        Rlgl.DisableShader();
        drawnChunks += visibleChunks.Count;
    }

    private static SceneLight LightOf(Runtime rt)
    {
        var l = DirectionalLight.Main;
        if (l.Alive() && l!.IsActiveAndEnabled && l.SceneObject.Runtime == rt)
        {
            var dir = l.Transform.Forward;
            dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : DefaultLightDirection;
            return new SceneLight(dir, RaylibBridge.Rgb(l.Color) * l.Intensity, RaylibBridge.Rgb(l.Ambient));
        }
        return new SceneLight(DefaultLightDirection, Vector3.One, RaylibBridge.Rgb(DefaultAmbient));
    }

    private sealed class ShaderLights(Shader shader)
    {
        private readonly int dir = Raylib.GetShaderLocation(shader, "lightDir");
        private readonly int color = Raylib.GetShaderLocation(shader, "lightColor");
        private readonly int ambient = Raylib.GetShaderLocation(shader, "ambient");
        private readonly int view = Raylib.GetShaderLocation(shader, "viewPos");

        public void Set(SceneLight light, Vector3 eye)
        {
            Raylib.SetShaderValue(shader, dir, light.Direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, color, light.Color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, ambient, light.Ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, view, eye, ShaderUniformDataType.Vec3);
        }
    }
}
