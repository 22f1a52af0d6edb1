namespace DigEngine;

/// <summary>
/// The children of one parent (or the roots of the scene) that moved or changed, or had
/// something below them move or change, noted as it happens (see <see cref="SceneChanges"/>):
/// a walker that keeps what it learned of the others looks only at these. A child is noted
/// once per epoch; the list may also hold children that left since, or were noted twice.
/// </summary>
public sealed class ChangedChildren
{
    private readonly List<Transform> list = new();

    /// <summary>The first epoch from which every child that changed is in the list: a walker that
    /// last looked in an earlier epoch than the one before it must look at every child instead.</summary>
    public int Since { get; private set; }

    public int Count => list.Count;

    public Transform this[int index] => list[index];

    /// <summary>Empties the list, as a walker does once it looked at every child that changed.
    /// Call it only right after <see cref="SceneChanges.Close"/>, before anything changes again.</summary>
    public void Drain()
    {
        list.Clear();
        Since = SceneChanges.Current;
    }

    internal void Add(Transform child, int epoch, int children)
    {
        // Nobody drains it (no walker runs headless): it is kept from growing past the
        // children it can name, at the price of a full look for a walker that comes later.
        if (list.Count >= 2 * children + 16)
        {
            list.Clear();
            Since = epoch + 1;
        }
        list.Add(child);
    }
}
