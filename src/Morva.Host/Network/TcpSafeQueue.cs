namespace Morva.Host.Network;

/// <summary>A first-in first-out queue under a monitor lock; usable from any thread, never blocks, unbounded.</summary>
public sealed class TcpSafeQueue<T>(int capacity) where T : class
{
    private readonly Queue<T> queue = new(capacity);

    public int Count
    {
        get { lock (queue) return queue.Count; }
    }

    public void Enqueue(T item)
    {
        lock (queue) queue.Enqueue(item);
    }

    /// <summary>The oldest item, or null when the queue is empty.</summary>
    public T? Dequeue()
    {
        lock (queue) return queue.TryDequeue(out var item) ? item : null;
    }
}
