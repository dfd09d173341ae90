namespace Backtrail.Engine;

/// <summary>Finding and taking an entry out of a list by reference.</summary>
public static class ListRemoval
{
    /// <summary>
    /// Removes the first entry that is <paramref name="item"/> itself; false when there is none. Unlike
    /// <see cref="List{T}.Remove"/> it needs no equality comparer, whose first use for a type makes garbage: in
    /// play, the first time a camera, a light or a sound is switched off.
    /// </summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        int i = list.IndexOfSame(item);
        if (i < 0)
            return false;
        list.RemoveAt(i);
        return true;
    }

    /// <summary>
    /// Where <paramref name="item"/> itself first is, or -1. Unlike <see cref="List{T}.IndexOf(T)"/> it needs no
    /// equality comparer: once objects leave their parents by reference, the first gate passed in a process was the
    /// first to make the scene objects' one (88 B in play).
    /// </summary>
    public static int IndexOfSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item))
                return i;
        return -1;
    }

    /// <summary>
    /// Removes <paramref name="item"/> itself, looking from the end, for a list that holds each entry once and where
    /// the one to go is most often the newest: an object made as a root and then put under its parent (every
    /// <c>CreateChild</c>) was looked for from the front of the scene's roots, with a virtual equality call each.
    /// </summary>
    public static bool RemoveSameFromEnd<T>(this List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return true;
            }
        }

        return false;
    }
}
