namespace Morva.Host.Assets;

/// <summary>Bundle names by priority: lowest first, first in first out among equals, repeats allowed.</summary>
internal sealed class LoadPriorityQueue
{
    private readonly PriorityQueue<string, (float Priority, long Sequence)> _queue = new();
    private long _sequence;

    public int Count => _queue.Count;

    public void Enqueue(string name, float priority) => _queue.Enqueue(name, (priority, _sequence++));

    public string Dequeue() => _queue.Dequeue();

    public bool TryDequeue(out string name) => _queue.TryDequeue(out name!, out _);
}
