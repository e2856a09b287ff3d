using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// A multicast list of parameterless callbacks (a button's clicks, a toggle's changes, ...). A callback
/// equal to one already in the list is not added twice. <see cref="Execute()"/> runs a snapshot, so a
/// callback may add or remove listeners (its own included) while the list runs; each call is guarded
/// and an exception is reported on the log-message event without stopping the others.
/// Components keep these lists [NonSerialized], so an instantiated copy never shares its template's callbacks.
/// Main thread only.
/// </summary>
public sealed class UIListenerList
{
    private readonly List<Action> _items = new();

    public int Count => _items.Count;

    public bool Contains(Action callback) => _items.Contains(callback);

    /// <summary>Adds the callback unless an equal one is already listed; null is ignored.</summary>
    public void Add(Action? callback)
    {
        if (callback is null || _items.Contains(callback)) return;
        _items.Add(callback);
    }

    /// <summary>Removes the first equal callback; false when none was listed.</summary>
    public bool Remove(Action? callback) => callback is not null && _items.Remove(callback);

    /// <summary>Replaces every callback by <paramref name="callback"/> (none for null).</summary>
    public void Set(Action? callback)
    {
        _items.Clear();
        Add(callback);
    }

    public void Clear() => _items.Clear();

    /// <summary>Runs every callback listed when the call began, in the order they were added.</summary>
    public void Execute()
    {
        if (_items.Count == 0) return;
        if (_items.Count == 1)
        {
            Run(_items[0]);
            return;
        }
        foreach (var callback in _items.ToArray()) Run(callback);
    }

    private static void Run(Action callback)
    {
        try { callback(); } catch (Exception e) { World.Report(e); }
    }

    /// <summary>Replaces the whole list with one callback ("replacing any other"); nothing for a null list.</summary>
    public static void Set(UIListenerList? list, Action? callback) => list?.Set(callback);

    public static void Add(UIListenerList? list, Action? callback) => list?.Add(callback);

    public static bool Remove(UIListenerList? list, Action? callback) => list is not null && list.Remove(callback);

    public static void Execute(UIListenerList? list) => list?.Execute();
}
