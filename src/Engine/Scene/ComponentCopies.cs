namespace DigEngine;

/// <summary>
/// Copies of objects' component lists for walks whose hooks may add or remove components:
/// each walk copies its list on top of the walks it runs inside, and takes it off again when
/// done, so walking costs no array of its own (a full site walks some thousand a second).
/// </summary>
internal sealed class ComponentCopies
{
    private Component?[] items = new Component?[16];
    private int top;

    /// <summary>Copies <paramref name="from"/> on top; its entries are at
    /// <paramref name="at"/> onwards in the array returned.</summary>
    public Component?[] Push(List<Component> from, out int at)
    {
        int n = from.Count;
        at = top;
        if (at + n > items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, at + n));
        var into = items;
        // Copied as one block: an element at a time, each store is checked for the array's type.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(from).CopyTo(into.AsSpan(at, n)!);
        top = at + n;
        return into;
    }

    /// <summary>Takes the copy made by the matching <see cref="Push"/> off again.</summary>
    public void Pop(Component?[] copy, int at, int n)
    {
        Array.Clear(copy, at, n);
        // A walk inside this one may have moved the copies to a larger array.
        if (!ReferenceEquals(copy, items)) Array.Clear(items, at, Math.Min(n, items.Length - at));
        top = at;
    }
}
