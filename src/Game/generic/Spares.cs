using DigEngine;

namespace Tavrin.Helper;

/// <summary>
/// Things that have played their part (a fracture burst, a payout text, a broken
/// fragment's objects), switched off and kept to be used again instead of being destroyed
/// and made anew: the latest put away is the first taken. One left unused for
/// <see cref="UnusedSeconds"/> of game time is destroyed by <see cref="DestroyUnused"/>, so
/// the spares follow the pace of the game down as well as up.
/// </summary>
public sealed class Spares<T> where T : class
{
    private readonly List<(T item, double keptAt)> items = new();
    private readonly Func<T, SceneObject> objectOf;

    /// <param name="objectOf">The object a spare stands for: one that no longer exists is
    /// never taken, and the one destroyed when the spare goes unused.</param>
    public Spares(Func<T, SceneObject> objectOf) => this.objectOf = objectOf;

    public double UnusedSeconds { get; init; } = 5;

    public int Count => items.Count;

    /// <summary>The latest spare that still exists, or null.</summary>
    public T? Take()
    {
        while (items.Count > 0)
        {
            var (item, _) = items[^1];
            items.RemoveAt(items.Count - 1);
            if (objectOf(item).Alive()) return item;
        }
        return null;
    }

    public void Keep(T item) => items.Add((item, Time.SecondsAsDouble));

    /// <summary>Destroys the spares unused for <see cref="UnusedSeconds"/>; cheap when there
    /// are none (only the oldest are looked at), so it may be called every frame.</summary>
    public void DestroyUnused()
    {
        double now = Time.SecondsAsDouble;
        int stale = 0;
        while (stale < items.Count && now - items[stale].keptAt >= UnusedSeconds) stale++;
        for (int i = 0; i < stale; i++)
        {
            var o = objectOf(items[i].item);
            if (o.Alive()) SceneObject.Destroy(o);
        }
        items.RemoveRange(0, stale);
    }
}
