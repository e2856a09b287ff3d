using System.Collections;

namespace Morva.Host.Core;

/// <summary>Null-tolerant collection operations: an absent argument gives the neutral result, never an exception.</summary>
public static class CollectionExtension
{
    /// <summary>The first element matching <paramref name="predicate"/> and its position; default and -1 when none.</summary>
    public static T? Find<T>(this IEnumerable<T>? dataset, Func<T, bool>? predicate, out int idx)
    {
        idx = -1;
        if (dataset is null || predicate is null) return default;
        int i = 0;
        foreach (var item in dataset)
        {
            if (predicate(item))
            {
                idx = i;
                return item;
            }
            i++;
        }
        return default;
    }

    public static T? Find<T>(this IEnumerable<T>? dataset, Func<T, bool>? predicate) => dataset.Find(predicate, out _);

    public static int FindElementIdx<T>(this IEnumerable<T>? dataset, Func<T, bool>? predicate)
    {
        dataset.Find(predicate, out var idx);
        return idx;
    }

    /// <summary><paramref name="action"/> applied to what <c>Find</c> gives, the default included.</summary>
    public static R Find<T, R>(this IEnumerable<T>? dataset, Func<T, bool>? predicate, Func<T?, R> action) =>
        action(dataset.Find(predicate, out _));

    /// <summary>Each element through a guarded call: a throwing element is logged and the loop goes on.</summary>
    public static void ForEach<T>(this IEnumerable<T>? dataset, Action<T>? act)
    {
        if (dataset is null) return;
        foreach (var item in dataset) GameUtil.SafeRun(act, item, null);
    }

    /// <summary>Each element with its index, unguarded: an exception ends the loop and reaches the caller.</summary>
    public static void ForEachI<T>(this IEnumerable<T>? dataset, Action<T, int>? act)
    {
        if (dataset is null || act is null) return;
        int i = 0;
        foreach (var item in dataset) GameUtil.SafeRun(act, item, i++);
    }

    public static List<T> ToList<T>(IEnumerable<T>? dataset) => dataset is null ? new List<T>() : new List<T>(dataset);

    public static R? ShallowCopyCollection<T, R>(this ICollection<T>? dataset) where R : ICollection<T>, new()
    {
        if (dataset is null) return default;
        var copy = new R();
        foreach (var item in dataset) copy.Add(item);
        return copy;
    }

    public static List<R> GetNewList<T, R>(this IEnumerable<T>? list, Func<T, R> func)
    {
        var result = new List<R>();
        if (list is null) return result;
        foreach (var item in list) result.Add(func(item));
        return result;
    }

    public static bool IsNullOrEmpty<T>(this List<T>? list) => list is null || list.Count == 0;

    public static bool IsNullOrEmpty(this IList? list) => list is null || list.Count == 0;

    public static void AddIfNotExist<T>(this IList<T>? list, T? t)
    {
        if (list is null || t is null || list.Contains(t)) return;
        list.Add(t);
    }

    /// <summary>Removes the first element equal to the first match; true when a non-null match was found.</summary>
    public static bool Remove<T>(this IList<T>? list, Func<T, bool>? predicate)
    {
        // The index, not the element, tells a match from none: for a list of numbers the default is a value.
        var match = list.Find(predicate, out var idx);
        if (idx < 0 || match is null) return false;
        list!.Remove(match);
        return true;
    }

    public static bool RemoveItem<T>(this IList<T>? list, T? t)
    {
        if (t is null || list is null || list.Count == 0) return false;
        return list.Remove(t);
    }

    /// <summary>Replaces the first non-null match by <paramref name="t"/> at its position.</summary>
    public static bool Replace<T>(this IList<T>? list, Func<T, bool>? predicate, T t)
    {
        if (predicate is null || list is null || list.Count == 0) return false;
        var match = list.Find(predicate, out var idx);
        if (idx < 0 || match is null) return false;
        list[idx] = t;
        return true;
    }

    public static void ReplaceOrAdd<T>(this IList<T>? list, Func<T, bool>? predicate, T? t)
    {
        if (t is null) return;
        if (!list.Replace(predicate, t)) list?.Add(t);
    }

    public static bool TryGetLength<T>(this ICollection<T>? list, out int length)
    {
        length = 0;
        if (list is null) return false;
        length = list.Count;
        return true;
    }

    public static bool TryGetValue<T>(this IList<T>? list, int index, out T? value)
    {
        value = default;
        if (list is null || list.Count == 0 || index < 0 || index >= list.Count) return false;
        value = list[index];
        return true;
    }

    /// <summary>The stored value; when the key is missing or holds null, the value made by <paramref name="createFunc"/>, stored and returned.</summary>
    public static V? CreateIfNotExist<K, V>(this IDictionary<K, V?>? dict, K? key, Func<V>? createFunc)
    {
        if (dict is null || key is null) return default;
        dict.TryGetValue(key, out var value);
        if (value is not null || createFunc is null) return value;
        value = createFunc();
        dict[key] = value;
        return value;
    }

    /// <summary>Stores <paramref name="val"/> under <paramref name="key"/> and returns the value it replaced (default when none).</summary>
    public static V? Replace<K, V>(this IDictionary<K, V>? dict, K key, V val)
    {
        if (dict is null) return default;
        dict.Remove(key, out var old);
        dict.Add(key, val);
        return old;
    }

    private static bool Remove<K, V>(this IDictionary<K, V> dict, K key, out V? old)
    {
        if (dict.TryGetValue(key, out var v))
        {
            dict.Remove(key);
            old = v;
            return true;
        }
        old = default;
        return false;
    }
}
