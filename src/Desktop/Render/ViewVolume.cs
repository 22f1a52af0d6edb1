using System.Numerics;
using System.Runtime.InteropServices;
using DigEngine;

namespace DigDesktop.Render;

/// <summary>
/// One loose cube (not part of the merged grid): the three rows of its world transform
/// (column-vector layout, translation in w) and its material's colour and glow as bytes
/// (red in the lowest byte), as the vertex buffer takes them.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct CubeInstance
{
    public Vector4 Row0, Row1, Row2;
    public uint Tint;
    public uint Glow;

    /// <summary>A colour as four bytes, red lowest, each channel clamped to [0, 1].</summary>
    public static uint Pack(float r, float g, float b, float a) =>
        Byte(r) | (Byte(g) << 8) | (Byte(b) << 16) | (Byte(a) << 24);

    private static uint Byte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A material's colour as the cube's tint.</summary>
    public static uint PackColor(Rgba c) => Pack(c.r, c.g, c.b, c.a);

    /// <summary>A material's emission as the cube's glow: its colour scaled by its strength (alpha), no alpha.</summary>
    public static uint PackGlow(Rgba e) => Pack(e.r * e.a, e.g * e.a, e.b * e.a, 0f);

    public static CubeInstance Of(in Matrix4x4 world, uint tint, uint glow) => new()
    {
        // The engine's matrices take row vectors; the shader takes columns, so these are its columns.
        Row0 = new Vector4(world.M11, world.M21, world.M31, world.M41),
        Row1 = new Vector4(world.M12, world.M22, world.M32, world.M42),
        Row2 = new Vector4(world.M13, world.M23, world.M33, world.M43),
        Tint = tint,
        Glow = glow,
    };

    public readonly Vector3 Centre => new(Row0.W, Row1.W, Row2.W);

    /// <summary>Half the size of the box round the cube along each world axis.</summary>
    public readonly Vector3 HalfExtent => 0.5f * new Vector3(
        MathF.Abs(Row0.X) + MathF.Abs(Row0.Y) + MathF.Abs(Row0.Z),
        MathF.Abs(Row1.X) + MathF.Abs(Row1.Y) + MathF.Abs(Row1.Z),
        MathF.Abs(Row2.X) + MathF.Abs(Row2.Y) + MathF.Abs(Row2.Z));
}

/// <summary>
/// What a camera sees, for culling: the four side planes and the near and far planes of its
/// view-projection, and how many pixels a unit spans at a given depth. Works on the engine's
/// matrices (row vectors), so it is tested headless.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Vector4 left, right, bottom, top, near, far;
    private readonly Vector4 depth;
    private readonly float pixelsPerUnit;

    /// <param name="viewProjection">View times projection (GL depth from -1 to 1).</param>
    /// <param name="focal">The projection's y scale, 1 / tan(fov / 2).</param>
    /// <param name="heightPixels">The height of the target in pixels.</param>
    public ViewVolume(Matrix4x4 viewProjection, float focal, int heightPixels)
    {
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalised(c3 + c0);
        right = Normalised(c3 - c0);
        bottom = Normalised(c3 + c1);
        top = Normalised(c3 - c1);
        near = Normalised(c3 + c2);
        far = Normalised(c3 - c2);
        depth = c3;
        pixelsPerUnit = focal * heightPixels * 0.5f;
    }

    /// <summary>The camera's view depth of a world point (the clip w).</summary>
    public float Depth(Vector3 p) => depth.X * p.X + depth.Y * p.Y + depth.Z * p.Z + depth.W;

    /// <summary>Screen pixels that <paramref name="size"/> world units at depth <paramref name="viewDepth"/> span.</summary>
    public float Pixels(float size, float viewDepth) => viewDepth > 1e-6f ? size * pixelsPerUnit / viewDepth : float.PositiveInfinity;

    /// <summary>False only when the box round <paramref name="centre"/> lies wholly outside one plane.</summary>
    public bool Intersects(Vector3 centre, Vector3 halfExtent) =>
        Inside(left, centre, halfExtent) && Inside(right, centre, halfExtent) && Inside(bottom, centre, halfExtent) &&
        Inside(top, centre, halfExtent) && Inside(near, centre, halfExtent) && Inside(far, centre, halfExtent);

    private static bool Inside(Vector4 plane, Vector3 c, Vector3 e) =>
        plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W +
        MathF.Abs(plane.X) * e.X + MathF.Abs(plane.Y) * e.Y + MathF.Abs(plane.Z) * e.Z >= 0f;

    private static Vector4 Normalised(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }
}

/// <summary>
/// Picks the loose cubes worth drawing for one camera: inside its view, not smaller on
/// screen than <see cref="MinPixels"/>, when a grid is given, not buried inside settled
/// blocks (a chunk that fell into the site cannot be seen through the blocks around it) and,
/// when a <see cref="ScreenCover"/> is given, not painted over by the interface.
/// Cubes come out roughly front to back when asked, so the depth test rejects what is behind
/// before it is shaded. With <see cref="DotPixels"/> set, opaque cubes smaller than that on
/// screen go to <see cref="Dots"/> instead, to be drawn as single points: at two or three
/// pixels a cube's three faces are a speck of colour, and a point costs a sixth of the
/// triangles.
/// </summary>
public sealed class InstanceCuller
{
    /// <summary>Cubes whose largest side spans fewer pixels than this are left out.</summary>
    public const float MinPixels = 1.5f;
    private const int Buckets = 32;

    private CubeInstance[] gathered = new CubeInstance[256];
    private CubeInstance[] dots = new CubeInstance[256];
    private float[] dotPixels = new float[256];
    private int dotCount;
    private float[] depths = new float[256];
    private int[] bucketOf = new int[256];
    private readonly int[] bucketStart = new int[Buckets + 1];

    /// <summary>Cubes looked at and cubes kept (as cubes or dots) by the calls since <see cref="ResetCounts"/>.</summary>
    public int Considered { get; private set; }
    public int Kept { get; private set; }
    public int KeptAsDots { get; private set; }

    /// <summary>Cubes smaller than this many pixels go to <see cref="Dots"/>; 0 keeps every cube a cube.</summary>
    public float DotPixels { get; set; }

    /// <summary>The cubes kept as dots since <see cref="ClearDots"/>, with the pixels their largest side spans.</summary>
    public ReadOnlySpan<CubeInstance> Dots => dots.AsSpan(0, dotCount);

    public ReadOnlySpan<float> DotSizes => dotPixels.AsSpan(0, dotCount);

    public void ResetCounts() => Considered = Kept = KeptAsDots = 0;

    /// <summary>Empties <see cref="Dots"/> (<see cref="Begin"/> leaves them).</summary>
    public void ClearDots() => dotCount = 0;

    private int count;
    private float nearest, farthest;

    /// <summary>Starts a new list of cubes to keep.</summary>
    public void Begin()
    {
        count = 0;
        nearest = float.MaxValue;
        farthest = float.MinValue;
    }

    /// <summary>Adds the cubes of <paramref name="items"/> that <paramref name="view"/> shows to
    /// the list; with <paramref name="solid"/>, those buried in its blocks are left out too.</summary>
    public void Add(ReadOnlySpan<CubeInstance> items, in ViewVolume view, BlockGrid? solid)
    {
        EnsureVerdicts(items.Length);
        Judge(items, view, solid, DotPixels, verdicts, itemDepths, itemPixels);
        Keep(items, 0);
    }

    /// <summary>
    /// Judges every cube of <paramref name="batches"/> as <see cref="Add(ReadOnlySpan{CubeInstance}, in ViewVolume, BlockGrid?)"/>
    /// would, the opaque batches with <paramref name="solid"/> and <see cref="DotPixels"/>,
    /// the see-through ones with neither, and keeps the verdicts for <see cref="AddJudged"/>.
    /// Only reads the batches, so it may run while the frame's other work goes on; the batches
    /// must not change until they are added.
    /// </summary>
    internal void JudgeAll(IReadOnlyList<InstanceBatch> batches, in ViewVolume view, BlockGrid? solid)
    {
        float dotPixels = DotPixels;
        int total = 0;
        for (int i = 0; i < batches.Count; i++) total += batches[i].Count;
        EnsureVerdicts(total);
        int at = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            bool opaque = b.Opaque;
            Judge(b.Span, view, opaque ? solid : null, opaque ? dotPixels : 0f,
                verdicts.AsSpan(at, b.Count), itemDepths.AsSpan(at, b.Count), itemPixels.AsSpan(at, b.Count));
            at += b.Count;
        }
    }

    /// <summary>Adds, batch after batch, the cubes of the opaque batches (or of the see-through
    /// ones) of what <see cref="JudgeAll"/> judged; with <paramref name="cover"/>, the cubes and
    /// dots the interface paints over are left out too.</summary>
    internal void AddJudged(IReadOnlyList<InstanceBatch> batches, bool opaque, ScreenCover? cover)
    {
        int at = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Opaque == opaque)
            {
                LeaveOutCovered(b.Span, at, cover);
                Keep(b.Span, at);
            }
            at += b.Count;
        }
    }

    /// <summary>Leaves out the kept cubes and dots of <paramref name="items"/> (verdicts from
    /// <paramref name="at"/> on) that <paramref name="cover"/> hides.</summary>
    private void LeaveOutCovered(ReadOnlySpan<CubeInstance> items, int at, ScreenCover? cover)
    {
        if (cover is not { } screen) return;
        for (int i = 0; i < items.Length; i++)
        {
            byte verdict = verdicts[at + i];
            if (verdict == Left) continue;
            bool hidden = verdict == AsDot
                ? screen.HidesDot(items[i].Centre, MathF.Max(1f, DotReach * itemPixels[at + i]))
                : screen.Hides(items[i]);
            if (hidden) verdicts[at + i] = Left;
        }
    }

    /// <summary>A dot is at most this many times as wide as the pixels its cube's largest side
    /// spans (its square covers the cube's outline, which is at most three faces' worth).</summary>
    private const float DotReach = 1.75f;

    private const byte Left = 0, AsCube = 1, AsDot = 2;
    private byte[] verdicts = new byte[256];
    private float[] itemDepths = new float[256];
    private float[] itemPixels = new float[256];

    private void EnsureVerdicts(int n)
    {
        if (verdicts.Length >= n) return;
        int size = Math.Max(n, verdicts.Length * 2);
        verdicts = new byte[size];
        itemDepths = new float[size];
        itemPixels = new float[size];
    }

    /// <summary>Decides for each cube whether it is left out, kept as a cube or kept as a dot,
    /// with its view depth and the pixels its largest side spans. Only reads what it is given.</summary>
    private static void Judge(ReadOnlySpan<CubeInstance> items, in ViewVolume view, BlockGrid? solid, float dotPixels,
        Span<byte> verdict, Span<float> depth, Span<float> pixelsOut)
    {
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            verdict[i] = Left;
            var centre = c.Centre;
            float d = view.Depth(centre);
            // The largest side of the cube, from its transformed axes.
            float side = MathF.Sqrt(MathF.Max(
                c.Row0.X * c.Row0.X + c.Row1.X * c.Row1.X + c.Row2.X * c.Row2.X,
                MathF.Max(c.Row0.Y * c.Row0.Y + c.Row1.Y * c.Row1.Y + c.Row2.Y * c.Row2.Y,
                    c.Row0.Z * c.Row0.Z + c.Row1.Z * c.Row1.Z + c.Row2.Z * c.Row2.Z)));
            float pixels = view.Pixels(side, d);
            if (!(pixels >= MinPixels)) continue;
            var half = c.HalfExtent;
            if (!view.Intersects(centre, half)) continue;
            if (solid != null && solid.ContainsBox(centre - half, centre + half)) continue;
            verdict[i] = pixels < dotPixels && (c.Tint >> 24) == 0xFF ? AsDot : AsCube;
            depth[i] = d;
            pixelsOut[i] = pixels;
        }
    }

    /// <summary>Keeps the cubes <see cref="Judge"/> kept, in their order, their verdicts from <paramref name="at"/> on.</summary>
    private void Keep(ReadOnlySpan<CubeInstance> items, int at)
    {
        Considered += items.Length;
        EnsureScratch(count + items.Length);
        int n = count;
        for (int i = 0; i < items.Length; i++)
        {
            byte verdict = verdicts[at + i];
            if (verdict == Left) continue;
            if (verdict == AsDot)
            {
                AddDot(items[i], itemPixels[at + i]);
                continue;
            }
            float d = itemDepths[at + i];
            gathered[n] = items[i];
            depths[n] = d;
            n++;
            if (d < nearest) nearest = d;
            if (d > farthest) farthest = d;
        }
        Kept += n - count;
        count = n;
    }

    private void AddDot(in CubeInstance c, float pixels)
    {
        if (dotCount == dots.Length)
        {
            Array.Resize(ref dots, dots.Length * 2);
            Array.Resize(ref dotPixels, dots.Length);
        }
        dots[dotCount] = c;
        dotPixels[dotCount++] = pixels;
        Kept++;
        KeptAsDots++;
    }

    /// <summary>
    /// Writes the kept cubes to <paramref name="into"/> from <paramref name="at"/> (growing it as
    /// needed) and returns how many; <paramref name="sort"/> orders them near to far, otherwise
    /// they keep the order they were added in.
    /// </summary>
    public int Finish(bool sort, ref CubeInstance[] into, int at)
    {
        int n = count;
        if (into.Length < at + n) Array.Resize(ref into, Math.Max(at + n, into.Length * 2));
        if (!sort || n < 2 || !(farthest > nearest))
        {
            gathered.AsSpan(0, n).CopyTo(into.AsSpan(at));
            return n;
        }
        // A counting sort into depth slices: near to far between slices, added order within one.
        Array.Clear(bucketStart);
        float scale = (Buckets - 1) / (farthest - nearest);
        for (int i = 0; i < n; i++)
        {
            int b = (int)((depths[i] - nearest) * scale);
            bucketOf[i] = b;
            bucketStart[b + 1]++;
        }
        for (int b = 0; b < Buckets; b++) bucketStart[b + 1] += bucketStart[b];
        for (int i = 0; i < n; i++) into[at + bucketStart[bucketOf[i]]++] = gathered[i];
        return n;
    }

    private void EnsureScratch(int n)
    {
        if (gathered.Length >= n) return;
        int size = Math.Max(n, gathered.Length * 2);
        Array.Resize(ref gathered, size);
        Array.Resize(ref depths, size);
        bucketOf = new int[size];
    }
}
