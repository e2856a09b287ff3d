namespace Morva.Host.Network;

/// <summary>A first-in first-out queue under a monitor lock; usable from any thread, never blocks, unbounded.</summary>
public sealed class TcpSafeQueue<T>(int capacity) where T : class
{
    private readonly Lock _lock = new();
    private Queue<T> queue = new(capacity);

    public int Count
    {
        get { lock (_lock) return queue.Count; }
    }

    public void Enqueue(T item)
    {
        lock (_lock) queue.Enqueue(item);
    }

    /// <summary>Appends every item of the batch, in order, under one lock.</summary>
    public void EnqueueRange(List<T> items)
    {
        if (items.Count == 0) return;
        lock (_lock)
        {
            foreach (var item in items) queue.Enqueue(item);
        }
    }

    /// <summary>The oldest item, or null when the queue is empty.</summary>
    public T? Dequeue()
    {
        lock (_lock) return queue.TryDequeue(out var item) ? item : null;
    }

    /// <summary>Moves up to <paramref name="max"/> of the oldest items onto <paramref name="into"/> under one lock; returns how many.</summary>
    public int DequeueInto(Stack<T> into, int max)
    {
        int moved = 0;
        lock (_lock)
        {
            while (moved < max && queue.TryDequeue(out var item))
            {
                into.Push(item);
                moved++;
            }
        }
        return moved;
    }

    /// <summary>
    /// Takes the whole queue at once and leaves <paramref name="empty"/> (which must be empty) in its place, so
    /// the taker walks the items outside the lock.
    /// </summary>
    public Queue<T> Swap(Queue<T> empty)
    {
        ArgumentNullException.ThrowIfNull(empty);
        if (empty.Count != 0) throw new ArgumentException("The queue handed in must be empty.", nameof(empty));
        lock (_lock)
        {
            var full = queue;
            queue = empty;
            return full;
        }
    }
}
