using System.Numerics;
using DigDesktop;
using DigDesktop.Render;
using DigEngine;

namespace Bench;

/// <summary>How a window benchmark run is set up.</summary>
public sealed record RenderBenchSettings
{
    /// <summary>Frames measured (after the warm-up).</summary>
    public int Frames { get; init; } = 300;
    public int WarmupFrames { get; init; } = 30;
    /// <summary>Columns on a side of the site; each column is <see cref="ColumnHeight"/> blocks.</summary>
    public int SiteSide { get; init; } = 13;
    public int ColumnHeight { get; init; } = 10;
    /// <summary>Workers on a side; they stand spread evenly over the site.</summary>
    public int WorkersSide { get; init; } = 13;
    public BlockDrawMode Mode { get; init; } = BlockDrawMode.Merged;
    /// <summary>4× multisampling, off by default as in the game window.</summary>
    public bool Antialias { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>When set, the last frame is saved there as PNG.</summary>
    public string? ScreenshotPath { get; init; }
}

/// <summary>What a window benchmark run measured: the desktop backend's render time per frame.</summary>
public sealed record RenderBenchResult(RenderBenchSettings Settings, int Blocks, int Workers, double MedianMs, double P95Ms,
    double MaxMs, double CollectMedianMs, RenderCounters Counters)
{
    public override string ToString() =>
        $"{Settings.SiteSide}x{Settings.SiteSide}x{Settings.ColumnHeight} site ({Blocks} blocks), {Workers} workers, " +
        $"{Settings.Mode.ToString().ToLowerInvariant()} blocks, msaa {(Settings.Antialias ? "4x" : "off")}, " +
        $"{Settings.Width}x{Settings.Height}, {Settings.Frames} frames: median {MedianMs:0.00} ms, p95 {P95Ms:0.00} ms, " +
        $"max {MaxMs:0.00} ms (scene walk median {CollectMedianMs:0.00} ms); {Counters.InstancedCubes} instanced cubes, {Counters.MergedFaces} merged faces, " +
        $"{Counters.DrawCalls} draws, {Counters.ChunksRebuilt} chunks re-meshed in the last frame";
}

/// <summary>
/// The window benchmark: a dig site of block columns (13 × 13 columns of 10 by default,
/// built like the game's fragments: a base object with the block body half a unit above it)
/// and small eight-cube figures that sway every frame, framed by a camera from above and
/// lit by one light. Opens a real window (run under Xvfb on a machine without a display),
/// runs the frames uncapped and reports the median and 95th percentile of
/// <see cref="DesktopBackend.LastRenderMs"/>, with the median of the scene walk inside it.
/// </summary>
public static class RenderBench
{
    /// <summary>The standard scene at 540×960: (median, p95) in milliseconds.</summary>
    public static (double median, double p95) Run(int frames)
    {
        var r = Run(new RenderBenchSettings { Frames = frames });
        return (r.MedianMs, r.P95Ms);
    }

    public static RenderBenchResult Run(RenderBenchSettings s)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(s.Frames, 1);
        var rt = new Runtime(new RuntimeOptions
        {
            ScreenWidth = s.Width,
            ScreenHeight = s.Height,
            Seed = 7,
            DataDirectory = Path.Combine(Path.GetTempPath(), "diggame-render-bench"),
        });
        rt.Clock.TargetFrameRate = 0;
        using var backend = new DesktopBackend { Antialias = s.Antialias };
        backend.Open(s.Width, s.Height, false, "render bench");
        backend.Renderer!.BlockMode = s.Mode;
        var (blocks, workers) = BuildScene(s);
        var samples = new double[s.Frames];
        var collect = new double[s.Frames];
        for (int i = -s.WarmupFrames; i < s.Frames; i++)
        {
            rt.Step(1f / 60f);
            backend.Render(rt);
            rt.EndFrame();
            if (i < 0) continue;
            samples[i] = backend.LastRenderMs;
            collect[i] = backend.Renderer.LastCollectMs;
        }
        var counters = backend.Renderer.Counters;
        if (s.ScreenshotPath != null) backend.Screenshot(s.ScreenshotPath);
        Array.Sort(samples);
        Array.Sort(collect);
        return new RenderBenchResult(s, blocks, workers, Percentile(samples, 0.5), Percentile(samples, 0.95),
            samples[^1], Percentile(collect, 0.5), counters);
    }

    /// <summary>Nearest-rank percentile of sorted samples.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static (int blocks, int workers) BuildScene(RenderBenchSettings s)
    {
        int side = s.SiteSide;
        float half = (side - 1) / 2f;
        var cam = new SceneObject("Main Camera").AddComponent(new Camera
        {
            IsMain = true,
            FieldOfView = 60,
            Background = Rgba.Hex(0x8FC3EA),
        });
        // Far enough back that the whole width of the site fits the portrait view.
        float aspect = s.Width / (float)s.Height;
        float distance = (side / 2f + 1.5f) / (MathF.Tan(30f * MathUtil.Deg2Rad) * Math.Min(1f, aspect)) * 1.05f;
        var target = new Vector3(0, -s.ColumnHeight * 0.35f, 0);
        float pitch = 52f * MathUtil.Deg2Rad;
        cam.Transform.Position = target + new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch)) * distance;
        cam.Far = distance * 4;
        cam.Transform.LookAt(target);

        var light = new SceneObject("Light").AddComponent(new DirectionalLight { Intensity = 0.75f });
        light.Transform.EulerAngles = new Vector3(55, 25, 0);

        var layers = new[]
        {
            new DigEngine.Material("topsoil", Rgba.Hex(0x7BC25A)),
            new DigEngine.Material("clay", Rgba.Hex(0xB98A5E)),
            new DigEngine.Material("stone", Rgba.Hex(0x8D8A86)),
            new DigEngine.Material("deep stone", Rgba.Hex(0x6B6670)),
        };
        var site = new SceneObject("Site");
        int blocks = 0;
        for (int x = 0; x < side; x++)
        {
            for (int z = 0; z < side; z++)
            {
                for (int y = 0; y < s.ColumnHeight; y++)
                {
                    var root = new SceneObject("Fragment");
                    root.Transform.SetParent(site.Transform, false);
                    root.Transform.LocalPosition = new Vector3(x - half, -1 - y, z - half);
                    var body = new SceneObject("body");
                    body.Transform.SetParent(root.Transform, false);
                    body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
                    var r = body.AddComponent<MeshRenderer>();
                    r.GridBlock = true;
                    r.Material = layers[Math.Min(layers.Length - 1, y == 0 ? 0 : 1 + (y - 1) / 3)];
                    blocks++;
                }
            }
        }

        var skin = new DigEngine.Material("skin", Rgba.Hex(0xF2C9A0));
        var shirt = new DigEngine.Material("shirt", Rgba.Hex(0x3B7DD8));
        var trousers = new DigEngine.Material("trousers", Rgba.Hex(0x3A3F55));
        var helmet = new DigEngine.Material("helmet", Rgba.Hex(0xF5C531)) { Emission = new Rgba(0.15f, 0.1f, 0f, 1f) };
        var pick = new DigEngine.Material("pick", Rgba.Hex(0x9A9DA5));
        int workers = 0;
        int ws = Math.Max(1, s.WorkersSide);
        float spacing = side / (float)ws;
        for (int i = 0; i < ws; i++)
        {
            for (int j = 0; j < ws; j++)
            {
                var fig = new SceneObject("Worker");
                fig.Transform.LocalPosition = new Vector3(MathF.Floor((i + 0.5f) * spacing) - half, 0, MathF.Floor((j + 0.5f) * spacing) - half);
                fig.AddComponent(new Sway { Phase = (i * 7 + j * 3) * 0.37f });
                Part(fig, trousers, new Vector3(-0.09f, 0.14f, 0), new Vector3(0.13f, 0.28f, 0.14f));
                Part(fig, trousers, new Vector3(0.09f, 0.14f, 0), new Vector3(0.13f, 0.28f, 0.14f));
                Part(fig, shirt, new Vector3(0, 0.43f, 0), new Vector3(0.34f, 0.3f, 0.2f));
                Part(fig, shirt, new Vector3(-0.22f, 0.43f, 0), new Vector3(0.1f, 0.28f, 0.12f));
                Part(fig, shirt, new Vector3(0.22f, 0.43f, 0), new Vector3(0.1f, 0.28f, 0.12f));
                Part(fig, skin, new Vector3(0, 0.7f, 0), new Vector3(0.22f, 0.22f, 0.22f));
                Part(fig, helmet, new Vector3(0, 0.83f, 0), new Vector3(0.26f, 0.08f, 0.26f));
                var tool = Part(fig, pick, new Vector3(0.3f, 0.5f, 0.12f), new Vector3(0.05f, 0.05f, 0.4f));
                tool.Transform.LocalEulerAngles = new Vector3(-30, 0, 0);
                workers++;
            }
        }
        return (blocks, workers);
    }

    private static SceneObject Part(SceneObject parent, DigEngine.Material material, Vector3 position, Vector3 scale)
    {
        var part = new SceneObject("part");
        part.Transform.SetParent(parent.Transform, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshRenderer>().Material = material;
        return part;
    }

    /// <summary>Bobs and turns a figure a little every frame, as a digging worker would.</summary>
    private sealed class Sway : Component
    {
        public float Phase;
        private Vector3 home;

        protected override void Start() => home = Transform.LocalPosition;

        protected override void Update()
        {
            float t = Time.Seconds * 6f + Phase;
            Transform.LocalPosition = home + new Vector3(0, 0.04f * MathF.Abs(MathF.Sin(t)), 0);
            Transform.LocalEulerAngles = new Vector3(0, 12f * MathF.Sin(t * 0.5f), 0);
        }
    }
}
