namespace Morva.Engine;

/// <summary>
/// Dense list of behaviours in registration order. Removal leaves a hole so that a pass in
/// progress keeps its indices; <see cref="Compact"/> closes the holes between frames.
/// </summary>
internal sealed class BehaviourArray
{
    private readonly Func<Behaviour, int> _getIndex;
    private readonly Action<Behaviour, int> _setIndex;
    private int _holes;

    public BehaviourArray(Func<Behaviour, int> getIndex, Action<Behaviour, int> setIndex)
    {
        _getIndex = getIndex;
        _setIndex = setIndex;
    }

    public Behaviour?[] Items { get; private set; } = new Behaviour?[64];

    public int Count { get; private set; }

    public void Add(Behaviour b)
    {
        if (Count == Items.Length)
        {
            var grown = new Behaviour?[Items.Length * 2];
            Array.Copy(Items, grown, Count);
            Items = grown;
        }
        _setIndex(b, Count);
        Items[Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int i = _getIndex(b);
        if (i < 0 || i >= Count || !ReferenceEquals(Items[i], b)) return;
        Items[i] = null;
        _setIndex(b, -1);
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var b = Items[r];
            if (b is null) continue;
            Items[w] = b;
            _setIndex(b, w);
            w++;
        }
        Array.Clear(Items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
        _holes = 0;
    }
}
