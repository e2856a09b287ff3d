namespace Morva.Host.UI;

/// <summary>
/// A growable list the scripts share with the host by reference (a plain list would cross into Lua as a
/// copy): the vertex, texture-coordinate and colour lists of a HUD label's mesh. Indices are 0-based.
/// Main thread.
/// </summary>
public sealed class GrowList<T>
{
    public GrowList() : this(new List<T>()) { }

    public GrowList(List<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        this.items = items;
    }

    public List<T> items { get; }

    public int Count => items.Count;

    public T Get(int index) => items[Check(index)];

    public void Set(int index, T value) => items[Check(index)] = value;

    public void Add(T value) => items.Add(value);

    public void Clear() => items.Clear();

    private int Check(int index) =>
        index >= 0 && index < items.Count ? index : throw new ArgumentOutOfRangeException(nameof(index), index, "index outside the list");
}
