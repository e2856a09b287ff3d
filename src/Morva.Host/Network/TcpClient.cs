using System.Net;
using System.Net.Sockets;
using System.Text;
using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>
/// One script-owned game-server connection. Connects and sends complete on the socket layer's threads, receives
/// on a thread of the connection's own, which cuts the frames; every result becomes a <see cref="TcpEvent"/> in a
/// locked queue, delivered to the script callback on the main thread by <see cref="Update"/>. Script-facing
/// members run on the main thread.
/// </summary>
public sealed partial class TcpClient
{
    public const int BUFFER_SIZE = 8192;

    /// <summary>The socket, parser and receive buffer of one connect; completions hold on to their own.</summary>
    private sealed class Connection(int generation, TcpParser parser)
    {
        public readonly int Generation = generation;
        public readonly TcpParser Parser = parser;
        // A buffer per connect, so a late completion of an old socket never writes into the new one's.
        public readonly byte[] Buffer = new byte[BUFFER_SIZE];
        // The receive loop's own: the events of one receive, published at once.
        public readonly List<TcpEventEntry> Batch = [];
        // Under the queue's lock: the frames waiting, whether the send loop is busy, and whether it is to end.
        public readonly Queue<TcpSendMsg> SendQueue = new();
        public readonly SendSignal Wake = new();
        public bool Sending;
        public bool SendEnded;
        public volatile Socket? Socket;
        public volatile bool Ended;
    }

    private readonly TcpClientRegistry _registry;
    private readonly TcpScrambler _scrambler;
    private readonly TcpEventQueue recvQueue = new(2048);
    // Main thread: the events taken out by the last swap, and how many of them have been delivered.
    private List<TcpEventEntry> _delivering = new(2048);
    private int _delivered;
    // Orders a worker's socket creation after a name lookup against a Close on the main thread.
    private readonly object _socketLock = new();
    private volatile Connection? _connection;
    private int _generation;
    private volatile bool isClosed;
    private ITcpCallback? luaCallback;

    /// <summary>Creates a client registered with <see cref="NetworkManager.Instance"/>, which must exist.</summary>
    public TcpClient()
        : this(NetworkManager.Instance != null
            ? NetworkManager.Instance!.Clients
            : throw new InvalidOperationException("NetworkManager has not been created."), TcpScrambler.Shared)
    {
    }

    /// <summary>Creates a client registered with the given lists and using the given scrambler.</summary>
    public TcpClient(TcpClientRegistry registry, TcpScrambler scrambler)
    {
        _registry = registry ?? throw new ArgumentNullException(nameof(registry));
        _scrambler = scrambler ?? throw new ArgumentNullException(nameof(scrambler));
        tcpParser = new TcpParser(scrambler);
        _registry.AddTcpClient(this);
    }

    public string? serverIp { get; private set; }
    public int serverPort { get; private set; }
    /// <summary>Kept for the scripts; the number of events delivered per frame is not limited.</summary>
    public int frameProcessCount { get; set; } = 20;
    public TcpParser? tcpParser { get; private set; }
    public bool IsReleased => isClosed;

    /// <summary>Events waiting for the next delivery pass.</summary>
    internal int QueuedEvents => recvQueue.Count;

    /// <summary>Replaces the callback, releasing the previous one.</summary>
    public void SetCallback(ITcpCallback? callback)
    {
        var old = luaCallback;
        luaCallback = callback;
        if (old is not null && !ReferenceEquals(old, callback)) ReleaseCallback(old);
    }

    // Script code: a failure is logged, so the manager's pass still closes the other released clients.
    private static void ReleaseCallback(ITcpCallback? callback)
    {
        try
        {
            callback?.Release();
        }
        catch (Exception e)
        {
            GameDebug.LogError(e.Message);
        }
    }

    public bool IsConnected() => _connection is { Ended: false, Socket: { Connected: true } };

    /// <summary>
    /// Starts connecting; returns null when the connect has been started, or the error text when it failed at
    /// once (the text is also queued as <see cref="TcpEvent.ConnnectFail"/>). Host names are resolved on a worker.
    /// A used client closes its old socket first, gets a fresh parser and keeps its callback. A missing or empty
    /// host has no address to resolve and fails at once.
    /// </summary>
    public string? Connect(string? host, int port)
    {
        // A fresh parser each time: bytes of an old stream must never prefix the new one.
        if (_connection is not null) CloseConnection();
        else tcpParser?.Release();
        serverIp = host;
        serverPort = port;
        var c = new Connection(Interlocked.Increment(ref _generation), new TcpParser(_scrambler));
        tcpParser = c.Parser;
        _connection = c;
        _ = SendLoop(c);
        // The resolver would answer "" with this machine's own addresses.
        if (string.IsNullOrEmpty(host)) return NoAddresses(c);
        if (IPAddress.TryParse(host, out var address))
        {
            try
            {
                StartConnect(c, [address], port);
                return null;
            }
            catch (Exception e)
            {
                return ReportError(c, TcpEvent.ConnnectFail, e);
            }
        }
        _ = ResolveAndConnect(c, host, port);
        return null;
    }

    /// <summary>Marks the client closed and hands it to the manager, which closes it at its next pump.</summary>
    public void Release()
    {
        isClosed = true;
        _registry.RemoveTcpClient(this);
    }

    /// <summary>Closes at once: socket, parser and callback.</summary>
    public void Close()
    {
        CloseConnection();
        tcpParser?.Release();
        tcpParser = null;
        var callback = luaCallback;
        luaCallback = null;
        ReleaseCallback(callback);
    }

    private void CloseConnection()
    {
        Connection? c;
        Socket? socket;
        lock (_socketLock)
        {
            c = _connection;
            _connection = null;
            Interlocked.Increment(ref _generation);
            if (c is null) return;
            socket = c.Socket;
            c.Socket = null;
        }
        EndSendLoop(c);
        if (socket is not null)
        {
            try
            {
                if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e)
            {
                QueueError(TcpEvent.Exception, ErrorText(e), e);
            }
            finally
            {
                socket.Close();
            }
        }
        // Waits for a receive that is inside the parser on a worker thread.
        c.Parser.Release();
    }

    /// <summary>Writes the bytes as one line of upper-case hexadecimal pairs to the console.</summary>
    public static void PrintByteData(byte[]? bytes)
    {
        if (bytes is null) return;
        GameDebug.Log(Convert.ToHexString(bytes));
    }

    private string ReportError(Connection c, TcpEvent code, Exception e) => ReportError(c, code, ErrorText(e), e);

    /// <summary>
    /// Queues the failure for the scripts, unless the connection has since been closed or replaced: a late
    /// completion of an old socket ends quietly, so a reconnect never sees the old socket's errors.
    /// </summary>
    private string ReportError(Connection c, TcpEvent code, string text, Exception? e)
    {
        // The ends of a socket this client closed itself are expected, so they are not errors of anyone's.
        if (IsCurrent(c)) QueueError(code, text, e);
        return text;
    }

    private static string ErrorText(Exception e) => string.IsNullOrEmpty(e.Message) ? e.ToString() : e.Message;
}
