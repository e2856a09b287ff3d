using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Morva.Host.Network;

namespace Morva.DevServers;

/// <summary>
/// Game-server stand-in: speaks the game connection's frame format with the deployment's scrambler settings
/// and echoes every frame. Faults are switched on by properties: split writes, batched frames, a close after
/// a number of bytes, refused connections (nothing listens), connections reset once accepted. A client may also
/// ask for them in-band: a payload
/// "#xorkey {hex}", "#split {a,b,..}", "#batch {n}", "#close-after {n}" or "#close" (after the waiting echoes) is echoed first and then applied.
/// </summary>
public sealed partial class GameServer : IAsyncDisposable
{
    public const string KeyCommand = "#xorkey ";

    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Socket, Connection> _connections = new();
    private readonly ConcurrentQueue<byte[]> _received = new();
    private readonly bool _ipv6;
    // Guards the listener, which stops while the server refuses and starts again on the same port after.
    private readonly Lock _listening = new();
    private TcpListener? _listener;
    private CancellationTokenSource? _acceptStop;
    private Task _acceptLoop = Task.CompletedTask;
    private bool _refuse;

    private sealed class Connection(Socket socket)
    {
        public readonly Socket Socket = socket;
        public readonly SemaphoreSlim WriteLock = new(1, 1);
        public readonly List<byte> Pending = [];
        public int PendingFrames;
        public long Sent;
    }

    private GameServer(int port, bool ipv6, ScramblerSettings scrambler)
    {
        Scrambler = new TcpScrambler(scrambler);
        _ipv6 = ipv6;
        var listener = StartListening(port);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Address = ((IPEndPoint)listener.LocalEndpoint).Address;
    }

    /// <summary>Starts a server on loopback; port 0 picks a free port. Settings default to the deployment's.</summary>
    public static GameServer Start(int port = 0, bool ipv6 = false, ScramblerSettings? scrambler = null) =>
        new(port, ipv6, scrambler ?? NetworkSettings.Current.Scrambler);

    public int Port { get; }
    public IPAddress Address { get; }
    public TcpScrambler Scrambler { get; }

    public bool Echo { get; set; } = true;
    /// <summary>Echo frames wait until this many are ready, then go out in one write.</summary>
    public int FramesPerWrite { get; set; } = 1;
    /// <summary>Each write is cut at these offsets into separate writes a little apart.</summary>
    public int[] SplitPoints { get; set; } = [];
    public int SplitDelayMs { get; set; } = 20;
    /// <summary>A connection is closed once it has sent this many bytes in total (mid-frame if it falls there).</summary>
    public long? CloseAfterBytes { get; set; }
    /// <summary>
    /// Nothing listens on the port while set, so a connect is refused by the system; clearing it listens again on
    /// the same port. Connections already open stay.
    /// </summary>
    public bool Refuse
    {
        get { lock (_listening) return _refuse; }
        set
        {
            lock (_listening)
            {
                if (_refuse == value) return;
                _refuse = value;
                if (value) StopListening();
                else StartListening(Port);
            }
        }
    }

    /// <summary>New connections are accepted and then reset at once.</summary>
    public bool ResetOnAccept { get; set; }

    public int ConnectionCount => _connections.Count;
    public int AcceptedCount;

    /// <summary>Unscrambled payloads received, in arrival order.</summary>
    public IReadOnlyList<byte[]> Received => _received.ToArray();

    public void SetXorKey(string? text) => Scrambler.SetXorKey(text);

    /// <summary>Frames the payloads (scrambled with the server's key) and sends them to every connection in one write.</summary>
    public Task SendFramesAsync(params byte[][] payloads) => SendRawAsync(BuildFrames(payloads));

    public byte[] BuildFrames(params byte[][] payloads)
    {
        var output = new List<byte>();
        foreach (var payload in payloads) output.AddRange(Frame(payload));
        return output.ToArray();
    }

    /// <summary>Sends bytes as they are to every connection.</summary>
    public async Task SendRawAsync(byte[] bytes)
    {
        foreach (var c in _connections.Values) await WriteAsync(c, bytes);
    }

    /// <summary>Closes every connection from the server side.</summary>
    public void CloseAll()
    {
        foreach (var c in _connections.Values) Drop(c);
    }

    /// <summary>Waits until at least <paramref name="count"/> payloads have arrived.</summary>
    public Task<bool> WaitReceivedAsync(int count, TimeSpan timeout) => WaitAsync(() => _received.Count >= count, timeout);

    public Task<bool> WaitConnectionsAsync(int count, TimeSpan timeout) => WaitAsync(() => _connections.Count >= count, timeout);

    private static async Task<bool> WaitAsync(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(10);
        }
        return true;
    }

    private byte[] Frame(byte[] payload)
    {
        var frame = new byte[payload.Length + 2];
        TcpParser.WriteLength(frame, 0, payload.Length);
        payload.CopyTo(frame, 2);
        Scrambler.XorData(frame, 2, frame.Length);
        return frame;
    }

    private TcpListener StartListening(int port)
    {
        var listener = Loopback.Listen(port, _ipv6);
        var stop = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        _listener = listener;
        _acceptStop = stop;
        _acceptLoop = Loopback.AcceptLoopAsync(listener, stop.Token, Accepted);
        return listener;
    }

    private void StopListening()
    {
        _acceptStop?.Cancel();
        _listener?.Stop();
        _listener = null;
    }

    private void Accepted(Socket socket)
    {
        Interlocked.Increment(ref AcceptedCount);
        if (ResetOnAccept)
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
            return;
        }
        socket.NoDelay = true;
        var c = new Connection(socket);
        _connections[socket] = c;
        _ = Task.Run(() => Serve(c));
    }

    private async Task Serve(Connection c)
    {
        var parser = new TcpParser(Scrambler);
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                int n = await c.Socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                if (n == 0) break;
                parser.Receive(buffer, n);
                while (parser.Unpack(out var data) is var len and >= 0)
                {
                    var payload = data.AsSpan(0, len).ToArray();
                    TcpCacheBuffer.Recycle(data);
                    _received.Enqueue(payload);
                    if (Echo) await QueueEcho(c, payload);
                    if (payload.Length > 1 && payload[0] == (byte)'#' && Apply(c, Encoding.UTF8.GetString(payload)))
                    {
                        await FlushEchoes(c);
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or FormatException)
        {
        }
        finally
        {
            parser.Release();
            Drop(c);
        }
    }

    private async Task QueueEcho(Connection c, byte[] payload)
    {
        byte[]? batch = null;
        lock (c.Pending)
        {
            c.Pending.AddRange(Frame(payload));
            if (++c.PendingFrames >= Math.Max(1, FramesPerWrite))
            {
                batch = c.Pending.ToArray();
                c.Pending.Clear();
                c.PendingFrames = 0;
            }
        }
        if (batch is not null) await WriteAsync(c, batch);
    }

    private async Task FlushEchoes(Connection c)
    {
        byte[] batch;
        lock (c.Pending)
        {
            batch = c.Pending.ToArray();
            c.Pending.Clear();
            c.PendingFrames = 0;
        }
        if (batch.Length > 0) await WriteAsync(c, batch);
    }

    private async Task WriteAsync(Connection c, byte[] bytes)
    {
        await c.WriteLock.WaitAsync();
        try
        {
            var cuts = SplitPoints.Where(p => p > 0 && p < bytes.Length).Distinct().Order().Append(bytes.Length);
            int start = 0;
            foreach (int cut in cuts)
            {
                if (start > 0) await Task.Delay(SplitDelayMs);
                int count = cut - start;
                bool closeAfter = false;
                if (CloseAfterBytes is long limit && c.Sent + count >= limit)
                {
                    count = (int)Math.Max(0, limit - c.Sent);
                    closeAfter = true;
                }
                if (count > 0) await c.Socket.SendAsync(bytes.AsMemory(start, count), SocketFlags.None);
                c.Sent += count;
                if (closeAfter)
                {
                    Drop(c);
                    return;
                }
                start = cut;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            c.WriteLock.Release();
        }
    }

    private void Drop(Connection c)
    {
        if (!_connections.TryRemove(c.Socket, out _)) return;
        try
        {
            c.Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        c.Socket.Close();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        lock (_listening) StopListening();
        CloseAll();
        try
        {
            await _acceptLoop;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        _stop.Dispose();
    }
}
