using System.Runtime.CompilerServices;
using DigEngine;

namespace Tavrin.Helper;

/// <summary>
/// Things that have played their part (a fracture burst, a payout text, a broken
/// fragment), switched off and kept to be used again instead of being destroyed
/// and made anew: the latest put away is the first taken. One left unused for
/// <see cref="UnusedSeconds"/> of game time is destroyed by <see cref="DestroyUnused"/>, so
/// the spares follow the pace of the game down as well as up.
/// </summary>
public sealed class Spares<T> where T : class
{
    // The spares in the order they were put away, in a plain array of their own: its few
    // lines are worked into the callers' walks, so the first frame that puts away hundreds
    // of them (two seconds into play) does not wait for a general list's code to be compiled.
    private (T item, double keptAt)[] items = new (T, double)[16];
    private int count;
    private readonly Func<T, SceneObject> objectOf;

    /// <param name="objectOf">The object a spare stands for: one that no longer exists is
    /// never taken, and the one destroyed when the spare goes unused.</param>
    public Spares(Func<T, SceneObject> objectOf) => this.objectOf = objectOf;

    public double UnusedSeconds { get; init; } = 5;

    public int Count => count;

    /// <summary>The latest spare that still exists, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Take()
    {
        while (count > 0)
        {
            var item = items[--count].item;
            items[count] = default;
            if (objectOf(item).Alive()) return item;
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Keep(T item)
    {
        if (count == items.Length)
        {
            // (Grown here rather than in a call of its own, which a frame would first make
            // when hundreds of bursts end together.)
            var bigger = new (T, double)[items.Length * 2];
            Array.Copy(items, bigger, count);
            items = bigger;
        }
        items[count++] = (item, Time.SecondsAsDouble);
    }

    /// <summary>Makes <paramref name="n"/> spares ahead of need with <paramref name="make"/>
    /// and keeps them switched off, as if they had played their part.</summary>
    public void MakeAhead(int n, Func<T> make)
    {
        for (int i = 0; i < n; i++)
        {
            var item = make();
            objectOf(item).SetActive(false);
            Keep(item);
        }
    }

    /// <summary>Destroys the spares unused for <see cref="UnusedSeconds"/>; cheap when there
    /// are none (only the oldest are looked at), so it may be called every frame.</summary>
    public void DestroyUnused()
    {
        double now = Time.SecondsAsDouble;
        int stale = 0;
        while (stale < count && now - items[stale].keptAt >= UnusedSeconds) stale++;
        if (stale == 0) return;
        for (int i = 0; i < stale; i++)
        {
            var o = objectOf(items[i].item);
            if (o.Alive()) SceneObject.Destroy(o);
        }
        Array.Copy(items, stale, items, 0, count - stale);
        Array.Clear(items, count - stale, stale);
        count -= stale;
    }
}
