using System.Text;
using Morva.Host.Core;

namespace Morva.Host.Network;

// The hand-off of events between the socket side and the main thread: a worker publishes the events of one
// receive as a batch under one lock, and the main thread swaps the whole queue out and walks it outside the lock.
public sealed partial class TcpClient
{
    private const int RecordBatch = 64;

    /// <summary>Delivers the queued events to the callback (the manager calls it every frame). Main thread.</summary>
    public void Update()
    {
        if (isClosed) return;
        var callback = luaCallback;
        if (callback is null) return;
        // Until the queue is empty: events published during the pass are delivered in it too.
        while (_delivering.Count > 0 || (_delivering = recvQueue.Swap(_delivering)).Count > 0)
        {
            var msg = _delivering.Dequeue();
            try
            {
                // Close from inside the callback releases it: the rest of the pass is drained without calls.
                if (ReferenceEquals(luaCallback, callback))
                {
                    bool hasData = msg.tcpEvent == TcpEvent.ReceiveMessage || msg.data is not null;
                    callback.Invoke((int)msg.tcpEvent, msg.data is null ? default : msg.data.AsSpan(0, msg.length), hasData);
                }
            }
            catch (Exception e)
            {
                GameDebug.LogError(e.Message);
            }
            finally
            {
                _delivered.Add(msg);
            }
        }
        // The records and their buffers go back in one batch.
        TcpReceiveMsg.Recycle(_delivered);
        _delivered.Clear();
    }

    private void QueueError(TcpEvent code, string text, Exception? e)
    {
        int count = Encoding.UTF8.GetByteCount(text);
        var bytes = TcpCacheBuffer.Get(count);
        if (bytes is not null) Encoding.UTF8.GetBytes(text, bytes);
        AddReceiveMsg(code, bytes ?? [], count);
        GameDebug.LogErrorInMainThread(text + "\n" + (e?.StackTrace ?? ""));
    }

    /// <summary>Queues one event on its own (connects, failures). Any thread.</summary>
    internal void AddReceiveMsg(TcpEvent code, byte[]? data, int length)
    {
        var msg = TcpReceiveMsg.Get();
        msg.tcpEvent = code;
        msg.data = data;
        msg.length = length;
        recvQueue.Enqueue(msg);
    }

    /// <summary>Adds one frame to the receive loop's batch, from the loop's own stock of records.</summary>
    private static void Collect(Connection c, byte[]? data, int length)
    {
        if (c.Records.Count == 0) TcpReceiveMsg.Get(c.Records, RecordBatch);
        var msg = c.Records.Count > 0 ? c.Records.Pop() : new TcpReceiveMsg();
        msg.tcpEvent = TcpEvent.ReceiveMessage;
        msg.data = data;
        msg.length = length;
        c.Batch.Add(msg);
    }

    /// <summary>Publishes the receive loop's batch at once; an old connection's frames go back to the pools unseen.</summary>
    private void Publish(Connection c)
    {
        if (c.Batch.Count == 0) return;
        if (IsCurrent(c)) recvQueue.EnqueueRange(c.Batch);
        else TcpReceiveMsg.Recycle(c.Batch);
        c.Batch.Clear();
    }

    /// <summary>The receive loop has ended: its spare records go back to the pool.</summary>
    private static void ReturnRecords(Connection c)
    {
        if (c.Records.Count == 0) return;
        var spare = new List<TcpReceiveMsg>(c.Records);
        c.Records.Clear();
        TcpReceiveMsg.Recycle(spare);
    }
}
