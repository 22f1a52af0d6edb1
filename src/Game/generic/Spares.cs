using DigEngine;

namespace Tavrin.Helper;

/// <summary>
/// Effects that have played out, switched off and kept to be played again instead of being
/// destroyed and made anew: the latest put away is the first taken. One left unused for
/// <see cref="UnusedSeconds"/> of game time is destroyed by <see cref="DestroyUnused"/>, so
/// the spares follow the pace of the game down as well as up.
/// </summary>
public sealed class Spares<T> where T : Component
{
    private readonly List<(T item, double keptAt)> items = new();

    public double UnusedSeconds { get; init; } = 5;

    public int Count => items.Count;

    /// <summary>The latest spare that still exists, or null.</summary>
    public T? Take()
    {
        while (items.Count > 0)
        {
            var (item, _) = items[^1];
            items.RemoveAt(items.Count - 1);
            if (item.Alive()) return item;
        }
        return null;
    }

    public void Keep(T item) => items.Add((item, Time.SecondsAsDouble));

    public void DestroyUnused()
    {
        double now = Time.SecondsAsDouble;
        int stale = 0;
        while (stale < items.Count && now - items[stale].keptAt >= UnusedSeconds) stale++;
        for (int i = 0; i < stale; i++)
        {
            if (items[i].item.Alive()) SceneObject.Destroy(items[i].item.SceneObject);
        }
        items.RemoveRange(0, stale);
    }
}
