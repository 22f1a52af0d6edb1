namespace DigEngine;

/// <summary>
/// The tweens of one target in the order they were made, for killing or asking about one
/// target's tweens without walking every tween alive. Transforms and the interface's texts
/// and images carry theirs while they have tweens, so that finding it costs no lookup; any
/// other target's is kept by the runner in a table. Emptied lists are reused for the next targets.
/// </summary>
internal sealed class TargetTweens
{
    /// <summary>The runner whose tweens a target carries here; null for a list in a runner's table.</summary>
    internal TweenRunner? Runner;
    internal Tween[] Items = new Tween[4];
    internal int Count;

    internal void Add(Tween t)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
        Items[Count++] = t;
    }

    /// <summary>Takes <paramref name="t"/> out, keeping the order of the others.</summary>
    internal void Remove(Tween t)
    {
        var items = Items;
        for (int i = 0; i < Count; i++)
        {
            if (!ReferenceEquals(items[i], t)) continue;
            Count--;
            if (i < Count) Array.Copy(items, i + 1, items, i, Count - i);
            items[Count] = null!;
            return;
        }
    }
}
