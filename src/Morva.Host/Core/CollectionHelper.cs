namespace Morva.Host.Core;

/// <summary>Null-tolerant walks and look-ups.</summary>
public static class CollectionHelper
{
    /// <summary>Calls <paramref name="func"/> on each non-null element in order and stops at the first false.</summary>
    public static void TravelAllElemntWithoutNull<T>(IEnumerable<T>? list, Func<T, bool>? func)
    {
        if (list is null || func is null) return;
        foreach (var item in list)
        {
            if (item is null) continue;
            if (!func(item)) return;
        }
    }

    public static bool GetOrCreateValue_Dictionary<K, V>(IDictionary<K, V?>? dict, K key, out V? value, Func<K, V>? createFunc)
    {
        value = default;
        if (dict is null) return false;
        if (dict.TryGetValue(key, out value) && value is not null) return true;
        if (createFunc is null) return false;
        value = createFunc(key);
        dict[key] = value;
        return true;
    }
}
