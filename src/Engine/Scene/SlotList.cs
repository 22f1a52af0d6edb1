using System.Collections;

namespace DigEngine;

/// <summary>
/// An ordered list of the children of a transform, or of the root objects, in hierarchy
/// order. An entry leaves in constant time: its slot is emptied and the list closes the
/// gaps, in one pass, the next time it is read. A floor of many thousand blocks that loses
/// a few dozen a frame then shifts its list once a frame instead of once per block. Each
/// entry's slot is kept on its transform (<see cref="Transform.SiblingSlot"/>): a transform
/// is either a child or a root, never both.
/// </summary>
internal sealed class SlotList<T>(Func<T, Transform> transformOf) : IReadOnlyList<T> where T : class
{
    private T?[] items = new T?[4];
    private int used; // slots in use, gaps included
    private int gaps;

    /// <summary>Slots in use, gaps included (read without closing the gaps).</summary>
    internal int Used => used;

    public int Count
    {
        get
        {
            if (gaps > 0) Close();
            return used;
        }
    }

    /// <summary>The slots in use in order, gaps (null) included, read without closing the gaps;
    /// valid until the list next changes.</summary>
    internal ReadOnlySpan<T?> Slots => items.AsSpan(0, used);

    /// <summary>Whether any entry is in, without closing the gaps.</summary>
    public bool Any => used > gaps;

    public T this[int index]
    {
        get
        {
            if (gaps > 0) Close();
            if ((uint)index >= (uint)used) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index]!;
        }
    }

    public void Add(T t)
    {
        if (used == items.Length)
        {
            if (gaps > 0) Close();
            if (used == items.Length) Array.Resize(ref items, items.Length * 2);
        }
        transformOf(t).SiblingSlot = used;
        items[used++] = t;
    }

    /// <summary>Takes <paramref name="t"/> out; false when it is not a child here.</summary>
    public bool Remove(T t)
    {
        var transform = transformOf(t);
        int i = transform.SiblingSlot;
        if ((uint)i >= (uint)used || !ReferenceEquals(items[i], t)) return false;
        items[i] = null;
        transform.SiblingSlot = -1;
        if (i == used - 1) used--; // the last one (just made, or the newest): no gap
        else gaps++;
        return true;
    }

    public void Insert(int index, T t)
    {
        if (gaps > 0) Close();
        if (used == items.Length) Array.Resize(ref items, items.Length * 2);
        Array.Copy(items, index, items, index + 1, used - index);
        items[index] = t;
        used++;
        for (int i = index; i < used; i++) transformOf(items[i]!).SiblingSlot = i;
    }

    // Closes the gaps, keeping the order.
    private void Close()
    {
        int w = 0;
        for (int r = 0; r < used; r++)
        {
            var t = items[r];
            if (t == null) continue;
            if (w != r)
            {
                items[w] = t;
                transformOf(t).SiblingSlot = w;
            }
            w++;
        }
        Array.Clear(items, w, used - w);
        used = w;
        gaps = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        int n = Count;
        for (int i = 0; i < n && i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
