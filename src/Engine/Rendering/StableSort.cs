namespace Engine.Rendering;

/// <summary>Ordering of the short lists of drawing (cameras, volumes) where equal keys keep their order.</summary>
internal static class StableSort
{
    /// <summary>Sorts <paramref name="count"/> items from <paramref name="start"/> by increasing key; ties stay in place.</summary>
    public static void ByKey<T>(List<T> list, int start, int count, Func<T, float> key)
    {
        // Insertion sort: stable, and these lists are short.
        for (int i = start + 1; i < start + count; i++)
        {
            var item = list[i];
            float k = key(item);
            int j = i - 1;
            while (j >= start && key(list[j]) > k)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
