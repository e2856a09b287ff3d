using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>One socket event on its way to the main thread; pooled.</summary>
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

    /// <summary>Returns the record and its buffer to the pools; a record already returned is left alone and logged.</summary>
    public static void Recycle(TcpReceiveMsg? msg)
    {
        if (msg is null) return;
        if (Interlocked.Exchange(ref msg._pooled, 1) == 1)
        {
            GameDebug.LogErrorInMainThread("TcpReceiveMsg.Recycle: record recycled twice");
            return;
        }
        TcpCacheBuffer.Recycle(msg.data);
        msg.tcpEvent = 0;
        msg.data = null;
        msg.length = 0;
        msgQueue.Enqueue(msg);
    }
}
