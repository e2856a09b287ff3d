/*
 * Wraps a dictionary by reference instead of copying it, so a later change made through the
 * wrapped one shows here at once. Reads are forwarded and writes throw before reaching it. Only
 * the mapping is guarded: a mutable value fetched from here can still be altered.
 */
using System.Collections;

namespace Morva.Host.Core;

/// <summary>A read-only view of another dictionary; every write throws <see cref="NotSupportedException"/>.</summary>
public class ReadOnlyDictionary<TKey, TValue> : IDictionary<TKey, TValue> where TKey : notnull
{
    private const string ReadOnlyText = "This dictionary is read-only";
    private readonly IDictionary<TKey, TValue> _dictionary;

    public ReadOnlyDictionary(IDictionary<TKey, TValue> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        _dictionary = dictionary;
    }

    public TValue this[TKey key]
    {
        // A missing key behaves as the wrapped dictionary decides; a standard Dictionary throws
        // KeyNotFoundException.
        get => _dictionary[key];
        set => throw new NotSupportedException(ReadOnlyText);
    }

    public ICollection<TKey> Keys => _dictionary.Keys;
    public ICollection<TValue> Values => _dictionary.Values;
    public int Count => _dictionary.Count;
    /// <summary>
    /// True even when the wrapped dictionary is writable, so callers can test this before trying a
    /// write.
    /// </summary>
    public bool IsReadOnly => true;

    public bool ContainsKey(TKey key) => _dictionary.ContainsKey(key);
    public bool TryGetValue(TKey key, out TValue value) => _dictionary.TryGetValue(key, out value!);
    public bool Contains(KeyValuePair<TKey, TValue> item) => _dictionary.Contains(item);
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => _dictionary.CopyTo(array, arrayIndex);
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _dictionary.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(TKey key, TValue value) => throw new NotSupportedException(ReadOnlyText);
    public void Add(KeyValuePair<TKey, TValue> item) => throw new NotSupportedException(ReadOnlyText);
    /// <summary>
    /// Throws even for an absent key, where an ordinary dictionary would return false.
    /// </summary>
    public bool Remove(TKey key) => throw new NotSupportedException(ReadOnlyText);
    public bool Remove(KeyValuePair<TKey, TValue> item) => throw new NotSupportedException(ReadOnlyText);
    public void Clear() => throw new NotSupportedException(ReadOnlyText);
}
