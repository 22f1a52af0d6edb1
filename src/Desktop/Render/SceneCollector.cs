using System.Numerics;
using DigEngine;

namespace DigDesktop.Render;

/// <summary>How the renderer draws blocks marked <see cref="MeshRenderer.GridBlock"/>.</summary>
public enum BlockDrawMode
{
    /// <summary>Settled blocks are merged into chunk meshes of their exposed faces (the default).</summary>
    Merged,
    /// <summary>Every block is an instanced whole cube (for comparison).</summary>
    Instanced,
}

/// <summary>Cubes of one material to draw instanced, with the material's colour and glow.</summary>
public sealed class InstanceBatch(DigEngine.Material material)
{
    public DigEngine.Material Material { get; } = material;
    public CubeInstance[] Items { get; private set; } = new CubeInstance[16];
    public int Count { get; internal set; }

    /// <summary>True when the material was opaque when the batch was filled.</summary>
    public bool Opaque { get; private set; }

    public ReadOnlySpan<CubeInstance> Span => Items.AsSpan(0, Count);

    private uint tint, glow;

    /// <summary>Empties the batch and takes the material's look for this frame.</summary>
    internal void Reset()
    {
        Count = 0;
        var m = Material;
        tint = CubeInstance.PackColor(m.Color);
        glow = CubeInstance.PackGlow(m.Emission);
        Opaque = m.Color.a >= 0.999f;
    }

    internal void Add(in Matrix4x4 world)
    {
        if (Count == Items.Length)
        {
            var bigger = new CubeInstance[Items.Length * 2];
            Array.Copy(Items, bigger, Count);
            Items = bigger;
        }
        Items[Count++] = CubeInstance.Of(world, tint, glow);
    }
}

/// <summary>
/// The drawing-free half of the renderer. Each frame <see cref="Collect"/> walks the live
/// scene: blocks marked as grid blocks that sit still on the lattice (centre on a whole or
/// half unit, scale one, no rotation, unchanged for a frame) go into the <see cref="Grid"/>,
/// whose dirty chunks the renderer re-meshes; everything else (moving, damaged or rotated
/// blocks, workers, effects) lands in one batch of loose cubes per material. Only renderers
/// that may join the grid are followed from frame to frame, and such a block is looked at
/// again only when its transform's version, its material or its material's colour changed;
/// the rest are copied into their batch as they are met. Objects tagged <see cref="OverlayTag"/> (and their
/// children) go to the overlay batches, drawn only by the main camera's overlay cameras.
/// </summary>
public sealed class SceneCollector
{
    public const string OverlayTag = "ui";

    private readonly Dictionary<MeshRenderer, Tracked> tracked = new(ReferenceEqualityComparer.Instance);
    private readonly List<Tracked> trackedList = new();
    private readonly Dictionary<DigEngine.Material, (BlockLook look, int count)> gridMaterials = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<DigEngine.Material> changedMaterials = new(ReferenceEqualityComparer.Instance);
    private readonly List<DigEngine.Material> scratch = new();
    private readonly Dictionary<DigEngine.Material, InstanceBatch> mainBatches = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<DigEngine.Material, InstanceBatch> overlayBatches = new(ReferenceEqualityComparer.Instance);
    private readonly List<InstanceBatch> mainList = new();
    private readonly List<InstanceBatch> overlayList = new();
    private readonly List<WorldLabel> labels = new();
    // Renderers in the order the last walk met them: an unchanged scene is walked in the same
    // order, so most look-ups are a comparison with the next one instead of a hash look-up.
    private List<Tracked> order = new();
    private List<Tracked> nextOrder = new();
    private int cursor;
    private int frame;

    /// <summary>The block path; switching to instanced empties the grid on the next collect.</summary>
    public BlockDrawMode BlockMode { get; set; } = BlockDrawMode.Merged;

    /// <summary>The settled blocks; the renderer clears its dirty chunks once it re-meshed them.</summary>
    public BlockGrid Grid { get; } = new();

    /// <summary>The main view's batches, one per material, in the order materials were first met.</summary>
    public IReadOnlyList<InstanceBatch> MainBatches => mainList;

    public IReadOnlyList<InstanceBatch> OverlayBatches => overlayList;

    /// <summary>Cubes in the instanced batches this frame.</summary>
    public int InstancedCubes { get; private set; }

    /// <summary>World labels found this frame, in scene order.</summary>
    public IReadOnlyList<WorldLabel> Labels => labels;

    public void Collect(Runtime rt)
    {
        frame++;
        labels.Clear();
        ResetBatches(mainBatches);
        ResetBatches(overlayBatches);
        FindChangedMaterials();
        nextOrder.Clear();
        cursor = 0;
        Gather(rt.Lifecycle.Roots);
        for (int p = 0; p < partCount; p++)
        {
            var part = parts[p];
            labels.AddRange(part.Labels);
            var seen = part.Renderers;
            for (int i = 0; i < part.Count; i++) Visit(seen[i]);
        }
        (order, nextOrder) = (nextOrder, order);
        Sweep();
        InstancedCubes = Listed(mainBatches, mainList) + Listed(overlayBatches, overlayList);
    }

    private static int Listed(Dictionary<DigEngine.Material, InstanceBatch> batches, List<InstanceBatch> into)
    {
        into.Clear();
        int n = 0;
        foreach (var b in batches.Values)
        {
            if (b.Count == 0) continue;
            into.Add(b);
            n += b.Count;
        }
        return n;
    }

    /// <summary>True when the world matrix is a plain move to a lattice point (no scale, no turn).</summary>
    public static bool IsOnLattice(Matrix4x4 m, out GridCell cell)
    {
        const float e = 1e-3f;
        cell = default;
        if (MathF.Abs(m.M11 - 1) > e || MathF.Abs(m.M22 - 1) > e || MathF.Abs(m.M33 - 1) > e) return false;
        if (MathF.Abs(m.M12) > e || MathF.Abs(m.M13) > e || MathF.Abs(m.M21) > e ||
            MathF.Abs(m.M23) > e || MathF.Abs(m.M31) > e || MathF.Abs(m.M32) > e) return false;
        return GridCell.TryFromCentre(m.Translation, out cell);
    }

    private void ResetBatches(Dictionary<DigEngine.Material, InstanceBatch> batches)
    {
        // A material unused for a whole frame is dropped, so old materials are not held on to.
        scratch.Clear();
        foreach (var (m, b) in batches)
        {
            if (b.Count == 0) scratch.Add(m);
            b.Reset();
        }
        foreach (var m in scratch) batches.Remove(m);
    }

    // --- the walk: gathering what is drawn, in scene order, on several threads when the scene is large ---

    /// <summary>A renderer met by the walk with what the frame needs of it.</summary>
    private struct SeenRenderer
    {
        public MeshRenderer Renderer;
        public DigEngine.Material Material;
        public bool Overlay;
        /// <summary>True for a block that may join the grid: followed from frame to frame.</summary>
        public bool Tracked;
        /// <summary>For the others: the world matrix, worked out during the walk (none when scaled to nothing).</summary>
        public bool HasWorld;
        public Matrix4x4 World;
    }

    /// <summary>One stretch of the scene walked on its own: what it met, in scene order.</summary>
    private sealed class WalkPart
    {
        public SeenRenderer[] Renderers = new SeenRenderer[64];
        public int Count;
        public readonly List<WorldLabel> Labels = new();
        public int From, To;
    }

    /// <summary>What one thread writes while it walks: kept in locals, not in the shared part
    /// objects, so threads do not fight over cache lines with every object.</summary>
    private ref struct WalkWriter(WalkPart part)
    {
        public readonly WalkPart Part = part;
        public SeenRenderer[] Renderers = part.Renderers;
        public int Count;
        public int Objects;

        public void Add(in SeenRenderer seen)
        {
            if (Count == Renderers.Length) Array.Resize(ref Renderers, Renderers.Length * 2);
            Renderers[Count++] = seen;
        }
    }

    /// <summary>A subtree to walk; or (<see cref="SelfOnly"/>) just the components of an object
    /// whose children are walked as tasks of their own; or (<see cref="To"/> above 0) the
    /// subtrees of children <see cref="From"/> to <see cref="To"/> of the object.</summary>
    private readonly record struct WalkTask(SceneObject Object, bool Overlay, bool SelfOnly, int From = 0, int To = 0);

    /// <summary>A subtree that took more objects than this last frame is split into its children
    /// (the level, then the floor, whose children are the site's fragments); children of an
    /// object with at least <see cref="RangeChildren"/> of them are walked in stretches of that many.</summary>
    private const int BigSubtree = 2048, RangeChildren = 128;
    /// <summary>Below this many tasks the walk stays on this thread.</summary>
    private const int ParallelTasks = 64;
    private const int TasksPerPart = 4;

    private readonly List<WalkTask> tasks = new();
    // Objects whose subtree was big when last walked whole: split from then on, until they are destroyed.
    private readonly HashSet<SceneObject> bigNodes = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> bigScratch = new();
    private int[] taskObjects = new int[256];
    private WalkPart[] parts = [new WalkPart()];
    private int partCount;
    private Action<int>? walkPart;

    /// <summary>Walks on one thread only (for comparing; the result is the same).</summary>
    public bool SingleThreaded { get; set; }

    /// <summary>
    /// Gathers the renderers and labels of the live scene into <see cref="parts"/>, which read
    /// one after another give scene order. Roots are walked whole, except those found big when
    /// last walked (the level), which are split into their children, recursively, and the
    /// children of an object with many (the site's floor) in stretches; splitting works out the
    /// split object's world matrix first, on this thread. The tasks are then walked a few at a
    /// time on the thread pool. Walking only reads
    /// the scene, and a subtree's transforms are worked out by the one thread that walks it,
    /// with every parent above it already worked out, so the threads never share a write.
    /// </summary>
    private void Gather(IReadOnlyList<SceneObject> roots)
    {
        tasks.Clear();
        for (int i = 0; i < roots.Count; i++) Split(roots[i], false);
        if (taskObjects.Length < tasks.Count) taskObjects = new int[Math.Max(tasks.Count, taskObjects.Length * 2)];
        int n = SingleThreaded || tasks.Count < ParallelTasks ? 1 : (tasks.Count + TasksPerPart - 1) / TasksPerPart;
        if (parts.Length < n)
        {
            int old = parts.Length;
            Array.Resize(ref parts, n);
            for (int i = old; i < n; i++) parts[i] = new WalkPart();
        }
        partCount = n;
        int per = (tasks.Count + n - 1) / n;
        for (int p = 0; p < n; p++)
        {
            parts[p].From = Math.Min(tasks.Count, p * per);
            parts[p].To = Math.Min(tasks.Count, (p + 1) * per);
        }
        if (n == 1) WalkPartAt(0);
        else Parallel.For(0, n, walkPart ??= WalkPartAt);
        LearnSizes();
    }

    private void Split(SceneObject o, bool overlay)
    {
        if (!bigNodes.Contains(o))
        {
            // Checked by the thread that walks it.
            tasks.Add(new WalkTask(o, overlay, false));
            return;
        }
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.Tag != null && o.Tag == OverlayTag) overlay = true;
        // Worked out here, so the threads walking the children only read it.
        _ = o.Transform.LocalToWorld;
        tasks.Add(new WalkTask(o, overlay, true));
        var children = o.Transform.Children;
        int n = children.Count;
        if (n >= RangeChildren)
        {
            for (int from = 0; from < n; from += RangeChildren) tasks.Add(new WalkTask(o, overlay, false, from, Math.Min(n, from + RangeChildren)));
            return;
        }
        for (int i = 0; i < n; i++) Split(children[i].SceneObject, overlay);
    }

    /// <summary>Splits next frame what was walked whole and found big, and stops splitting what shrank or went.</summary>
    private void LearnSizes()
    {
        bigScratch.Clear();
        foreach (var o in bigNodes)
        {
            if (o.IsDestroyed) bigScratch.Add(o);
        }
        foreach (var o in bigScratch) bigNodes.Remove(o);
        for (int i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (!task.SelfOnly && task.To == 0 && taskObjects[i] > BigSubtree) bigNodes.Add(task.Object);
        }
    }

    private void WalkPartAt(int index)
    {
        var part = parts[index];
        part.Labels.Clear();
        var w = new WalkWriter(part);
        for (int i = part.From; i < part.To; i++)
        {
            var task = tasks[i];
            int before = w.Objects;
            if (task.To > 0)
            {
                var children = task.Object.Transform.Children;
                for (int c = task.From; c < task.To; c++) Walk(children[c].SceneObject, task.Overlay, false, ref w);
            }
            else Walk(task.Object, task.Overlay, task.SelfOnly, ref w);
            taskObjects[i] = w.Objects - before;
        }
        // What last frame left past this frame's end is let go, so gone objects are not held on to.
        if (w.Count < part.Count) Array.Clear(w.Renderers, w.Count, part.Count - w.Count);
        part.Renderers = w.Renderers;
        part.Count = w.Count;
    }

    private void Walk(SceneObject o, bool overlay, bool selfOnly, ref WalkWriter w)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        w.Objects++;
        if (o.Tag != null && o.Tag == OverlayTag) overlay = true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r:
                    Meet(r, overlay, ref w);
                    break;
                case WorldLabel l when l.Enabled && !l.IsDestroyed && !string.IsNullOrEmpty(l.Text):
                    w.Part.Labels.Add(l);
                    break;
            }
        }
        if (selfOnly) return;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, overlay, false, ref w);
    }

    private void Meet(MeshRenderer r, bool overlay, ref WalkWriter w)
    {
        var mat = r.Material;
        if (!r.Enabled || r.IsDestroyed || mat == null) return;
        var seen = new SeenRenderer { Renderer = r, Material = mat, Overlay = overlay };
        if (r.GridBlock && !overlay && BlockMode == BlockDrawMode.Merged)
        {
            seen.Tracked = true;
        }
        else if (r.Transform.LocalScale != Vector3.Zero)
        {
            // A cube scaled to nothing (a burst's chunk at the end of its life) shows nothing:
            // its world matrix is not even worked out.
            seen.HasWorld = true;
            seen.World = r.Transform.LocalToWorld;
        }
        w.Add(seen);
    }

    private void Visit(in SeenRenderer seen)
    {
        var r = seen.Renderer;
        var mat = seen.Material;
        bool overlay = seen.Overlay;
        if (!seen.Tracked)
        {
            // Only blocks that may join the grid are followed from frame to frame.
            if (seen.HasWorld) AddInstance(mat, overlay, seen.World);
            return;
        }
        Tracked t;
        if (cursor < order.Count && ReferenceEquals(order[cursor].Renderer, r))
        {
            t = order[cursor++];
        }
        else if (tracked.TryGetValue(r, out t!))
        {
            // Something was added or removed before it: pick the order up again from here.
            if (t.OrderIndex < order.Count && order[t.OrderIndex] == t) cursor = t.OrderIndex + 1;
        }
        else
        {
            t = new Tracked(r);
            tracked.Add(r, t);
            trackedList.Add(t);
        }
        t.Seen = frame;
        t.OrderIndex = nextOrder.Count;
        nextOrder.Add(t);
        int version = r.Transform.Version;
        if (version != t.Version)
        {
            bool first = t.Version == int.MinValue;
            t.Version = version;
            LeaveGrid(t);
            t.OnLattice = IsOnLattice(r.Transform.LocalToWorld, out t.Cell);
            // A new block joins the grid at once; one that moved waits for a still frame.
            t.ChangedAt = first ? frame - 1 : frame;
        }
        bool opaque = mat.Color.a >= 0.999f;
        if (!ReferenceEquals(mat, t.Material))
        {
            if (t.InGrid && opaque)
            {
                MaterialLeft(t.Material!);
                MaterialJoined(mat);
                Grid.SetLook(t.Cell, LookOf(mat));
            }
            else
            {
                LeaveGrid(t);
            }
            t.Material = mat;
        }
        bool wantsGrid = t.OnLattice && opaque;
        if (!wantsGrid)
        {
            LeaveGrid(t);
        }
        else if (!t.InGrid && frame - t.ChangedAt >= 1 && Grid.TryAdd(t.Cell, LookOf(mat)))
        {
            t.InGrid = true;
            MaterialJoined(mat);
        }
        if (t.InGrid)
        {
            if (changedMaterials.Count > 0 && changedMaterials.Contains(mat)) Grid.SetLook(t.Cell, LookOf(mat));
            return;
        }
        AddInstance(mat, overlay, r.Transform.LocalToWorld);
    }

    private void AddInstance(DigEngine.Material mat, bool overlay, in Matrix4x4 world)
    {
        var batches = overlay ? overlayBatches : mainBatches;
        if (!batches.TryGetValue(mat, out var batch))
        {
            batches[mat] = batch = new InstanceBatch(mat);
            batch.Reset();
        }
        batch.Add(world);
    }

    private void LeaveGrid(Tracked t)
    {
        if (!t.InGrid) return;
        Grid.Remove(t.Cell);
        t.InGrid = false;
        MaterialLeft(t.Material!);
    }

    private void Sweep()
    {
        for (int i = trackedList.Count - 1; i >= 0; i--)
        {
            var t = trackedList[i];
            if (t.Seen == frame) continue;
            LeaveGrid(t);
            tracked.Remove(t.Renderer);
            trackedList[i] = trackedList[^1];
            trackedList.RemoveAt(trackedList.Count - 1);
        }
    }

    // --- materials of merged blocks: a colour change recolours their chunks ---

    private static BlockLook LookOf(DigEngine.Material m) => new(m.Color, m.Emission);

    private void MaterialJoined(DigEngine.Material m)
    {
        gridMaterials[m] = gridMaterials.TryGetValue(m, out var e) ? (e.look, e.count + 1) : (LookOf(m), 1);
    }

    private void MaterialLeft(DigEngine.Material m)
    {
        if (!gridMaterials.TryGetValue(m, out var e)) return;
        if (e.count <= 1) gridMaterials.Remove(m);
        else gridMaterials[m] = (e.look, e.count - 1);
    }

    private void FindChangedMaterials()
    {
        changedMaterials.Clear();
        scratch.Clear();
        foreach (var (m, e) in gridMaterials)
        {
            if (LookOf(m) != e.look) scratch.Add(m);
        }
        foreach (var m in scratch)
        {
            changedMaterials.Add(m);
            gridMaterials[m] = (LookOf(m), gridMaterials[m].count);
        }
    }

    private sealed class Tracked(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        public int Version = int.MinValue;
        public DigEngine.Material? Material;
        public bool OnLattice;
        public GridCell Cell;
        public bool InGrid;
        public int Seen;
        public int ChangedAt;
        public int OrderIndex = -1;
    }
}
