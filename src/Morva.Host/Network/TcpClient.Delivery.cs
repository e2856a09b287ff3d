using System.Text;
using Morva.Host.Core;

namespace Morva.Host.Network;

// The hand-off of events between the socket side and the main thread: a worker publishes the frames of one
// receive as one batch, their payloads side by side in one pooled buffer, and the main thread swaps the whole
// queue out and walks it outside the lock.
public sealed partial class TcpClient
{
    /// <summary>Delivers the queued events to the callback (the manager calls it every frame). Main thread.</summary>
    public void Update()
    {
        if (isClosed) return;
        var callback = luaCallback;
        if (callback is null) return;
        // Until the queue is empty: events published during the pass are delivered in it too.
        while (_delivered < _delivering.Count || TakeQueued())
        {
            var entry = _delivering[_delivered++];
            try
            {
                // Close from inside the callback releases it: the rest of the pass is drained without calls.
                if (ReferenceEquals(luaCallback, callback))
                {
                    var data = entry.Data is null ? default : entry.Data.AsSpan(entry.Offset, entry.Length);
                    callback.Invoke((int)entry.Code, data, entry.HasData);
                }
            }
            catch (Exception e)
            {
                GameDebug.LogError(e.Message);
            }
            finally
            {
                if (entry.ReturnsData) TcpCacheBuffer.Recycle(entry.Data);
            }
        }
    }

    // Swaps the delivered list for everything queued since; false when nothing was.
    private bool TakeQueued()
    {
        _delivering.Clear();
        _delivered = 0;
        _delivering = recvQueue.Swap(_delivering);
        return _delivering.Count > 0;
    }

    private void QueueError(TcpEvent code, string text, Exception? e)
    {
        int count = Encoding.UTF8.GetByteCount(text);
        var bytes = TcpCacheBuffer.Get(count);
        if (bytes is not null) Encoding.UTF8.GetBytes(text, bytes);
        AddReceiveMsg(code, bytes ?? [], count);
        GameDebug.LogErrorInMainThread(text + "\n" + (e?.StackTrace ?? ""));
    }

    /// <summary>Queues one event on its own (connects, failures); its buffer goes back to the pool once delivered. Any thread.</summary>
    internal void AddReceiveMsg(TcpEvent code, byte[]? data, int length) =>
        recvQueue.Enqueue(new TcpEventEntry(code, data, 0, length, ReturnsData: data is not null));

    /// <summary>
    /// Cuts every whole frame of the receive stream into the connection's batch: the payloads go side by side into
    /// one pooled buffer, which the batch's last entry hands back. Receive thread, under the parser's lock.
    /// </summary>
    private static void CutFrames(Connection c)
    {
        var parser = c.Parser;
        int frames = parser.WholeFrames(out int payloadBytes);
        if (frames == 0) return;
        var shared = TcpCacheBuffer.Get(payloadBytes) ?? [];
        int offset = 0;
        try
        {
            for (int i = 0; i < frames; i++)
            {
                int length = parser.UnpackInto(shared.AsSpan(offset));
                c.Batch.Add(new TcpEventEntry(TcpEvent.ReceiveMessage, shared, offset, length, ReturnsData: i == frames - 1));
                offset += length;
            }
        }
        catch when (c.Batch.Count > 0)
        {
            // The frames already cut are still delivered; the last of them hands the buffer back.
            c.Batch[^1] = c.Batch[^1] with { ReturnsData = true };
            throw;
        }
    }

    /// <summary>Publishes the receive's batch at once; an old connection's frames go back to the pool unseen.</summary>
    private void Publish(Connection c)
    {
        if (c.Batch.Count == 0) return;
        if (IsCurrent(c)) recvQueue.EnqueueRange(c.Batch);
        else
            foreach (var entry in c.Batch)
                if (entry.ReturnsData) TcpCacheBuffer.Recycle(entry.Data);
        c.Batch.Clear();
    }
}
