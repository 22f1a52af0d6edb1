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
        var c = m.Color;
        tint = CubeInstance.Pack(c.r, c.g, c.b, c.a);
        var e = m.Emission;
        glow = CubeInstance.Pack(e.r * e.a, e.g * e.a, e.b * e.a, 0f);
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
        var roots = rt.Lifecycle.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], false);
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

    private void Walk(SceneObject o, bool overlay)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.Tag != null && o.Tag == OverlayTag) overlay = true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r:
                    Visit(r, overlay);
                    break;
                case WorldLabel l when l.Enabled && !l.IsDestroyed && !string.IsNullOrEmpty(l.Text):
                    labels.Add(l);
                    break;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, overlay);
    }

    private void Visit(MeshRenderer r, bool overlay)
    {
        var mat = r.Material;
        if (!r.Enabled || r.IsDestroyed || mat == null) return;
        if (!r.GridBlock || overlay || BlockMode != BlockDrawMode.Merged)
        {
            // Only blocks that may join the grid are followed from frame to frame. A cube scaled
            // to nothing (a burst's chunk at the end of its life) shows nothing: its world matrix
            // is not even worked out.
            if (r.Transform.LocalScale != Vector3.Zero) AddInstance(r, mat, overlay);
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
        AddInstance(r, mat, overlay);
    }

    private void AddInstance(MeshRenderer r, DigEngine.Material mat, bool overlay)
    {
        var batches = overlay ? overlayBatches : mainBatches;
        if (!batches.TryGetValue(mat, out var batch))
        {
            batches[mat] = batch = new InstanceBatch(mat);
            batch.Reset();
        }
        batch.Add(r.Transform.LocalToWorld);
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
