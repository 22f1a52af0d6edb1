using System.Numerics;

namespace DigEngine;

/// <summary>
/// A factory for an object tree: instantiating builds a fresh copy with its components
/// and authored field values, then runs the lifecycle on the copy (every component is
/// created before any is activated). The template's own placement is used unless the
/// caller gives one.
/// </summary>
public class Template
{
    private readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>A copy at the template's placement, local to <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(Transform? parent = null) => Build(parent, Position, Rotation, local: true);

    /// <summary>A copy at a world position and rotation, under <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(parent, position, rotation, local: false);

    private SceneObject Build(Transform? parent, Vector3 position, Quaternion rotation, bool local)
    {
        var lifecycle = Runtime.Current!.Lifecycle;
        lifecycle.BeginBatch();
        SceneObject root;
        try
        {
            root = new SceneObject(Name);
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.LocalScale = Scale;
            if (local)
            {
                root.Transform.LocalPosition = position;
                root.Transform.LocalRotation = rotation;
            }
            else
            {
                root.Transform.Position = position;
                root.Transform.Rotation = rotation;
            }
            build(root);
        }
        finally
        {
            lifecycle.EndBatch();
        }
        return root;
    }
}

/// <summary>A template whose root carries a component of type <typeparamref name="T"/>.</summary>
public sealed class Template<T>(string name, Action<SceneObject> build) : Template(name, build) where T : class
{
    public new T Instantiate(Transform? parent = null) => Component(base.Instantiate(parent));

    public new T Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Component(base.Instantiate(position, rotation, parent));

    private T Component(SceneObject root) =>
        root.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name}.");
}
