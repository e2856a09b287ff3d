using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>One socket event on its way to the main thread; pooled. Any thread.</summary>
public sealed class TcpReceiveMsg
{
    internal static readonly TcpSafeQueue<TcpReceiveMsg> msgQueue = new(2048);

    public TcpEvent tcpEvent;
    public byte[]? data;
    public int length;
    // True while the record sits in the pool; a second recycle is refused.
    private int _pooled;

    public static TcpReceiveMsg Get()
    {
        var msg = msgQueue.Dequeue() ?? new TcpReceiveMsg();
        Volatile.Write(ref msg._pooled, 0);
        return msg;
    }

    /// <summary>Moves up to <paramref name="max"/> free records onto a taker's own stock under one lock (none when the pool is empty).</summary>
    internal static void Get(Stack<TcpReceiveMsg> into, int max)
    {
        int moved = msgQueue.DequeueInto(into, max);
        // A stack is walked from the top: the records just moved come first.
        foreach (var msg in into)
        {
            if (moved-- == 0) break;
            Volatile.Write(ref msg._pooled, 0);
        }
    }

    /// <summary>Returns the record and its buffer to the pools; a record already returned is left alone and logged.</summary>
    public static void Recycle(TcpReceiveMsg? msg)
    {
        if (msg is null || !Reset(msg)) return;
        msgQueue.Enqueue(msg);
    }

    /// <summary>Returns a batch of records and their buffers with one lock on the pool; the caller clears the list.</summary>
    internal static void Recycle(List<TcpReceiveMsg> batch)
    {
        int kept = 0;
        for (int i = 0; i < batch.Count; i++)
            if (Reset(batch[i])) batch[kept++] = batch[i];
        if (kept < batch.Count) batch.RemoveRange(kept, batch.Count - kept);
        msgQueue.EnqueueRange(batch);
    }

    private static bool Reset(TcpReceiveMsg msg)
    {
        if (Interlocked.Exchange(ref msg._pooled, 1) == 1)
        {
            GameDebug.LogErrorInMainThread("TcpReceiveMsg.Recycle: record recycled twice");
            return false;
        }
        TcpCacheBuffer.Recycle(msg.data);
        msg.tcpEvent = 0;
        msg.data = null;
        msg.length = 0;
        return true;
    }
}
