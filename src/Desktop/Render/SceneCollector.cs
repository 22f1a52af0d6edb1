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
    public DigEngine.Material Material { get; private set; } = material;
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

    /// <summary>Empties the batch and gives it to another material, keeping its room for cubes.</summary>
    internal void Retarget(DigEngine.Material m)
    {
        Material = m;
        Reset();
    }

    /// <summary>Makes this batch a copy of <paramref name="from"/>, its material included, as it stands.</summary>
    internal void CopyFrom(InstanceBatch from)
    {
        Material = from.Material;
        Count = 0;
        Opaque = from.Opaque;
        tint = from.tint;
        glow = from.glow;
        AddRange(from);
    }

    /// <summary>Appends the cubes of another batch of the same material, as they stand.</summary>
    internal void AddRange(InstanceBatch from)
    {
        int need = Count + from.Count;
        if (need > Items.Length)
        {
            var bigger = new CubeInstance[Math.Max(need, Items.Length * 2)];
            Array.Copy(Items, bigger, Count);
            Items = bigger;
        }
        Array.Copy(from.Items, 0, Items, Count, from.Count);
        Count = need;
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
/// The drawing-free half of the renderer. Each frame <see cref="Collect"/> goes over the live
/// scene: blocks marked as grid blocks that sit still on the lattice (centre on a whole or
/// half unit, scale one, no rotation, unchanged for a frame) go into the <see cref="Grid"/>,
/// whose dirty chunks the renderer re-meshes; everything else (moving, damaged or rotated
/// blocks, workers, effects) lands in one batch of loose cubes per material, in scene order.
/// Objects tagged <see cref="OverlayTag"/> (and their children) go to the overlay batches,
/// drawn only by the main camera's overlay cameras.
/// <para>
/// The walk keeps what it learned of every object (what it draws, its children) and, from the
/// engine's change epochs (<see cref="SceneChanges"/>), only looks again at what moved or
/// changed since: a subtree that did not change is not walked, and of what it drew only the
/// loose cubes (with their world matrices), the labels and the blocks not (yet) merged are
/// handed on again. A site of settled blocks that did not change since the last frame costs a
/// glance at each of the floor's children. A block met for the first time joins the grid at
/// once; one that moved waits for a still frame; one no longer met (switched off, destroyed,
/// no longer a grid block) leaves it at the end of the frame.
/// </para>
/// <para>
/// Long stretches of children that only moved since they were last walked and hold no blocks
/// (the bursts among the roots, the workers) are cut into pieces walked on a few worker
/// threads while this thread walks the rest; what a piece hands on is appended in its place,
/// so the batches hold the same cubes in the same order as a walk on one thread.
/// </para>
/// </summary>
public sealed class SceneCollector
{
    public const string OverlayTag = "ui";

    // Every block that may join the grid, in the order they were first met (blocks that went
    // are taken out by moving the last one into their place): the grid hears of blocks that
    // left in this order, from the end, so it is built in the same order frame after frame.
    private readonly List<Tracked> trackedList = new();
    private int released;
    private readonly Dictionary<DigEngine.Material, (BlockLook look, int count)> gridMaterials = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<DigEngine.Material> changedMaterials = new(ReferenceEqualityComparer.Instance);
    private readonly List<DigEngine.Material> scratch = new();
    // Batches of materials that went, kept with their room for the materials that come: burst
    // and flash materials come and go all the time, and each new batch would grow from nothing.
    // Each keeps its old material until it is given a new one; a few dozen at most.
    private readonly List<InstanceBatch> spareBatches = new();
    private const int SpareBatchesKept = 32;
    private readonly Dictionary<DigEngine.Material, InstanceBatch> mainBatches = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<DigEngine.Material, InstanceBatch> overlayBatches = new(ReferenceEqualityComparer.Instance);
    private readonly List<InstanceBatch> mainList = new();
    private readonly List<InstanceBatch> overlayList = new();
    private readonly List<WorldLabel> labels = new();
    private int frame;

    // What the walk knows of the scene: a node per object met, the roots in order.
    private readonly Dictionary<SceneObject, Node> nodes = new(ReferenceEqualityComparer.Instance);
    // Stands for the scene above its roots: its children are the roots.
    private readonly Node rootNode;
    // Nodes dropped from a list of children this frame: let go at its end unless met again elsewhere.
    private readonly List<Node> dropped = new();
    // Nodes switched off this frame: their blocks are let go at its end.
    private readonly List<Node> switchedOff = new();
    // Children lists are built here, one above the other as the walk goes down.
    private Node[] listStack = new Node[256];
    private int listTop;
    // Slots of children to walk or hand on, built the same way.
    private int[] slotStack = new int[256];
    private int slotTop;
    private int marks;
    private int batchesKept = 1;
    private int epoch;
    private BlockDrawMode walkedMode;
    // The epoch of the last walk that looked at everything again.
    private int allAt = int.MinValue;

    /// <summary>The block path; switching to instanced empties the grid on the next collect.</summary>
    public BlockDrawMode BlockMode { get; set; } = BlockDrawMode.Merged;

    /// <summary>False: every frame walks the whole scene again (for comparing; the result is the
    /// same), leaving the engine's lists of changed children to the collectors that use them.</summary>
    public bool Incremental { get; set; } = true;

    public SceneCollector() => rootNode = new Node(null, this);

    /// <summary>The settled blocks; the renderer clears its dirty chunks once it re-meshed them.</summary>
    public BlockGrid Grid { get; } = new();

    /// <summary>The main view's batches, one per material, in the order materials were first met.</summary>
    public IReadOnlyList<InstanceBatch> MainBatches => mainList;

    public IReadOnlyList<InstanceBatch> OverlayBatches => overlayList;

    /// <summary>Cubes in the instanced batches this frame.</summary>
    public int InstancedCubes { get; private set; }

    /// <summary>World labels found this frame, in scene order.</summary>
    public IReadOnlyList<WorldLabel> Labels => labels;

    /// <summary>Objects whose components or placement the last <see cref="Collect"/> looked at
    /// (those of unchanged subtrees are not counted).</summary>
    public int ObjectsWalked { get; private set; }

    public void Collect(Runtime rt)
    {
        frame++;
        labels.Clear();
        ResetBatches(mainBatches);
        ResetBatches(overlayBatches);
        FindChangedMaterials();
        epoch = SceneChanges.Close();
        ObjectsWalked = 0;
        PiecesWalked = 0;
        // A recoloured merged material or another block path: every block is looked at again.
        bool all = !Incremental || changedMaterials.Count > 0 || BlockMode != walkedMode;
        walkedMode = BlockMode;
        if (all) allAt = epoch;
        WalkRoots(rt.Lifecycle, all ? Redo.All : Redo.None);
        LetGo();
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
        foreach (var m in scratch)
        {
            if (batches.Remove(m, out var gone) && spareBatches.Count < SpareBatchesKept) spareBatches.Add(gone);
        }
        // Loose cubes keep their batch until one is dropped.
        if (scratch.Count > 0) batchesKept++;
    }

    // --- the walk: what changed is looked at again, what did not is handed on as it was ---

    /// <summary>How much of a subtree is looked at again whatever its own stamps say.</summary>
    private enum Redo : byte
    {
        /// <summary>Only what its stamps show changed.</summary>
        None,
        /// <summary>Something above moved: every world matrix below is worked out again.</summary>
        Placement,
        /// <summary>Everything: components, children and placement.</summary>
        All,
    }

    private enum EntryKind : byte
    {
        /// <summary>A renderer drawn as a loose cube wherever it is.</summary>
        Loose,
        /// <summary>A block that may join the grid.</summary>
        Block,
        Label,
    }

    /// <summary>Something an object draws: a renderer with what the walk found of it, or a label.</summary>
    private struct Entry
    {
        public EntryKind Kind;
        public Component Part;
        public DigEngine.Material? Material;
        public Tracked? Block;
        /// <summary>For loose cubes: the world matrix (none when scaled to nothing).</summary>
        public bool HasWorld;
        public Matrix4x4 World;
        /// <summary>For loose cubes: their batch, while <see cref="BatchesKept"/> is the collector's.</summary>
        public InstanceBatch? Batch;
        public int BatchesKept;
    }

    /// <summary>What the walk knows of one object, as of change epoch <see cref="ValidAt"/>.</summary>
    private sealed class Node(SceneObject? obj, SceneCollector owner)
    {
        public readonly SceneCollector Owner = owner;
        public readonly SceneObject Object = obj!;
        public readonly Transform Transform = obj?.Transform!;
        public int ValidAt = int.MinValue;
        /// <summary>The frame the node was last put in a list of children (or of roots).</summary>
        public int ListedAt;
        /// <summary>Whether an object above was tagged for the overlay when it was walked.</summary>
        public bool Overlay;
        /// <summary>Switched off (or destroyed) when last walked: draws nothing, its blocks let go.</summary>
        public bool Off;
        /// <summary>The node whose list of children (or of roots) it was last put in.</summary>
        public Node? ParentNode;
        public bool OwnOverlay;
        public Entry[] Own = [];
        public int OwnCount;
        public int OwnRenderers;
        public int OwnEmits;
        /// <summary>Where the node stood in its list of children (or of roots) when that was last built.</summary>
        public int Slot;
        public Node[] Children = [];
        public int ChildCount;
        /// <summary>Slots of the children that hand something on every frame, in order.</summary>
        public int[] EmitSlots = [];
        public int EmitSlotCount;
        /// <summary>Set when the node is picked to be walked among its parent's changed children.</summary>
        public int Mark;
        /// <summary>Renderers in the subtree: one that moves must be walked for them.</summary>
        public int Renderers;
        public int ChildRenderers;
        /// <summary>Blocks that may join the grid, its own and in the subtree: a subtree with none may be walked on another thread.</summary>
        public int OwnBlocks, Blocks, ChildBlocks;
        /// <summary>Entries in the subtree handed on every frame: loose cubes, labels and blocks not merged.</summary>
        public int Emits;
    }

    private void WalkRoots(Lifecycle lifecycle, Redo redo)
    {
        var top = rootNode;
        int valid = top.ValidAt;
        top.ValidAt = epoch;
        top.Emits = 0;
        if (redo == Redo.All || lifecycle.RootsChangedIn > valid) Relist(top, null, lifecycle.Roots, false, redo, lifecycle.ChangedRoots, valid);
        else if (lifecycle.ChangedRoots.Since <= valid + 1) ChangedOnly(top, lifecycle.ChangedRoots, false);
        else Scan(top, false, redo);
        if (Incremental) lifecycle.ChangedRoots.Drain();
    }

    private Node NodeOf(SceneObject o)
    {
        if (Known(o.Transform) is { } known) return known;
        var node = new Node(o, this);
        // Piece walkers may look in it at the same time.
        lock (nodes) nodes.Add(o, node);
        o.Transform.WalkState = node;
        return node;
    }

    /// <summary>The node of an object met before, or null.</summary>
    private Node? Known(Transform t)
    {
        // Kept on the transform; another collector walking the same scene may have taken the place.
        if (t.WalkState is Node n && n.Owner == this) return n;
        return nodes.TryGetValue(t.SceneObject, out var node) ? node : null;
    }

    /// <summary>The node of <paramref name="o"/>, the next one in the old list when the list did not
    /// change there; after an object that came or went the old list is picked up again behind it.
    /// <paramref name="stayed"/>: the node was in the old list.</summary>
    private Node Match(SceneObject o, Node[] oldList, int oldCount, ref int old, out bool stayed)
    {
        stayed = true;
        if (old < oldCount && ReferenceEquals(oldList[old].Object, o)) return oldList[old++];
        var node = NodeOf(o);
        int slot = node.Slot;
        if (slot < oldCount && oldList[slot] == node)
        {
            if (slot >= old) old = slot + 1;
            return node;
        }
        stayed = false;
        return node;
    }

    /// <summary>The same with a child's transform, which is compared without reading the object it belongs to.</summary>
    private Node Match(Transform t, Node[] oldList, int oldCount, ref int old, out bool stayed)
    {
        if (old < oldCount && ReferenceEquals(oldList[old].Transform, t))
        {
            stayed = true;
            return oldList[old++];
        }
        return Match(t.SceneObject, oldList, oldCount, ref old, out stayed);
    }

    /// <summary>Marks the nodes of the children in <paramref name="kids"/> with a fresh mark, which it returns.</summary>
    private int MarkChanged(ChangedChildren kids)
    {
        int mark = Interlocked.Increment(ref marks);
        for (int k = 0; k < kids.Count; k++)
        {
            if (Known(kids[k]) is { } c) c.Mark = mark;
        }
        return mark;
    }

    private void Push(Node node)
    {
        if (listTop == listStack.Length) Array.Resize(ref listStack, listStack.Length * 2);
        listStack[listTop++] = node;
    }

    private void PushSlot(int slot) => PushSlot(ref slotStack, ref slotTop, slot);

    private static void PushSlot(ref int[] stack, ref int top, int slot)
    {
        if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = slot;
    }

    /// <summary>Moves the list built from <paramref name="start"/> up into <paramref name="list"/>.</summary>
    private void TakeList(int start, ref Node[] list, out int count)
    {
        int had = list.Length;
        count = listTop - start;
        // Grown with room to spare, so a list that gains a child now and then is not made anew each time.
        if (had < count || had > 4 * count + 16) list = new Node[count + count / 4 + 4];
        else Array.Clear(list, count, had - count);
        Array.Copy(listStack, start, list, 0, count);
        Array.Clear(listStack, start, count);
        listTop = start;
    }

    private void TakeSlots(int start, Node n)
    {
        int count = slotTop - start;
        if (n.EmitSlots.Length < count || n.EmitSlots.Length > 4 * count + 16) n.EmitSlots = count == 0 ? [] : new int[count + count / 4 + 4];
        Array.Copy(slotStack, start, n.EmitSlots, 0, count);
        n.EmitSlotCount = count;
        slotTop = start;
    }

    /// <summary>Brings <paramref name="n"/> up to date and hands on what its subtree draws, in scene order.</summary>
    private void Walk(Node n, bool overlay, Redo redo)
    {
        var t = n.Transform;
        int valid = n.ValidAt;
        // New, or not met since everything was looked at again (it was below something switched off).
        if (n.Overlay != overlay || valid < allAt || valid == int.MinValue)
        {
            n.Overlay = overlay;
            redo = Redo.All;
        }
        bool changed = redo == Redo.All || t.ChangedIn > valid;
        bool moved = redo != Redo.None || t.MovedIn > valid;
        // A subtree without renderers cares for moves neither of itself nor of anything in it.
        bool below = n.Renderers == 0 ? t.BelowChangedIn > valid : t.BelowMovedOrChangedIn > valid;
        n.ValidAt = epoch;
        if (!changed && !below && (!moved || n.Renderers == 0))
        {
            if (n.Emits > 0) HandOn(n);
            return;
        }
        // Switched off, it draws nothing and what changes below it waits for it to come back on.
        if (n.Off && !changed) return;
        ObjectsWalked++;
        bool wasOff = n.Off;
        if (changed)
        {
            if (!LookAgain(n, overlay))
            {
                if (Incremental) t.ChangedChildren?.Drain();
                return;
            }
        }
        else if (moved)
        {
            Place(n);
        }
        n.Emits = EmitOwn(n);
        if (!changed && n.ChildCount == 0)
        {
            // A leaf that only moved (a burst's chunk, a worker's limb): nothing below to walk.
            if (Incremental) t.ChangedChildren?.Drain();
            n.EmitSlotCount = 0;
            n.ChildRenderers = n.ChildBlocks = 0;
            n.Renderers = n.OwnRenderers;
            n.Blocks = n.OwnBlocks;
            return;
        }
        // Back on, everything below is looked at again: its blocks come back as new ones.
        var childRedo = redo == Redo.All || wasOff ? Redo.All : moved ? Redo.Placement : Redo.None;
        var kids = t.ChangedChildren;
        if (changed) Relist(n, t, null, n.OwnOverlay, childRedo, kids, valid);
        else if (!moved && kids != null && kids.Since <= valid + 1) ChangedOnly(n, kids, n.OwnOverlay);
        else Scan(n, n.OwnOverlay, childRedo);
        if (Incremental) kids?.Drain();
        n.Renderers = n.OwnRenderers + n.ChildRenderers;
        n.Blocks = n.OwnBlocks + n.ChildBlocks;
    }

    /// <summary>The list of children may have changed: built again from the scene, keeping the
    /// nodes of those still there. Children that were in the list before, are not among those the
    /// engine noted as changed since the node was last walked (in epoch <paramref name="valid"/>)
    /// and hand nothing on every frame are kept as they are; the others are walked.</summary>
    private void Relist(Node n, Transform? t, IReadOnlyList<SceneObject>? roots, bool overlay, Redo redo, ChangedChildren? kids, int valid)
    {
        bool skipQuiet = redo == Redo.None && valid != int.MinValue && (kids == null || kids.Since <= valid + 1);
        int mark = !skipQuiet ? 0 : kids != null ? MarkChanged(kids) : Interlocked.Increment(ref marks);
        int start = listTop, slots = slotTop;
        int old = 0;
        var oldList = n.Children;
        int oldCount = n.ChildCount;
        int count = t != null ? t.ChildCount : roots!.Count;
        // The list is built first, then the children to walk are walked in its order (and
        // stretches of them that only moved on worker threads): walking a child reads and
        // changes nothing of this list.
        int quietRenderers = 0, quietBlocks = 0;
        for (int i = 0; i < count; i++)
        {
            bool stayed;
            var c = t != null ? Match(t.GetChild(i), oldList, oldCount, ref old, out stayed) : Match(roots![i], oldList, oldCount, ref old, out stayed);
            c.ListedAt = frame;
            c.Slot = i;
            c.ParentNode = n;
            Push(c);
            if (!(skipQuiet && stayed && c.Mark != mark && c.Emits == 0 && c.Overlay == overlay)) PushSlot(i);
            else
            {
                quietRenderers += c.Renderers;
                quietBlocks += c.Blocks;
            }
        }
        for (int i = 0; i < oldCount; i++)
        {
            // One since put in another list (while this one was off and not kept up to date) is
            // not ours to drop; one met again below a child walked later is kept at the end of the frame.
            if (oldList[i].ListedAt != frame && oldList[i].ParentNode == n) dropped.Add(oldList[i]);
        }
        TakeList(start, ref n.Children, out n.ChildCount);
        WalkSlots(n, slots, overlay, redo, 0);
        n.ChildRenderers += quietRenderers;
        n.ChildBlocks += quietBlocks;
    }

    /// <summary>The same children as before: each is walked (and skipped inside when it did not change).</summary>
    private void Scan(Node n, bool overlay, Redo redo)
    {
        int start = slotTop;
        for (int i = 0; i < n.ChildCount; i++) PushSlot(i);
        WalkSlots(n, start, overlay, redo, n.ChildCount);
    }

    /// <summary>The same children as before, of which only those the engine noted as changed
    /// and those that hand something on every frame are walked, in their order.</summary>
    private void ChangedOnly(Node n, ChangedChildren kids, bool overlay)
    {
        // Most children noted (a burst's chunks, a worker's limbs, the bursts among the roots):
        // going down the list in order is cheaper than finding, marking and sorting them.
        if (2 * kids.Count >= n.ChildCount)
        {
            Scan(n, overlay, Redo.None);
            return;
        }
        int start = slotTop;
        PushChangedSlots(n, kids, fromPiece: false, ref slotStack, ref slotTop);
        WalkSlots(n, start, overlay, Redo.None, -1);
    }

    /// <summary>Pushes, in order, the slots of the children of <paramref name="n"/> noted in
    /// <paramref name="kids"/> and of those that hand something on every frame, each once.
    /// <paramref name="fromPiece"/>: called by a piece walker, while the walking thread may add nodes.</summary>
    private void PushChangedSlots(Node n, ChangedChildren kids, bool fromPiece, ref int[] stack, ref int top)
    {
        int start = top;
        int mark = Interlocked.Increment(ref marks);
        var list = n.Children;
        int count = n.ChildCount;
        for (int k = 0; k < kids.Count; k++)
        {
            // Children that left since are no longer in the list (their parent changed, too).
            if ((fromPiece ? KnownFromPiece(kids[k]) : Known(kids[k])) is not { } c) continue;
            int slot = c.Slot;
            if (slot >= count || list[slot] != c || c.Mark == mark) continue;
            c.Mark = mark;
            PushSlot(ref stack, ref top, slot);
        }
        for (int k = 0; k < n.EmitSlotCount; k++)
        {
            int slot = n.EmitSlots[k];
            var c = list[slot];
            if (c.Mark == mark) continue;
            c.Mark = mark;
            PushSlot(ref stack, ref top, slot);
        }
        if (top - start > 1) Array.Sort(stack, start, top - start);
    }

    /// <summary>Walks the children of <paramref name="n"/> whose slots lie on the slot stack from
    /// <paramref name="start"/>, in order, and keeps the slots of those that hand something on.
    /// <paramref name="all"/>: every child is on the stack (their counts are summed anew), or -1:
    /// only some (the others' counts stay as they were). Long stretches of children that only
    /// moved and hold no blocks are walked on worker threads while this one walks the others.</summary>
    private void WalkSlots(Node n, int start, bool overlay, Redo redo, int all)
    {
        var list = n.Children;
        int end = slotTop;
        var set = end - start >= ParallelChildren && redo != Redo.All ? PlanPieces(n, start, end, overlay, redo) : null;
        int pieces = set?.Count ?? 0;
        int emits = 0;
        int renderers = all >= 0 ? 0 : n.ChildRenderers, blocks = all >= 0 ? 0 : n.ChildBlocks;
        int kept = start;
        int piece = 0;
        try
        {
            for (int k = start; k < end; k++)
            {
                if (piece < pieces && k == set!.Start[piece])
                {
                    // A stretch walked by a piece walker: wait for it, take what it handed on, and count its children.
                    var w = set.Take(piece++);
                    w.HandOnto(this);
                    for (int last = k + w.Length; k < last; k++)
                    {
                        int ps = slotStack[k];
                        var pc = list[ps];
                        if (all < 0)
                        {
                            renderers += pc.Renderers - w.Had[k - (last - w.Length)];
                        }
                        else renderers += pc.Renderers;
                        emits += pc.Emits;
                        if (pc.Emits > 0) slotStack[kept++] = ps;
                    }
                    k--;
                    continue;
                }
                int slot = slotStack[k];
                var c = list[slot];
                int had = c.Renderers, hadBlocks = c.Blocks;
                Walk(c, overlay, redo);
                if (all < 0)
                {
                    renderers += c.Renderers - had;
                    blocks += c.Blocks - hadBlocks;
                }
                else
                {
                    renderers += c.Renderers;
                    blocks += c.Blocks;
                }
                emits += c.Emits;
                // Walking only reads this stretch of the stack below its own top: kept in place.
                if (c.Emits > 0) slotStack[kept++] = slot;
            }
        }
        finally
        {
            // Every piece is finished before the stack is handed on (or the error goes up).
            if (set != null) FinishPieces(set);
        }
        slotTop = kept;
        TakeSlots(start, n);
        n.Emits += emits;
        n.ChildRenderers = renderers;
        n.ChildBlocks = blocks;
    }

    // --- stretches of children that only moved, walked on worker threads ---

    /// <summary>Below this many children to walk, a list is walked on this thread alone.</summary>
    private const int ParallelChildren = 32;
    /// <summary>Below this much work in children that only move (one for each and one for each
    /// renderer below them), a list is walked on this thread alone.</summary>
    private const int ParallelWork = 512;
    /// <summary>The least work in a piece handed to another thread.</summary>
    private const int PieceWork = 160;
    /// <summary>Worker threads that help with one list's pieces (the rasteriser has the other cores).</summary>
    private static readonly int Helpers = Math.Clamp(Environment.ProcessorCount / 4, 0, 3);

    /// <summary>Whether off the pieces: <see cref="Walk"/> is done on this thread alone (for comparing; the result is the same).</summary>
    public bool Parallel { get; set; } = true;

    /// <summary>Pieces of children the last <see cref="Collect"/> walked on worker threads' terms.</summary>
    public int PiecesWalked { get; private set; }

    // Piece sets of the lists being walked, one per depth of lists that use them.
    private readonly List<PieceSet> pieceSets = new();
    private int[] work = new int[256];
    private int pieceDepth;

    /// <summary>True when the walk of <paramref name="c"/> can only place and hand on what it
    /// drew before: nothing in its subtree changed what it holds since it was last walked (so
    /// no object is looked at again, no list of children built anew, no node made or let go),
    /// it holds no blocks that may join the grid, and nothing forces a full look.</summary>
    private bool OnlyMoves(Node c, bool overlay)
    {
        if (c.Blocks != 0) return false;
        int valid = c.ValidAt;
        if (c.Overlay != overlay || valid < allAt || valid == int.MinValue) return false;
        var t = c.Transform;
        if (t.ChangedIn > valid) return false;
        // Switched off, it is left as it is whatever happens below it.
        return c.Off || t.BelowChangedIn <= valid;
    }

    /// <summary>Finds stretches of children on the slot stack that only move and starts walking
    /// them on worker threads; null when there are too few.</summary>
    private PieceSet? PlanPieces(Node n, int start, int end, bool overlay, Redo redo)
    {
        if (!Parallel || Helpers == 0) return null;
        var list = n.Children;
        if (pieceDepth == pieceSets.Count) pieceSets.Add(new PieceSet(this));
        var set = pieceSets[pieceDepth];
        set.Clear();
        int pure = 0;
        if (work.Length < end - start) work = new int[(end - start) * 2];
        for (int k = start; k < end; k++)
        {
            var c = list[slotStack[k]];
            // Zero: walked here.
            int w = OnlyMoves(c, overlay) ? 1 + c.Renderers : 0;
            work[k - start] = w;
            pure += w;
        }
        if (pure < ParallelWork) return null;
        int size = Math.Max(PieceWork, pure / (2 * (Helpers + 1)));
        int run = -1, runWork = 0;
        for (int k = start; k <= end; k++)
        {
            int w = k < end ? work[k - start] : 0;
            if (w > 0)
            {
                if (run < 0)
                {
                    run = k;
                    runWork = 0;
                }
                runWork += w;
                // A long run is cut into pieces of about the same work.
                if (runWork < size) continue;
                set.Add(run, k + 1 - run);
                run = -1;
                continue;
            }
            // A run too short is walked here.
            if (run >= 0 && runWork >= PieceWork) set.Add(run, k - run);
            run = -1;
        }
        if (set.Count == 0) return null;
        PiecesWalked += set.Count;
        // Placing the children reads the world matrices above them: brought up to date here, once.
        if (n.Transform != null) _ = n.Transform.LocalToWorld;
        pieceDepth++;
        set.Begin(list, slotStack, overlay, redo);
        return set;
    }

    private void FinishPieces(PieceSet set)
    {
        set.Finish();
        pieceDepth--;
    }

    /// <summary>The pieces of one list: each is claimed by a helper thread or, when the walk
    /// reaches it first, by the walking thread, and walked by its own <see cref="PieceWalker"/>.</summary>
    private sealed class PieceSet(SceneCollector owner)
    {
        public int[] Start = new int[16];
        private int[] length = new int[16];
        private int[] state = new int[16];
        private readonly List<PieceWalker> walkers = new();
        public int Count;
        private Node[] list = [];
        private int[] slots = [];
        private bool overlay;
        private Redo redo;
        // Helpers inside Help now; the plan they may help with, and whether it is still open.
        private int helping;
        private int generation;
        private bool closed = true;
        private Exception? failed;

        public void Clear() => Count = 0;

        public void Add(int start, int count)
        {
            if (Count == Start.Length)
            {
                Array.Resize(ref Start, Count * 2);
                Array.Resize(ref length, Count * 2);
                Array.Resize(ref state, Count * 2);
            }
            Start[Count] = start;
            length[Count] = count;
            state[Count] = 0;
            Count++;
        }

        public void Begin(Node[] children, int[] slotStack, bool overlay, Redo redo)
        {
            list = children;
            slots = slotStack;
            this.overlay = overlay;
            this.redo = redo;
            failed = null;
            while (walkers.Count < Count) walkers.Add(new PieceWalker(owner));
            int helpers = Math.Min(Helpers, Count - 1);
            // A helper that starts only after the plan was finished (the pool was busy) leaves at once.
            int plan = Volatile.Read(ref generation) + 1;
            Volatile.Write(ref generation, plan);
            Volatile.Write(ref closed, false);
            while (helperItems.Count < helpers) helperItems.Add(new HelperItem(this));
            // Kept from frame to frame, so handing them to the pool allocates nothing. One still
            // waiting in the pool from an earlier plan simply helps with this one.
            for (int i = 0; i < helpers; i++)
            {
                helperItems[i].Plan = plan;
                ThreadPool.UnsafeQueueUserWorkItem(helperItems[i], preferLocal: false);
            }
        }

        private readonly List<HelperItem> helperItems = new();

        private sealed class HelperItem(PieceSet set) : IThreadPoolWorkItem
        {
            public int Plan;

            public void Execute() => set.Help(Volatile.Read(ref Plan));
        }

        private void Help(int plan)
        {
            Interlocked.Increment(ref helping);
            try
            {
                if (Volatile.Read(ref closed) || plan != Volatile.Read(ref generation)) return;
                // From the last: the walking thread takes the first ones itself as it reaches them.
                for (int i = Count - 1; i >= 0; i--)
                {
                    if (Volatile.Read(ref state[i]) == 0 && Interlocked.CompareExchange(ref state[i], 1, 0) == 0) Run(i);
                }
            }
            finally
            {
                Interlocked.Decrement(ref helping);
            }
        }

        private void Run(int i)
        {
            try
            {
                walkers[i].WalkPiece(list, slots, Start[i], length[i], overlay, redo);
            }
            catch (Exception e)
            {
                failed ??= e;
            }
            Volatile.Write(ref state[i], 2);
        }

        /// <summary>The walker of piece <paramref name="i"/> once it is walked.</summary>
        public PieceWalker Take(int i)
        {
            if (Interlocked.CompareExchange(ref state[i], 1, 0) == 0) Run(i);
            var spin = new SpinWait();
            while (Volatile.Read(ref state[i]) != 2) spin.SpinOnce(sleep1Threshold: -1);
            if (failed != null) throw new InvalidOperationException("A piece of the scene walk failed.", failed);
            return walkers[i];
        }

        /// <summary>Waits until every piece is walked and every helper gone (the set is used again after).</summary>
        public void Finish()
        {
            Volatile.Write(ref closed, true);
            for (int i = 0; i < Count; i++)
            {
                if (Interlocked.CompareExchange(ref state[i], 1, 0) == 0) Volatile.Write(ref state[i], 2);
            }
            var spin = new SpinWait();
            for (int i = 0; i < Count; i++)
            {
                while (Volatile.Read(ref state[i]) != 2) spin.SpinOnce(sleep1Threshold: -1);
            }
            while (Volatile.Read(ref helping) > 0) spin.SpinOnce(sleep1Threshold: -1);
            list = [];
        }
    }

    /// <summary>
    /// Walks a piece of a list of children that only move (see <see cref="OnlyMoves"/>) the way
    /// <see cref="Walk"/> would, on any thread: it places loose cubes, hands on what each node
    /// drew before and keeps the nodes' counts, into batches and labels of its own that the
    /// walking thread then appends to the frame's in the piece's place, so the order is the same.
    /// </summary>
    private sealed class PieceWalker(SceneCollector owner)
    {
        public int Length;
        /// <summary>Renderers of each child of the piece before it was walked.</summary>
        public int[] Had = new int[64];
        private int walked;
        private int[] slotStack = new int[256];
        private int slotTop;
        private readonly List<WorldLabel> labels = new();
        private readonly Dictionary<DigEngine.Material, BatchUse> mainBatches = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<DigEngine.Material, BatchUse> overlayBatches = new(ReferenceEqualityComparer.Instance);
        private int use;

        private sealed class BatchUse(InstanceBatch batch)
        {
            public readonly InstanceBatch Batch = batch;
            public int Use;
        }
        // The batches filled in this piece, in the order their materials were first met.
        private readonly List<InstanceBatch> usedMain = new(), usedOverlay = new();
        private InstanceBatch? lastBatch;
        private bool lastOverlay;

        public void WalkPiece(Node[] list, int[] slots, int start, int count, bool overlay, Redo redo)
        {
            Length = count;
            if (Had.Length < count) Had = new int[count * 2];
            walked = 0;
            labels.Clear();
            usedMain.Clear();
            usedOverlay.Clear();
            lastBatch = null;
            use++;
            if (mainBatches.Count > 512) mainBatches.Clear();
            if (overlayBatches.Count > 512) overlayBatches.Clear();
            for (int k = 0; k < count; k++)
            {
                var c = list[slots[start + k]];
                Had[k] = c.Renderers;
                Walk(c, overlay, redo);
            }
        }

        /// <summary>Appends what the piece handed on to the frame's batches and labels.</summary>
        public void HandOnto(SceneCollector o)
        {
            foreach (var b in usedMain) o.BatchOf(b.Material, false).AddRange(b);
            foreach (var b in usedOverlay) o.BatchOf(b.Material, true).AddRange(b);
            o.labels.AddRange(labels);
            o.ObjectsWalked += walked;
        }

        private void Walk(Node n, bool overlay, Redo redo)
        {
            var o = owner;
            var t = n.Transform;
            int valid = n.ValidAt;
            bool redoAll = n.Overlay != overlay || valid < o.allAt || valid == int.MinValue;
            bool changed = redoAll || t.ChangedIn > valid;
            bool moved = redo != Redo.None || t.MovedIn > valid;
            bool below = n.Renderers == 0 ? t.BelowChangedIn > valid : t.BelowMovedOrChangedIn > valid;
            n.ValidAt = o.epoch;
            if (!changed && !below && (!moved || n.Renderers == 0))
            {
                if (n.Emits > 0) HandOn(n);
                return;
            }
            if (n.Off && !changed) return;
            walked++;
            if (changed)
            {
                // Only an object switched off and still off comes here (what a piece holds
                // changed nothing since it was walked): looked at again it still draws nothing.
                var obj = n.Object;
                if (!n.Off || (obj.ActiveSelf && !obj.IsDestroyed))
                    throw new InvalidOperationException($"'{obj.Name}' changed inside a piece of the scene walk.");
                n.Overlay = overlay;
                if (o.Incremental) t.ChangedChildren?.Drain();
                return;
            }
            if (moved) Place(n);
            n.Emits = EmitOwn(n);
            var kids = t.ChangedChildren;
            if (n.ChildCount == 0)
            {
                if (o.Incremental) kids?.Drain();
                n.EmitSlotCount = 0;
                n.ChildRenderers = n.ChildBlocks = 0;
                n.Renderers = n.OwnRenderers;
                n.Blocks = n.OwnBlocks;
                return;
            }
            if (!moved && kids != null && kids.Since <= valid + 1 && 2 * kids.Count < n.ChildCount) ChangedOnly(n, kids);
            else Scan(n, n.OwnOverlay, moved ? Redo.Placement : Redo.None);
            if (o.Incremental) kids?.Drain();
            n.Renderers = n.OwnRenderers + n.ChildRenderers;
            n.Blocks = n.OwnBlocks + n.ChildBlocks;
        }

        private void PushSlot(int slot) => SceneCollector.PushSlot(ref slotStack, ref slotTop, slot);

        private void Scan(Node n, bool overlay, Redo redo)
        {
            int start = slotTop;
            for (int i = 0; i < n.ChildCount; i++) PushSlot(i);
            WalkSlots(n, start, overlay, redo, true);
        }

        private void ChangedOnly(Node n, ChangedChildren kids)
        {
            int start = slotTop;
            owner.PushChangedSlots(n, kids, fromPiece: true, ref slotStack, ref slotTop);
            WalkSlots(n, start, n.OwnOverlay, Redo.None, false);
        }

        private void WalkSlots(Node n, int start, bool overlay, Redo redo, bool all)
        {
            var list = n.Children;
            int end = slotTop;
            int emits = 0;
            int renderers = all ? 0 : n.ChildRenderers, blocks = all ? 0 : n.ChildBlocks;
            int kept = start;
            for (int k = start; k < end; k++)
            {
                int slot = slotStack[k];
                var c = list[slot];
                int had = c.Renderers, hadBlocks = c.Blocks;
                Walk(c, overlay, redo);
                renderers += all ? c.Renderers : c.Renderers - had;
                blocks += all ? c.Blocks : c.Blocks - hadBlocks;
                emits += c.Emits;
                if (c.Emits > 0) slotStack[kept++] = slot;
            }
            int count = kept - start;
            if (n.EmitSlots.Length < count || n.EmitSlots.Length > 4 * count + 16) n.EmitSlots = count == 0 ? [] : new int[count + count / 4 + 4];
            Array.Copy(slotStack, start, n.EmitSlots, 0, count);
            n.EmitSlotCount = count;
            slotTop = start;
            n.Emits += emits;
            n.ChildRenderers = renderers;
            n.ChildBlocks = blocks;
        }

        private void HandOn(Node n)
        {
            int emits = n.OwnEmits > 0 ? EmitOwn(n) : 0;
            var list = n.Children;
            var slots = n.EmitSlots;
            int kept = 0;
            for (int k = 0; k < n.EmitSlotCount; k++)
            {
                var c = list[slots[k]];
                HandOn(c);
                emits += c.Emits;
                if (c.Emits > 0) slots[kept++] = slots[k];
            }
            n.EmitSlotCount = kept;
            n.Emits = emits;
        }

        private int EmitOwn(Node n)
        {
            var own = n.Own;
            int emits = 0;
            for (int i = 0; i < n.OwnCount; i++)
            {
                ref var e = ref own[i];
                switch (e.Kind)
                {
                    case EntryKind.Loose:
                        if (!e.HasWorld) break;
                        BatchOf(e.Material!, n.OwnOverlay).Add(e.World);
                        emits++;
                        break;
                    case EntryKind.Label:
                        labels.Add((WorldLabel)e.Part);
                        emits++;
                        break;
                    default:
                        throw new InvalidOperationException($"'{n.Object.Name}' holds a block inside a piece of the scene walk.");
                }
            }
            n.OwnEmits = emits;
            return emits;
        }

        private InstanceBatch BatchOf(DigEngine.Material mat, bool overlay)
        {
            if (lastBatch != null && lastOverlay == overlay && ReferenceEquals(lastBatch.Material, mat)) return lastBatch;
            var batches = overlay ? overlayBatches : mainBatches;
            if (!batches.TryGetValue(mat, out var slot)) batches[mat] = slot = new BatchUse(new InstanceBatch(mat));
            var batch = slot.Batch;
            if (slot.Use != use)
            {
                slot.Use = use;
                batch.Reset();
                (overlay ? usedOverlay : usedMain).Add(batch);
            }
            lastBatch = batch;
            lastOverlay = overlay;
            return batch;
        }
    }

    /// <summary><see cref="Known"/> for piece walkers: the walking thread may be adding nodes meanwhile.</summary>
    private Node? KnownFromPiece(Transform t)
    {
        if (t.WalkState is Node n && n.Owner == this) return n;
        lock (nodes) return nodes.TryGetValue(t.SceneObject, out var node) ? node : null;
    }

    /// <summary>Hands on again what an unchanged subtree draws every frame.</summary>
    private void HandOn(Node n)
    {
        int emits = n.OwnEmits > 0 ? EmitOwn(n) : 0;
        var list = n.Children;
        var slots = n.EmitSlots;
        int kept = 0;
        for (int k = 0; k < n.EmitSlotCount; k++)
        {
            var c = list[slots[k]];
            HandOn(c);
            emits += c.Emits;
            if (c.Emits > 0) slots[kept++] = slots[k];
        }
        n.EmitSlotCount = kept;
        n.Emits = emits;
    }

    /// <summary>Reads the object's components again; false (and the subtree is let go) when it is off.</summary>
    private bool LookAgain(Node n, bool overlay)
    {
        var o = n.Object;
        var old = n.Own;
        int oldCount = n.OwnCount;
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            // The nodes are kept for when it comes back on (spare objects of the game's pools do,
            // many a frame); the blocks below leave the grid at the end of the frame.
            if (!n.Off) switchedOff.Add(n);
            n.Off = true;
            n.EmitSlotCount = 0;
            n.Emits = n.Renderers = n.ChildRenderers = 0;
            n.Blocks = n.ChildBlocks = 0;
            return false;
        }
        n.Off = false;
        if (o.Tag != null && o.Tag == OverlayTag) overlay = true;
        n.OwnOverlay = overlay;
        var comps = o.Components;
        var own = entryScratch;
        int count = 0, renderers = 0, blocks = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r:
                {
                    var mat = r.Material;
                    if (!r.Enabled || r.IsDestroyed || mat == null) break;
                    var e = new Entry { Part = r, Material = mat };
                    if (r.GridBlock && !overlay && BlockMode == BlockDrawMode.Merged)
                    {
                        e.Kind = EntryKind.Block;
                        blocks++;
                        // The block keeps what the grid knows of it while it is met.
                        for (int k = 0; k < oldCount; k++)
                        {
                            if (old[k].Block != null && ReferenceEquals(old[k].Part, r))
                            {
                                e.Block = old[k].Block;
                                old[k].Block = null;
                                break;
                            }
                        }
                    }
                    else
                    {
                        e.Kind = EntryKind.Loose;
                        PlaceLoose(ref e, r.Transform);
                    }
                    Add(ref own, ref count, e);
                    renderers++;
                    break;
                }
                case WorldLabel l when l.Enabled && !l.IsDestroyed && !string.IsNullOrEmpty(l.Text):
                    Add(ref own, ref count, new Entry { Kind = EntryKind.Label, Part = l });
                    break;
            }
        }
        entryScratch = own;
        for (int i = 0; i < oldCount; i++) Release(old[i]);
        if (old.Length < count || old.Length > 2 * count + 4) old = n.Own = count == 0 ? [] : new Entry[count];
        else Array.Clear(old, 0, oldCount);
        Array.Copy(own, old, count);
        Array.Clear(own, 0, count);
        n.OwnCount = count;
        n.OwnRenderers = renderers;
        n.OwnBlocks = blocks;
        return true;
    }

    private Entry[] entryScratch = new Entry[8];

    /// <summary>Lets the blocks of a subtree switched off go, keeping its nodes; children since
    /// met under another parent (this list is not kept up to date while it is off) are left be.</summary>
    private void SwitchOff(Node n)
    {
        var own = n.Own;
        for (int i = 0; i < n.OwnCount; i++)
        {
            Release(own[i]);
            own[i].Block = null;
        }
        for (int i = 0; i < n.ChildCount; i++)
        {
            if (n.Children[i].ParentNode == n) SwitchOff(n.Children[i]);
        }
    }

    private static void Add(ref Entry[] into, ref int count, in Entry e)
    {
        if (count == into.Length) Array.Resize(ref into, into.Length * 2);
        into[count++] = e;
    }

    /// <summary>Works the world matrices of the object's loose cubes out again (it or something above moved).</summary>
    private static void Place(Node n)
    {
        var own = n.Own;
        for (int i = 0; i < n.OwnCount; i++)
        {
            if (own[i].Kind == EntryKind.Loose) PlaceLoose(ref own[i], n.Transform);
        }
    }

    private static void PlaceLoose(ref Entry e, Transform t)
    {
        // A cube scaled to nothing (a burst's chunk at the end of its life) shows nothing:
        // its world matrix is not even worked out.
        e.HasWorld = t.LocalScale != Vector3.Zero;
        e.World = e.HasWorld ? t.LocalToWorld : default;
    }

    /// <summary>Hands on the object's own entries; returns how many must be handed on every frame.</summary>
    private int EmitOwn(Node n)
    {
        var own = n.Own;
        int emits = 0;
        for (int i = 0; i < n.OwnCount; i++)
        {
            ref var e = ref own[i];
            switch (e.Kind)
            {
                case EntryKind.Loose:
                    if (!e.HasWorld) break;
                    if (e.BatchesKept != batchesKept || e.Batch == null)
                    {
                        e.Batch = BatchOf(e.Material!, n.OwnOverlay);
                        e.BatchesKept = batchesKept;
                    }
                    e.Batch.Add(e.World);
                    emits++;
                    break;
                case EntryKind.Label:
                    labels.Add((WorldLabel)e.Part);
                    emits++;
                    break;
                default:
                    if (!Visit(ref e, n.OwnOverlay)) emits++;
                    break;
            }
        }
        n.OwnEmits = emits;
        return emits;
    }

    // --- blocks that may join the grid ---

    /// <summary>Brings a block up to date with the grid; true when it is merged (nothing to draw on its own).</summary>
    private bool Visit(ref Entry e, bool overlay)
    {
        var r = (MeshRenderer)e.Part;
        var mat = e.Material!;
        var t = e.Block;
        if (t == null)
        {
            e.Block = t = new Tracked();
            trackedList.Add(t);
        }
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
            return true;
        }
        AddInstance(mat, overlay, r.Transform.LocalToWorld);
        return false;
    }

    private void AddInstance(DigEngine.Material mat, bool overlay, in Matrix4x4 world) => BatchOf(mat, overlay).Add(world);

    private InstanceBatch BatchOf(DigEngine.Material mat, bool overlay)
    {
        var batches = overlay ? overlayBatches : mainBatches;
        if (!batches.TryGetValue(mat, out var batch))
        {
            batch = TakeSpareBatch(mat);
            if (batch != null) batch.Retarget(mat);
            else
            {
                batch = new InstanceBatch(mat);
                batch.Reset();
            }
            batches[mat] = batch;
        }
        return batch;
    }

    // The spare that held this material last, so a material that comes back finds the room it
    // had (the chips of a strike wave need thousands of cubes, then none between two waves);
    // else the one with the least room, so a small flash does not take a big one's.
    private InstanceBatch? TakeSpareBatch(DigEngine.Material mat)
    {
        int best = -1;
        for (int i = 0; i < spareBatches.Count; i++)
        {
            var spare = spareBatches[i];
            if (ReferenceEquals(spare.Material, mat))
            {
                best = i;
                break;
            }
            if (best < 0 || spare.Items.Length < spareBatches[best].Items.Length) best = i;
        }
        if (best < 0) return null;
        var taken = spareBatches[best];
        spareBatches[best] = spareBatches[^1];
        spareBatches.RemoveAt(spareBatches.Count - 1);
        return taken;
    }

    private void LeaveGrid(Tracked t)
    {
        if (!t.InGrid) return;
        Grid.Remove(t.Cell);
        t.InGrid = false;
        MaterialLeft(t.Material!);
    }

    /// <summary>A block no longer met leaves the grid at the end of the frame.</summary>
    private void Release(in Entry e)
    {
        if (e.Block is not { Released: false } t) return;
        t.Released = true;
        released++;
    }

    /// <summary>Lets go of what was dropped this frame and not met again, and takes the blocks no longer met out of the grid.</summary>
    private void LetGo()
    {
        for (int i = 0; i < switchedOff.Count; i++) SwitchOff(switchedOff[i]);
        switchedOff.Clear();
        for (int i = 0; i < dropped.Count; i++)
        {
            if (dropped[i].ListedAt != frame) Forget(dropped[i]);
        }
        dropped.Clear();
        if (released == 0) return;
        for (int i = trackedList.Count - 1; i >= 0; i--)
        {
            var t = trackedList[i];
            if (!t.Released) continue;
            LeaveGrid(t);
            trackedList[i] = trackedList[^1];
            trackedList.RemoveAt(trackedList.Count - 1);
        }
        released = 0;
    }

    private void Forget(Node n)
    {
        lock (nodes)
        {
            if (nodes.TryGetValue(n.Object, out var known) && known == n) nodes.Remove(n.Object);
        }
        if (n.Transform.WalkState == n) n.Transform.WalkState = null;
        for (int i = 0; i < n.OwnCount; i++) Release(n.Own[i]);
        n.OwnCount = 0;
        for (int i = 0; i < n.ChildCount; i++)
        {
            // A child put in another list stays.
            var c = n.Children[i];
            if (c.ListedAt != frame && c.ParentNode == n) Forget(c);
        }
        n.ChildCount = n.EmitSlotCount = 0;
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

    private sealed class Tracked
    {
        public int Version = int.MinValue;
        public DigEngine.Material? Material;
        public bool OnLattice;
        public GridCell Cell;
        public bool InGrid;
        public int ChangedAt;
        /// <summary>No longer met: leaves the grid at the end of the frame.</summary>
        public bool Released;
    }
}
