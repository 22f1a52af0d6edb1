namespace DigEngine;

internal static class ListRemoval
{
    /// <summary>
    /// Removes <paramref name="item"/> from an ordered list, looking from both ends at once:
    /// objects just created are re-parented at once (they sit at the end), while the oldest
    /// short-lived ones (bursts, texts) go first (near the front), so neither walks the list.
    /// </summary>
    public static bool RemoveFromEitherEnd<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0, j = list.Count - 1; i <= j; i++, j--)
        {
            if (ReferenceEquals(list[j], item))
            {
                list.RemoveAt(j);
                return true;
            }
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }
}
