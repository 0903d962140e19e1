// Look-ups by reference in the small lists that registries keep of their enabled components.
namespace Tillwick.Engine;

/// <summary>
/// <see cref="List{T}.Remove"/> and <see cref="List{T}.Contains"/> compare through the type's default equality
/// comparer, which the runtime makes at the first use for each type: a registry whose first leave comes in play would
/// allocate there. These compare references, which is what a registry of components means anyway.
/// </summary>
public static class ListSearch
{
    /// <summary>The index of the first entry that is <paramref name="item"/> itself, or -1.</summary>
    public static int IndexOfSame<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public static bool ContainsSame<T>(List<T> list, T item) where T : class => IndexOfSame(list, item) >= 0;

    /// <summary>Takes out the first entry that is <paramref name="item"/> itself; false when there is none.</summary>
    public static bool RemoveSame<T>(List<T> list, T item) where T : class
    {
        int i = IndexOfSame(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
