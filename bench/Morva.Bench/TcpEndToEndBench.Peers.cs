/*
 * Supplies both ends of the loopback connections the benchmark measures. EchoPeer and StreamPeer
 * listen on ports chosen by the system and serve from background threads, while OursClient wraps
 * the client under test and pumps its registry on the caller's thread. Progress is seen only
 * through the counter that the client's callback updates, so each wait is a loop of pumping until
 * a count is reached. A peer must exist before its client, which needs the peer's port.
 */
using System.Net;
using System.Net.Sockets;
using Morva.Host.Network;
using TcpClient = Morva.Host.Network.TcpClient;

namespace Morva.Bench;

// The loopback peers and the client under test: plain blocking sockets on threads of their own.
public sealed partial class TcpEndToEndBench
{
    /// <summary>Echoes whatever each connection sends, byte for byte.</summary>
    private sealed class EchoPeer : IDisposable
    {
        private readonly Socket _listener = Listen();

        /// <summary>
        /// The listener field is initialised before this body runs, so the thread always finds it
        /// listening. Disposing it makes Accept throw, which ends the loop.
        /// </summary>
        public EchoPeer() => Background(() =>
        {
            while (true)
            {
                Socket socket;
                try
                {
                    socket = _listener.Accept();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
                socket.NoDelay = true;
                Background(() => Echo(socket));
            }
        });

        public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

        /// <summary>
        /// Receive returns 0 once the other end has closed, which ends the loop. Chunks need not
        /// match frames, since bytes go back in the order they came.
        /// </summary>
        private static void Echo(Socket socket)
        {
            var buffer = new byte[65536];
            try
            {
                int n;
                while ((n = socket.Receive(buffer)) > 0) socket.Send(buffer, n, SocketFlags.None);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            finally
            {
                socket.Dispose();
            }
        }

        public void Dispose() => _listener.Dispose();
    }

    /// <summary>Writes the whole stream to its one connection each time it is told to.</summary>
    private sealed class StreamPeer : IDisposable
    {
        private readonly Socket _listener = Listen();
        /// <summary>
        /// Starts at zero, so the sending thread waits until Go releases it; each release pays for
        /// one full copy of the stream.
        /// </summary>
        private readonly SemaphoreSlim _go = new(0);

        public StreamPeer(byte[] stream) => Background(() =>
        {
            try
            {
                using var socket = _listener.Accept();
                socket.NoDelay = true;
                while (true)
                {
                    _go.Wait();
                    socket.Send(stream);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });

        public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

        public void Go() => _go.Release();

        public void Dispose() => _listener.Dispose();
    }

    /// <summary>A connected <see cref="TcpClient"/> and the pump a frame loop would run.</summary>
    private sealed class OursClient : IDisposable
    {
        private readonly TcpClientRegistry _registry = new();
        private readonly Counter _counter = new();
        private readonly TcpClient _client;

        public OursClient(TcpScrambler scrambler, int port)
        {
            _client = new TcpClient(_registry, scrambler);
            _client.SetCallback(_counter);
            if (_client.Connect("127.0.0.1", port) is { } error) throw new InvalidOperationException(error);
            var until = DateTime.UtcNow.AddSeconds(10);
            // The connect event reaches the counter through pumping, so the constructor pumps
            // until it arrives and gives up after ten seconds.
            while (_counter.Connects == 0)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("no connect");
                _registry.CallUpdate();
            }
        }

        public void RoundTrips(byte[] payload, int count)
        {
            for (int i = 0; i < count; i++)
            {
                // The counter is never reset, so the target is relative to its present value.
                // Waiting for it before the next send keeps just one frame in flight.
                int target = _counter.Frames + 1;
                _client.Send(payload);
                while (_counter.Frames < target) _registry.CallUpdate();
            }
        }

        /// <summary>
        /// The frames argument must equal the number of frames in the source's stream: a larger
        /// count would never be reached, and a smaller one would leave frames over for the next
        /// drain.
        /// </summary>
        public void Drain(StreamPeer source, int frames)
        {
            int target = _counter.Frames + frames;
            source.Go();
            while (_counter.Frames < target) _registry.CallUpdate();
        }

        public void Dispose() => _registry.CloseAll();
    }

    private static Socket Listen()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which the Port properties read back from the
        // bound endpoint.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        return socket;
    }

    /// <summary>
    /// Background threads don't keep the process alive, so a peer still blocked in a wait can't
    /// hold up exit.
    /// </summary>
    private static void Background(Action run) => new Thread(() => run()) { IsBackground = true }.Start();
}
