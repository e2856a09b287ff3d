using System.Net.Sockets;
using System.Threading.Tasks.Sources;
using Morva.Host.Core;

namespace Morva.Host.Network;

// The send side: one send loop per connection, started with it and woken by Send. A wake runs the loop on the
// caller's thread until a socket write has to wait, so a frame that fits in the socket's buffer goes out at once.
public sealed partial class TcpClient
{
    /// <summary>
    /// The wake-up of a send loop: one waiter, reused for every wait, so an idle loop costs nothing to wake.
    /// <see cref="Set"/> continues the waiter on the calling thread.
    /// </summary>
    private sealed class SendSignal : IValueTaskSource
    {
        private ManualResetValueTaskSourceCore<bool> _core;

        public ValueTask WaitAsync() => new(this, _core.Version);
        public void Reset() => _core.Reset();
        public void Set() => _core.SetResult(true);

        void IValueTaskSource.GetResult(short token) => _core.GetResult(token);
        ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => _core.GetStatus(token);

        void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token,
            ValueTaskSourceOnCompletedFlags flags) => _core.OnCompleted(continuation, state, token, flags);
    }

    /// <summary>
    /// Frames, scrambles and sends a payload. Failures reach the callback later as <see cref="TcpEvent.SendFail"/>;
    /// nothing is retried. Frames go out whole and in call order, one send in flight at a time. Main thread.
    /// </summary>
    public void Send(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            GameDebug.Log("TCP Send Error ! data = null");
            return;
        }
        var c = _connection;
        if (c is null || !Usable(c))
        {
            QueueError(TcpEvent.SendFail, "TCP Send Error! 没有连接到服务器", null);
            return;
        }
        int length = c.Parser.Pack(data, out var frame);
        if (length <= 0 || frame is null || frame.Length < length)
        {
            TcpCacheBuffer.Recycle(frame);
            int shown = length > 0 ? length : data.Length + 2;
            QueueError(TcpEvent.SendFail, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "参数错误，无法生成数据包: data {0} length {1}", frame?.Length ?? -1, shown), null);
            return;
        }
        var msg = TcpSendMsg.Get();
        msg.data = frame;
        msg.length = length;
        bool wake;
        lock (c.SendQueue)
        {
            if (c.SendEnded)
            {
                TcpSendMsg.Recycle(msg);
                return;
            }
            c.SendQueue.Enqueue(msg);
            wake = !c.Sending;
            c.Sending = true;
        }
        if (wake) c.Wake.Set();
    }

    public unsafe void Send(nint ptr, int len) => Send(new ReadOnlySpan<byte>((void*)ptr, len));

    /// <summary>Drops the frames not yet sent and lets the connection's send loop end.</summary>
    private static void EndSendLoop(Connection c)
    {
        bool wake;
        lock (c.SendQueue)
        {
            while (c.SendQueue.TryDequeue(out var pending)) TcpSendMsg.Recycle(pending);
            c.SendEnded = true;
            wake = !c.Sending;
            c.Sending = true;
        }
        if (wake) c.Wake.Set();
    }

    private async Task SendLoop(Connection c)
    {
        while (true)
        {
            TcpSendMsg? msg;
            lock (c.SendQueue)
            {
                if (!c.SendQueue.TryDequeue(out msg))
                {
                    if (c.SendEnded) return;
                    c.Sending = false;
                    // Reset under the lock: a Send that finds the loop idle sets it only after this.
                    c.Wake.Reset();
                }
            }
            if (msg is null)
            {
                await c.Wake.WaitAsync().ConfigureAwait(false);
                continue;
            }
            Exception? error = null;
            try
            {
                var socket = c.Socket ?? throw new ObjectDisposedException(nameof(Socket));
                // A send may write part of the buffer; the rest follows before the next frame starts.
                for (int sent = 0; sent < msg.length;)
                {
                    int n = await socket.SendAsync(msg.data.AsMemory(sent, msg.length - sent), SocketFlags.None).ConfigureAwait(false);
                    if (n <= 0) throw new SocketException((int)SocketError.ConnectionReset);
                    sent += n;
                }
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                TcpSendMsg.Recycle(msg);
            }
            if (error is null) continue;
            if (!Usable(c)) ReportError(c, TcpEvent.SendFail, "TCP OnSend Error! 没有连接到服务器", error);
            else ReportError(c, TcpEvent.SendFail, error);
        }
    }
}
