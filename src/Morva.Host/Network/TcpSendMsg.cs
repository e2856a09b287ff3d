using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>One outgoing frame while its send is in flight; pooled.</summary>
public sealed class TcpSendMsg
{
    internal static readonly TcpSafeQueue<TcpSendMsg> msgQueue = new(256);

    public byte[]? data;
    public int length;
    private int _pooled;

    public static TcpSendMsg Get()
    {
        var msg = msgQueue.Dequeue() ?? new TcpSendMsg();
        Volatile.Write(ref msg._pooled, 0);
        return msg;
    }

    /// <summary>Returns the record and its frame buffer to the pools; a record already returned is left alone and logged.</summary>
    public static void Recycle(TcpSendMsg? msg)
    {
        if (msg is null) return;
        if (Interlocked.Exchange(ref msg._pooled, 1) == 1)
        {
            GameDebug.LogErrorInMainThread("TcpSendMsg.Recycle: record recycled twice");
            return;
        }
        TcpCacheBuffer.Recycle(msg.data);
        msg.data = null;
        msg.length = 0;
        msgQueue.Enqueue(msg);
    }
}
