namespace Morva.Engine;

/// <summary>
/// Dense list of behaviours kept in creation order. Removal leaves a hole so that a pass in
/// progress keeps its indices; additions during a pass wait until it ends. <see cref="Compact"/>
/// closes the holes between frames.
/// </summary>
internal sealed class BehaviourArray
{
    private readonly Func<Behaviour, int> _getIndex;
    private readonly Action<Behaviour, int> _setIndex;
    private readonly List<Behaviour> _waiting = new();
    private int _holes;
    private bool _iterating;

    public BehaviourArray(Func<Behaviour, int> getIndex, Action<Behaviour, int> setIndex)
    {
        _getIndex = getIndex;
        _setIndex = setIndex;
    }

    public Behaviour?[] Items { get; private set; } = new Behaviour?[64];

    public int Count { get; private set; }

    /// <summary>Marks the start of a pass over <see cref="Items"/>; additions wait until <see cref="EndPass"/>.</summary>
    public void BeginPass() => _iterating = true;

    public void EndPass()
    {
        _iterating = false;
        if (_waiting.Count == 0) return;
        foreach (var b in _waiting) Insert(b);
        _waiting.Clear();
    }

    public void Add(Behaviour b)
    {
        if (_getIndex(b) >= 0 || _waiting.Contains(b)) return;
        if (_iterating) _waiting.Add(b);
        else Insert(b);
    }

    private void Insert(Behaviour b)
    {
        if (Count == Items.Length)
        {
            var grown = new Behaviour?[Items.Length * 2];
            Array.Copy(Items, grown, Count);
            Items = grown;
        }
        // New behaviours come last; one enabled again goes back to its place by creation order.
        int at = Count;
        if (Count > 0 && LastSerial() > b.Serial)
        {
            Compact();
            at = LowerBound(b.Serial);
            Array.Copy(Items, at, Items, at + 1, Count - at);
            for (int i = at + 1; i <= Count; i++) _setIndex(Items[i]!, i);
        }
        Items[at] = b;
        _setIndex(b, at);
        Count++;
    }

    private long LastSerial()
    {
        for (int i = Count - 1; i >= 0; i--)
            if (Items[i] is { } last) return last.Serial;
        return long.MinValue;
    }

    private int LowerBound(long serial)
    {
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Items[mid]!.Serial < serial) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public void Remove(Behaviour b)
    {
        _waiting.Remove(b);
        int i = _getIndex(b);
        if (i < 0 || i >= Count || !ReferenceEquals(Items[i], b)) return;
        Items[i] = null;
        _setIndex(b, -1);
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0 || _iterating) return;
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
        _waiting.Clear();
        _iterating = false;
    }
}
