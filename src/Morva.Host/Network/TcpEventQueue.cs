namespace Morva.Host.Network;

/// <summary>
/// One socket event on its way to the main thread, carried by value. The frames of one receive share one pooled
/// buffer, each at its own offset; the entry marked <see cref="ReturnsData"/> hands the buffer back once delivered.
/// </summary>
internal readonly record struct TcpEventEntry(TcpEvent Code, byte[]? Data, int Offset, int Length, bool ReturnsData)
{
    public bool HasData => Code == TcpEvent.ReceiveMessage || Data is not null;
}

/// <summary>
/// A connection's event queue: workers append whole batches under the lock, and the main thread swaps the whole
/// queue out and walks it outside the lock. Any thread.
/// </summary>
internal sealed class TcpEventQueue(int capacity)
{
    private readonly Lock _lock = new();
    private List<TcpEventEntry> _pending = new(capacity);

    public int Count
    {
        get { lock (_lock) return _pending.Count; }
    }

    public void Enqueue(in TcpEventEntry entry)
    {
        lock (_lock) _pending.Add(entry);
    }

    /// <summary>Appends the batch, in order, under one lock.</summary>
    public void EnqueueRange(List<TcpEventEntry> batch)
    {
        if (batch.Count == 0) return;
        lock (_lock) _pending.AddRange(batch);
    }

    /// <summary>Takes everything queued and leaves <paramref name="empty"/> (which must be empty) in its place.</summary>
    public List<TcpEventEntry> Swap(List<TcpEventEntry> empty)
    {
        if (empty.Count != 0) throw new ArgumentException("The list handed in must be empty.", nameof(empty));
        lock (_lock)
        {
            var full = _pending;
            _pending = empty;
            return full;
        }
    }
}
