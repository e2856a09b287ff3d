namespace Morva.Lua;

/// <summary>
/// Host objects held for the scripts: id to object and object to id. An id stays taken until the
/// userdata that carries it has been collected, so a stale userdata never reaches a newer object.
/// Main thread only.
/// </summary>
public sealed class LuaObjectTable
{
    private readonly LuaState _state;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private object?[] _slots = new object?[64];
    private bool[] _taken = new bool[64];
    private int _next = 1;

    internal LuaObjectTable(LuaState state) => _state = state;

    /// <summary>Number of host objects held.</summary>
    public int Count => _ids.Count;

    /// <summary>The object with this id, or null (released or unknown id).</summary>
    public object? Get(int id) => (uint)id < (uint)_slots.Length ? _slots[id] : null;

    public bool TryGetId(object value, out int id) => _ids.TryGetValue(value, out id);

    /// <summary>
    /// Drops the hold on the object with this id (object and reverse entry). Copies of its userdata
    /// left in Lua no longer reach it; pushing the object again gives a new userdata.
    /// </summary>
    public bool Drop(int id)
    {
        var o = Get(id);
        if (o is null) return false;
        _ids.Remove(o);
        _slots[id] = null;
        if (!_state.IsClosed) _state.Unbox(_state.Current, id);
        return true;
    }

    internal int GetOrAdd(object value)
    {
        if (_ids.TryGetValue(value, out var id)) return id;
        id = _free.Count > 0 ? _free.Pop() : _next++;
        if (id >= _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _taken, _slots.Length);
        }
        _slots[id] = value;
        _taken[id] = true;
        _ids[value] = id;
        return id;
    }

    /// <summary>Applies the ids queued by __gc: each is freed unless its object was pushed again since.</summary>
    // Runs every frame: the batch buffer is filled by the queue, so zeroing it first is wasted work.
    [System.Runtime.CompilerServices.SkipLocalsInit]
    internal unsafe void ApplyQueuedReleases(nint L, nint queue)
    {
        // Most frames release nothing: look at the count before calling across.
        if (((LuaNative.morva_queue*)queue)->count == 0) return;
        const int Batch = 256;
        int* buffer = stackalloc int[Batch];
        int n;
        while ((n = LuaNative.morva_queue_take(queue, buffer, Batch)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                int id = buffer[i];
                if ((uint)id >= (uint)_slots.Length || !_taken[id] || _state.IsBoxed(L, id)) continue;
                if (_slots[id] is { } o) _ids.Remove(o);
                _slots[id] = null;
                _taken[id] = false;
                _free.Push(id);
            }
        }
    }

    internal void Clear()
    {
        _ids.Clear();
        _free.Clear();
        Array.Clear(_slots);
        Array.Clear(_taken);
        _next = 1;
    }
}
