using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Morva.Host.Core;

namespace Morva.Host.Network;

// The socket side: name lookup and connect complete on the socket layer's threads, receives run on the
// connection's receive thread. They touch only the connection they were started for, its parser (under its lock)
// and the locked queues.
public sealed partial class TcpClient
{
    private async Task ResolveAndConnect(Connection c, string host, int port)
    {
        try
        {
            IPAddress[]? addresses = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
            if (addresses is null || addresses.Length == 0)
            {
                NoAddresses(c);
                return;
            }
            StartConnect(c, addresses, port);
        }
        catch (Exception e)
        {
            ReportError(c, TcpEvent.ConnnectFail, e);
        }
    }

    private string NoAddresses(Connection c)
    {
        GameDebug.LogInMainThread("获取GetHostAddresses失败");
        return ReportError(c, TcpEvent.ConnnectFail, "获取GetHostAddresses失败", null);
    }

    private void StartConnect(Connection c, IPAddress[] addresses, int port)
    {
        var family = addresses.Length > 0 && addresses[0].AddressFamily == AddressFamily.InterNetworkV6
            ? AddressFamily.InterNetworkV6
            : AddressFamily.InterNetwork;
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // A v6 socket may be handed v4 addresses later in the list.
        if (family == AddressFamily.InterNetworkV6) socket.DualMode = true;
        Task connect;
        lock (_socketLock)
        {
            if (!IsCurrent(c))
            {
                // Closed or replaced while the name was looked up.
                socket.Dispose();
                return;
            }
            c.Socket = socket;
            try
            {
                connect = socket.ConnectAsync(addresses, port);
            }
            catch
            {
                c.Socket = null;
                socket.Dispose();
                throw;
            }
        }
        _ = OnConnect(c, socket, connect);
    }

    private async Task OnConnect(Connection c, Socket socket, Task connect)
    {
        try
        {
            await connect.ConfigureAwait(false);
            if (!ReferenceEquals(c.Socket, socket) || !IsCurrent(c))
            {
                ReportError(c, TcpEvent.ConnnectFail, "TCP OnConnect Error! socket不存在", null);
                return;
            }
            AddReceiveMsg(TcpEvent.ConnnectSuccess, null, 0);
        }
        catch (Exception e)
        {
            ReportError(c, TcpEvent.ConnnectFail, e);
        }
        StartReceiving(c);
    }

    private static bool Usable(Connection c) => c.Socket is { Connected: true } && !c.Ended;

    private bool IsCurrent(Connection c) => ReferenceEquals(_connection, c) && Volatile.Read(ref _generation) == c.Generation;

    /// <summary>
    /// Starts the connection's receive loop on a thread of its own; without a connected socket the loop's first
    /// step fails at once, on this thread.
    /// </summary>
    private void StartReceiving(Connection c)
    {
        if (!IsCurrent(c)) return;
        if (!Usable(c))
        {
            ReportError(c, TcpEvent.Exception, "TCP Receive Error! 未与服务器建立连接", null);
            return;
        }
        var thread = new Thread(static state =>
        {
            var (client, connection) = ((TcpClient, Connection))state!;
            try
            {
                client.ReceiveLoop(connection);
            }
            catch (Exception e)
            {
                // A fault of the loop itself ends this connection, never the process.
                client.ReportError(connection, TcpEvent.Exception, e);
            }
        })
        {
            IsBackground = true,
            Name = "TcpClient receive",
        };
        thread.Start((this, c));
    }

    // The longest a receive thread waits before it looks again whether its connection is still the current one.
    private const int PollMicroseconds = 250_000;
    // How long a receive thread looks for more data before it sleeps (the thread pool's workers spin likewise):
    // a reply within that time is taken without the wake-up of a sleeping thread, which costs tens of microseconds.
    private const int SpinMicroseconds = 100;

    private void ReceiveLoop(Connection c)
    {
        bool received = false;
        while (true)
        {
            // An old connection's loop ends quietly: its events must not reach a newer connect.
            if (!IsCurrent(c)) return;
            var socket = c.Socket;
            if (!Usable(c) || socket is null)
            {
                ReportError(c, TcpEvent.Exception, "TCP Receive Error! 未与服务器建立连接", null);
                return;
            }
            int n;
            try
            {
                // A thread waiting in poll is woken by the kernel itself; a wait inside the socket layer would be
                // woken by its event thread, one thread hop later. Once readable, the receive completes at once.
                bool ready = received && ReadableWithin(socket, SpinMicroseconds);
                received = false;
                if (!ready && !socket.Poll(PollMicroseconds, SelectMode.SelectRead)) continue;
                n = socket.Receive(c.Buffer, SocketFlags.None);
            }
            catch (Exception e)
            {
                if (isClosed) return;
                if (!Usable(c)) ReportError(c, TcpEvent.Exception, "TCP OnReceive Error! 当前未连接到服务器", e);
                else ReportError(c, TcpEvent.Exception, e);
                return;
            }
            if (isClosed) return;
            if (!Usable(c))
            {
                ReportError(c, TcpEvent.Exception, "TCP OnReceive Error! 当前未连接到服务器", null);
                return;
            }
            if (n == 0)
            {
                // The server closed its side: report it once and stop instead of receiving nothing forever.
                c.Ended = true;
                if (IsCurrent(c)) AddReceiveMsg(TcpEvent.Disconnect, null, 0);
                try
                {
                    socket.Shutdown(SocketShutdown.Both);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
                return;
            }
            Exception? error = null;
            try
            {
                lock (c.Parser.SyncRoot)
                {
                    c.Parser.Receive(c.Buffer, n);
                    CutFrames(c);
                }
            }
            catch (Exception e)
            {
                error = e;
            }
            // The frames cut before a failure still come first.
            Publish(c);
            if (error is not null)
            {
                ReportError(c, TcpEvent.Exception, error);
                return;
            }
            Array.Clear(c.Buffer, 0, n);
            received = true;
        }
    }

    private static bool ReadableWithin(Socket socket, int microseconds)
    {
        long until = Stopwatch.GetTimestamp() + microseconds * Stopwatch.Frequency / 1_000_000;
        do
        {
            if (socket.Poll(0, SelectMode.SelectRead)) return true;
            Thread.SpinWait(20);
        }
        while (Stopwatch.GetTimestamp() < until);
        return false;
    }
}
