using System.Numerics;
using DigEngine;
using Raylib_cs;

namespace DigDesktop.Render;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderCounters(int InstancedCubes, int MergedBlocks, int MergedFaces, int DrawCalls, int ChunksRebuilt,
    int DrawnCubes = 0, int DrawnChunks = 0, int Chunks = 0, int DrawnAsDots = 0);

/// <summary>
/// Draws the scene's cube meshes with raylib: what a <see cref="SceneCollector"/> gathered,
/// the merged chunk meshes (re-meshed only when the grid marks a chunk dirty) and the
/// instanced cubes. On a software rasteriser every vertex is CPU time, so each camera draws
/// only what it can show: chunks inside its view, nearest first; cubes inside its view, not
/// buried in the settled blocks and not smaller than a pixel and a half, opaque ones in one
/// draw roughly front to back and see-through ones after them, all from one instance buffer
/// that lives as long as the renderer. The instanced cube has eight corners
/// (see <see cref="CubeFaces.ProvokingCorner"/>). Needs an open window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Environment variable that picks the block path: "merged" or "instanced".</summary>
    public const string ModeVariable = "DIGGAME_BLOCKS";
    private const int MaxFacesPerMesh = 65532 / 4;

    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    private static readonly Rgba DefaultAmbient = new(0.45f, 0.45f, 0.5f, 1f);

    /// <summary>Opaque loose cubes whose largest side spans fewer pixels than this are drawn as dots.</summary>
    public const float DotPixels = 3f;

    private readonly Shader looseShader;
    private readonly Shader dotShader;
    private readonly int dotViewProjectionLoc;
    private readonly Shader mergedShader;
    private Raylib_cs.Material mergedMaterial;
    private readonly ShaderLights looseLights;
    private readonly ShaderLights mergedLights;
    private readonly int viewProjectionLoc;
    private readonly CubeStream stream;
    private readonly InstanceCuller culler = new();
    private CubeInstance[] shown = new CubeInstance[1024];
    private readonly List<(float depth, Mesh mesh)> visibleChunks = new();
    private int drawnChunks;

    private readonly SceneCollector collector = new();
    private readonly Dictionary<ChunkKey, List<Mesh>> chunkMeshes = new();
    private readonly List<BlockFace> faces = new();
    private int drawCalls;
    private int chunksRebuilt;
    private int mergedFaces;
    private bool disposed;

    public SceneRenderer()
    {
        looseShader = Raylib.LoadShaderFromMemory(Shaders.LooseVertex, Shaders.Fragment);
        dotShader = Raylib.LoadShaderFromMemory(Shaders.DotVertex, Shaders.DotFragment);
        mergedShader = Raylib.LoadShaderFromMemory(Shaders.MergedVertex, Shaders.Fragment);
        if (!Raylib.IsShaderValid(looseShader) || !Raylib.IsShaderValid(dotShader) || !Raylib.IsShaderValid(mergedShader))
            throw new InvalidOperationException("The block shaders did not compile (see the log above).");
        viewProjectionLoc = Raylib.GetShaderLocation(looseShader, "viewProjection");
        dotViewProjectionLoc = Raylib.GetShaderLocation(dotShader, "viewProjection");
        looseLights = new ShaderLights(looseShader);
        mergedLights = new ShaderLights(mergedShader);
        mergedMaterial = Raylib.LoadMaterialDefault();
        mergedMaterial.Shader = mergedShader;
        stream = new CubeStream();
        BlockMode = ModeFromEnvironment();
    }

    /// <summary>The block path; switching empties the merged chunks or starts filling them.</summary>
    public BlockDrawMode BlockMode
    {
        get => collector.BlockMode;
        set => collector.BlockMode = value;
    }

    /// <summary>What the last frame drew.</summary>
    public RenderCounters Counters => new(collector.InstancedCubes, collector.Grid.Count, mergedFaces, drawCalls, chunksRebuilt,
        culler.Kept, drawnChunks, chunkMeshes.Count, culler.KeptAsDots);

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
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        drawCalls = 0;
        chunksRebuilt = 0;
        drawnChunks = 0;
        stream.BeginFrame();
        culler.ResetCounts();
        collector.Collect(rt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        RebuildChunks(collector.Grid);
        LastRebuildMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        LastCollectMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Draws what <see cref="Collect"/> gathered as seen by <paramref name="cam"/>,
    /// into the current 3D target; <paramref name="overlay"/> draws the overlay objects on top.</summary>
    public void DrawCamera(Runtime rt, Camera cam, int width, int height, bool overlay)
    {
        float aspect = Math.Max(1, width) / (float)Math.Max(1, height);
        // The main view uses all but the nearest sliver of the depth range; overlays use that sliver.
        var projection = overlay
            ? RaylibBridge.Projection(cam, aspect, -1f, -0.99f)
            : RaylibBridge.Projection(cam, aspect, -0.99f, 1f);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibBridge.ToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibBridge.ToRaylib(cam.ViewMatrix));
        var light = LightOf(rt);
        var eye = cam.Transform.Position;
        looseLights.Set(light, eye);
        mergedLights.Set(light, eye);
        var viewProjection = cam.ViewMatrix * projection;
        float focal = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        // Culling uses the whole depth range; the slice only decides where the depth lands.
        var volume = new ViewVolume(cam.ViewMatrix * RaylibBridge.Projection(cam, aspect), focal, Math.Max(1, height));
        if (!overlay)
        {
            drawCalls = 0;
            drawnChunks = 0;
            culler.ResetCounts();
        }
        if (!overlay) DrawChunks(volume);
        var grid = collector.Grid;
        // A camera inside the settled blocks sees them from within: nothing counts as buried then.
        bool buriedHides = !overlay && grid.Count > 0 && !grid.ContainsBox(eye - new Vector3(0.01f), eye + new Vector3(0.01f));
        var batches = overlay ? collector.OverlayBatches : collector.MainBatches;
        culler.Begin();
        culler.ClearDots();
        culler.DotPixels = DotPixels;
        for (int i = 0; i < batches.Count; i++)
        {
            if (batches[i].Opaque) culler.Add(batches[i].Span, volume, buriedHides ? grid : null);
        }
        int opaque = culler.Finish(sort: true, ref shown, 0);
        culler.DotPixels = 0;
        if (!culler.Dots.IsEmpty)
        {
            Rlgl.EnableShader(dotShader.Id);
            Rlgl.SetUniformMatrix(dotViewProjectionLoc, RaylibBridge.ToRaylib(viewProjection));
            drawCalls += stream.DrawDots(culler.Dots, culler.DotSizes, new SceneLight(light.dir, light.color, light.ambient), eye);
            Rlgl.DisableShader();
        }
        culler.Begin();
        for (int i = 0; i < batches.Count; i++)
        {
            // See-through cubes keep the scene's order, material by material, as before.
            if (!batches[i].Opaque) culler.Add(batches[i].Span, volume, null);
        }
        int clear = culler.Finish(sort: false, ref shown, opaque);
        if (opaque + clear > 0)
        {
            Rlgl.EnableShader(looseShader.Id);
            Rlgl.SetUniformMatrix(viewProjectionLoc, RaylibBridge.ToRaylib(viewProjection));
            // Opaque and see-through cubes in one go: the see-through ones come last, in scene order.
            drawCalls += stream.Draw(shown.AsSpan(0, opaque + clear), eye);
            Rlgl.DisableShader();
        }
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var list in chunkMeshes.Values)
        {
            foreach (var m in list) Raylib.UnloadMesh(m);
        }
        chunkMeshes.Clear();
        stream.Dispose();
        Raylib.UnloadShader(looseShader);
        Raylib.UnloadShader(dotShader);
        Raylib.UnloadMaterial(mergedMaterial);
    }

    // --- merged chunk meshes ---

    private void RebuildChunks(BlockGrid grid)
    {
        if (grid.DirtyChunks.Count == 0) return;
        foreach (var key in grid.DirtyChunks)
        {
            if (chunkMeshes.Remove(key, out var old))
            {
                foreach (var m in old)
                {
                    mergedFaces -= m.TriangleCount / 2;
                    Raylib.UnloadMesh(m);
                }
            }
            if (!grid.HasChunk(key)) continue;
            faces.Clear();
            grid.BuildChunk(key, faces);
            chunksRebuilt++;
            if (faces.Count == 0) continue;
            var list = new List<Mesh>();
            for (int start = 0; start < faces.Count; start += MaxFacesPerMesh)
            {
                var mesh = BuildFaces(faces, start, Math.Min(MaxFacesPerMesh, faces.Count - start));
                mergedFaces += mesh.TriangleCount / 2;
                list.Add(mesh);
            }
            chunkMeshes[key] = list;
        }
        grid.ClearDirty();
    }

    private static Mesh BuildFaces(List<BlockFace> faces, int start, int count)
    {
        var mesh = new Mesh { VertexCount = count * 4, TriangleCount = count * 2 };
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTangents();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<float>();
        var uv = mesh.TexCoordsAs<float>();
        var nrm = mesh.NormalsAs<float>();
        var col = mesh.ColorsAs<byte>();
        var glow = mesh.TangentsAs<float>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < count; i++)
        {
            var face = faces[start + i];
            var centre = face.Cell.Centre;
            var n = CubeFaces.Normals[face.Face];
            var c = RaylibBridge.ToColor(face.Look.Color);
            var e = face.Look.Emission;
            for (int k = 0; k < 4; k++)
            {
                int v = i * 4 + k;
                var p = centre + CubeFaces.Corner(face.Face, k);
                var t = CubeFaces.Uv(k);
                pos[v * 3] = p.X;
                pos[v * 3 + 1] = p.Y;
                pos[v * 3 + 2] = p.Z;
                uv[v * 2] = t.X;
                uv[v * 2 + 1] = t.Y;
                nrm[v * 3] = n.X;
                nrm[v * 3 + 1] = n.Y;
                nrm[v * 3 + 2] = n.Z;
                col[v * 4] = c.R;
                col[v * 4 + 1] = c.G;
                col[v * 4 + 2] = c.B;
                col[v * 4 + 3] = c.A;
                glow[v * 4] = e.r * e.a;
                glow[v * 4 + 1] = e.g * e.a;
                glow[v * 4 + 2] = e.b * e.a;
                glow[v * 4 + 3] = 0;
            }
            WriteQuad(idx, i);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void WriteQuad(Span<ushort> idx, int face)
    {
        int b = face * 4, o = face * 6;
        idx[o] = (ushort)b;
        idx[o + 1] = (ushort)(b + 1);
        idx[o + 2] = (ushort)(b + 2);
        idx[o + 3] = (ushort)b;
        idx[o + 4] = (ushort)(b + 2);
        idx[o + 5] = (ushort)(b + 3);
    }

    // --- drawing ---

    private void DrawChunks(in ViewVolume volume)
    {
        const float half = BlockGrid.ChunkBlocks / 2f;
        visibleChunks.Clear();
        foreach (var (key, meshes) in chunkMeshes)
        {
            // A chunk spans cells [8k, 8k + 8) in world units, and a block reaches half a unit past its centre.
            var centre = new Vector3(key.X, key.Y, key.Z) * BlockGrid.ChunkBlocks + new Vector3(half - 0.5f);
            if (!volume.Intersects(centre, new Vector3(half + 0.5f))) continue;
            float depth = volume.Depth(centre);
            foreach (var m in meshes) visibleChunks.Add((depth, m));
        }
        // Nearest first: what is in front fills the depth buffer before what it hides is shaded.
        visibleChunks.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        foreach (var (_, m) in visibleChunks)
        {
            Raylib.DrawMesh(m, mergedMaterial, Matrix4x4.Identity);
            drawCalls++;
        }
        drawnChunks += visibleChunks.Count;
    }

    private static (Vector3 dir, Vector3 color, Vector3 ambient) LightOf(Runtime rt)
    {
        var l = DirectionalLight.Main;
        if (l.Alive() && l!.IsActiveAndEnabled && l.SceneObject.Runtime == rt)
        {
            var dir = l.Transform.Forward;
            dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : DefaultLightDirection;
            return (dir, RaylibBridge.Rgb(l.Color) * l.Intensity, RaylibBridge.Rgb(l.Ambient));
        }
        return (DefaultLightDirection, Vector3.One, RaylibBridge.Rgb(DefaultAmbient));
    }

    private sealed class ShaderLights(Shader shader)
    {
        private readonly int dir = Raylib.GetShaderLocation(shader, "lightDir");
        private readonly int color = Raylib.GetShaderLocation(shader, "lightColor");
        private readonly int ambient = Raylib.GetShaderLocation(shader, "ambient");
        private readonly int view = Raylib.GetShaderLocation(shader, "viewPos");

        public void Set((Vector3 dir, Vector3 color, Vector3 ambient) light, Vector3 eye)
        {
            Raylib.SetShaderValue(shader, dir, light.dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, color, light.color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, ambient, light.ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, view, eye, ShaderUniformDataType.Vec3);
        }
    }
}
