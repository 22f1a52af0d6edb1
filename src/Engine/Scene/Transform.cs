using System.Numerics;
using System.Runtime.CompilerServices;

namespace DigEngine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with world
/// values derived on demand and cached until something above changes.
/// </summary>
public sealed class Transform
{
    // Made on the first child: most objects (chunks, texts, blocks' bodies) never have one.
    private SlotList<Transform>? children;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    // The world values are kept valid by counts rather than by marking a moved object's whole
    // subtree stale: a write of the local values bumps localWrites, a rebuild of the world values
    // bumps worldBuilds, and they are rebuilt when read if the local values were written since,
    // or the parent's were rebuilt since they were last worked out from them.
    private int localWrites;
    private int builtFromWrites = -1;
    private int builtFromParent;
    private int worldBuilds;
    // Made for transforms whose children are placed by world position.
    private InverseMatrix? inverse;
    private bool inverseValid;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)children ?? Array.Empty<Transform>();
    public int ChildCount => children?.Count ?? 0;
    /// <summary>Whether the transform has children (cheaper than counting them after a child left).</summary>
    public bool HasChildren => children?.Any == true;
    /// <summary>The children for the engine's own walks (null when there are none).</summary>
    internal SlotList<Transform>? ChildList => children;
    /// <summary>This transform's slot in its parent's child list, or in the root list.</summary>
    internal int SiblingSlot = -1;
    internal TargetTweens? Tweening; // this transform's tweens, kept by the tween runner
    private static readonly Func<Transform, Transform> Self = static t => t;
    /// <summary>Changes on every change of this transform or one above it (renderers cache by it).</summary>
    public int Version
    {
        get { Refresh(); return worldBuilds; }
    }

    // The change epochs (see SceneChanges) in which this object last moved, last changed what it
    // draws or holds, and in which something below it last did either.
    private int movedIn, changedIn, belowIn, belowChangedIn;
    // The epoch in which this transform was last noted among its parent's changed children.
    private int notedIn;
    private ChangedChildren? changedChildren;

    /// <summary>The change epoch in which this transform's own position, rotation or scale last
    /// changed (everything below it moves with it).</summary>
    public int MovedIn => movedIn;

    /// <summary>The change epoch in which this object last changed what it holds: its components
    /// or their settings (a renderer's material, a component switched on or off), its active flag,
    /// its tag, or its list of children.</summary>
    public int ChangedIn => changedIn;

    /// <summary>The change epoch in which an object anywhere below this one last moved or changed.</summary>
    public int BelowMovedOrChangedIn => belowIn;

    /// <summary>The change epoch in which an object anywhere below this one last changed what it
    /// holds (see <see cref="ChangedIn"/>; moves below do not count).</summary>
    public int BelowChangedIn => belowChangedIn;

    /// <summary>The children that moved or changed, or had something below them do so, since a
    /// walker last drained the list (null while none has).</summary>
    public ChangedChildren? ChangedChildren => changedChildren;

    /// <summary>A place for the renderer's walk to keep what it knows of this object, so that a
    /// changed child is found without a look-up; the engine never reads it.</summary>
    public object? WalkState { get; set; }

    public string Name => SceneObject.Name;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Sets the local position, rotation and scale in one change (one dirty mark):
    /// for things that move every frame.</summary>
    public void SetLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        localScale = scale;
        MarkDirty();
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return worldMatrix; }
    }

    public Vector3 Position
    {
        get
        {
            // A root moved since its world values were last worked out stands where its local
            // position says (the rebuild would put exactly that in the matrix), so a read does
            // not rebuild it: a burst reads back the place it was just given.
            if (Parent == null && builtFromWrites != localWrites) return localPosition;
            Refresh();
            return worldMatrix.Translation;
        }
        set
        {
            LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Moves this transform under <paramref name="parent"/> (null: the scene root).
    /// With <paramref name="keepWorld"/> the world position, rotation and scale stay.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        }
        bool wasActive = SceneObject.ActiveInHierarchy;
        bool wasActiveInTree = SceneObject.ActiveInTreeNow;
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorld)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        Parent?.MarkChanged();
        Parent?.children!.Remove(this);
        if (Parent == null) SceneObject.Runtime.Lifecycle.RootRemoved(SceneObject);
        Parent = parent;
        SceneObject.ParentChanged(wasActiveInTree);
        if (parent != null)
        {
            parent.MarkChanged();
            (parent.children ??= new SlotList<Transform>(Self)).Add(this);
            if (SceneObject.Scene == null && !SceneObject.KeepAcrossLoads) SceneObject.Scene = parent.SceneObject.Scene;
        }
        else
        {
            SceneObject.Runtime.Lifecycle.RootAdded(SceneObject);
        }
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        // Noted again, now among the new parent's changed children (or the changed roots).
        notedIn = 0;
        MarkAbove(SceneChanges.Current);
        bool nowActive = SceneObject.ActiveInHierarchy;
        if (wasActive != nowActive) SceneObject.Runtime.Lifecycle.HierarchyActiveChanged(SceneObject, nowActive);
    }

    public Transform? Find(string name)
    {
        if (children == null) return null;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Name == name) return c;
        }
        return null;
    }

    public Transform GetChild(int index) => children != null ? children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var siblings = Parent.children!;
        Parent.MarkChanged();
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>Moves the transform behind its siblings (last in hierarchy order).</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        var siblings = Parent.children!;
        Parent.MarkChanged();
        if (siblings.Remove(this)) siblings.Add(this);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Turns the transform so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => Rotation = MathUtil.LookRotation(target - Position, Vector3.UnitY);

    internal void DetachFromParent()
    {
        Parent?.MarkChanged();
        Parent?.children!.Remove(this);
        Parent = null;
        SceneObject.ActivityChanged();
    }

    /// <summary>Notes a change of what this object holds (see <see cref="ChangedIn"/>).</summary>
    internal void MarkChanged()
    {
        int e = SceneChanges.Current;
        if (changedIn == e) return;
        changedIn = e;
        MarkAbove(e);
        for (var p = Parent; p != null && p.belowChangedIn != e; p = p.Parent) p.belowChangedIn = e;
    }

    private void MarkMoved(int e)
    {
        movedIn = e;
        MarkAbove(e);
    }

    // Noted with the parent, up to the first ancestor already noted in this epoch: those
    // above it are noted too.
    private void MarkAbove(int e)
    {
        var c = this;
        while (c.notedIn != e)
        {
            c.notedIn = e;
            var p = c.Parent;
            if (p == null)
            {
                c.SceneObject.Runtime.Lifecycle.RootChanged(c, e);
                return;
            }
            p.belowIn = e;
            (p.changedChildren ??= new ChangedChildren()).Add(c, e, p.children?.Used ?? 0);
            c = p;
        }
    }

    private void MarkDirty()
    {
        localWrites++;
        int e = SceneChanges.Current;
        if (movedIn != e) MarkMoved(e);
    }

    // Brings the world values up to date, the ones above first.
    private void Refresh()
    {
        var parent = Parent;
        if (parent != null)
        {
            parent.Refresh();
            if (builtFromWrites == localWrites && builtFromParent == parent.worldBuilds) return;
        }
        // A transform taken off its parent without a move keeps the world values it had.
        else if (builtFromWrites == localWrites) return;
        Rebuild(parent);
    }

    // Apart from the checks above, which run on every read up the chain, so that those
    // stay small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Rebuild(Transform? parent)
    {
        // Scale, then rotation, then translation: the rotation's rows scaled, the position
        // as the last row (what multiplying the three matrices gives, without the products).
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        local.M11 *= localScale.X;
        local.M12 *= localScale.X;
        local.M13 *= localScale.X;
        local.M21 *= localScale.Y;
        local.M22 *= localScale.Y;
        local.M23 *= localScale.Y;
        local.M31 *= localScale.Z;
        local.M32 *= localScale.Z;
        local.M33 *= localScale.Z;
        local.M41 = localPosition.X;
        local.M42 = localPosition.Y;
        local.M43 = localPosition.Z;
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * parent.worldMatrix;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            builtFromParent = parent.worldBuilds;
        }
        builtFromWrites = localWrites;
        worldBuilds++;
        inverseValid = false;
    }

    /// <summary>The inverse of the world matrix (identity when it has none), kept until the
    /// transform changes: children placed by world position ask for it on every move.</summary>
    private Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (inverseValid) return inverse!.Matrix;
            inverse ??= new InverseMatrix();
            inverse.Matrix = Inverse(worldMatrix);
            inverseValid = true;
            return inverse.Matrix;
        }
    }

    private sealed class InverseMatrix
    {
        public Matrix4x4 Matrix;
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
