/*
 * Times the game's TCP client and a plain blocking socket doing the same work over loopback, in
 * two stages: round trips of one frame, then a bulk stream. Run packs a single frame and reuses
 * its bytes for the plain socket's sends and for the whole stream, so both sides carry identical
 * data. Each stage opens its peers and clients, warms both sides up, and lets Medians time them in
 * turn. Round trips are reported in microseconds, where lower is better, and streaming in millions
 * of frames per second, where higher is better.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Morva.Host.Network;
using TcpClient = Morva.Host.Network.TcpClient;

namespace Morva.Bench;

/// <summary>
/// The game connection end to end on loopback against the floor of two plain sockets, side by side:
/// a 64-byte round trip through <see cref="TcpClient"/> and its per-frame pump against the same bytes echoed
/// between blocking sockets, and 100,000 streamed frames drained by pumping against the same bytes cut into
/// frames by a minimal loop. Each figure is the median of several runs, the two sides interleaved.
/// </summary>
public sealed partial class TcpEndToEndBench : IBench
{
    private const int Payload = 64;
    /// <summary>
    /// Size on the wire: a two-byte length field and the payload, 66 bytes in all.
    /// </summary>
    private const int Frame = Payload + 2;
    private const int RoundTrips = 250;
    private const int StreamFrames = 100_000;
    /// <summary>
    /// An odd count gives the sorted runs a single middle element.
    /// </summary>
    private const int Runs = 41;

    public string Name => "tcp-e2e";

    /// <summary>Counts the frames handed to the callback; the bench's stand-in for a script.</summary>
    private sealed class Counter : ITcpCallback
    {
        public int Frames;
        public int Connects;

        /// <summary>
        /// Any event other than a message or a successful connect throws, so a disconnect isn't
        /// mistaken for progress.
        /// </summary>
        public void Invoke(int code, ReadOnlySpan<byte> data, bool hasData)
        {
            if (code == (int)TcpEvent.ReceiveMessage) Frames++;
            else if (code == (int)TcpEvent.ConnnectSuccess) Connects++;
            else throw new InvalidOperationException("unexpected event " + code);
        }

        public void Release() { }
    }

    public void Run(string[] args)
    {
        var scrambler = new TcpScrambler(NetworkSettings.Current.Scrambler);
        var payload = new byte[Payload];
        new Random(1).NextBytes(payload);
        var frame = FrameOf(scrambler, payload);

        double rttOurs, rttFloor;
        using (var echo = new EchoPeer())
        {
            using var ours = new OursClient(scrambler, echo.Port);
            using var floor = PlainClient(echo.Port);
            var buffer = new byte[Frame];
            // The lambda passes the already packed frame to the plain side, while the client packs
            // the payload on each send; that packing is part of the cost being measured.
            Warm(() => ours.RoundTrips(payload, 200), () => FloorRoundTrips(floor, frame, buffer, 200));
            (rttOurs, rttFloor) = Medians(
                () => Micros(() => ours.RoundTrips(payload, RoundTrips)) / RoundTrips,
                () => Micros(() => FloorRoundTrips(floor, frame, buffer, RoundTrips)) / RoundTrips);
        }

        double streamOurs, streamFloor;
        // 100,000 frames of 66 bytes make 6,600,000 bytes, built once here so that no packing
        // falls inside the timed runs.
        var stream = new byte[StreamFrames * Frame];
        for (int i = 0; i < StreamFrames; i++) frame.CopyTo(stream, i * Frame);
        using (var oursSource = new StreamPeer(stream))
        using (var floorSource = new StreamPeer(stream))
        {
            using var ours = new OursClient(scrambler, oursSource.Port);
            using var floor = PlainClient(floorSource.Port);
            var buffer = new byte[TcpClient.BUFFER_SIZE];
            // Frames divided by microseconds is already millions of frames per second: 100,000
            // frames in 20,000 microseconds is 5.
            Warm(() => ours.Drain(oursSource, StreamFrames), () => FloorDrain(floor, floorSource, buffer, StreamFrames));
            (streamOurs, streamFloor) = Medians(
                () => StreamFrames / Micros(() => ours.Drain(oursSource, StreamFrames)),
                () => StreamFrames / Micros(() => FloorDrain(floor, floorSource, buffer, StreamFrames)));
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "tcp_rtt ours_us={0:F2} floor_us={1:F2} ratio={2:F2}", rttOurs, rttFloor, rttOurs / rttFloor));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "tcp_stream ours_mfps={0:F3} floor_mfps={1:F3} ratio={2:F3}", streamOurs, streamFloor, streamOurs / streamFloor));
    }

    /// <summary>
    /// Pack may hand back a buffer longer than the frame, so only the first length bytes are taken.
    /// They are copied before Recycle, because the pool may give the buffer out again.
    /// </summary>
    private static byte[] FrameOf(TcpScrambler scrambler, byte[] payload)
    {
        var parser = new TcpParser(scrambler);
        int length = parser.Pack(payload, out var pooled);
        var frame = pooled.AsSpan(0, length).ToArray();
        TcpCacheBuffer.Recycle(pooled);
        parser.Release();
        return frame;
    }

    /// <summary>Runs both sides past the JIT's tiering delay, so the timed runs see optimised code.</summary>
    private static void Warm(Action ours, Action floor)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 1.5)
        {
            ours();
            floor();
        }
    }

    /// <summary>
    /// Runs the sides alternately so that drift in machine load touches both. After sorting, index
    /// 20 of 41 has 20 runs on either side, so a few slow outliers don't move the result.
    /// </summary>
    private static (double ours, double floor) Medians(Func<double> ours, Func<double> floor)
    {
        var a = new double[Runs];
        var b = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            a[i] = ours();
            b[i] = floor();
        }
        Array.Sort(a);
        Array.Sort(b);
        return (a[Runs / 2], b[Runs / 2]);
    }

    private static double Micros(Action action)
    {
        long start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    private static Socket PlainClient(int port)
    {
        // NoDelay sends each small frame at once instead of letting Nagle's algorithm hold it back
        // for more data.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    private static void FloorRoundTrips(Socket socket, byte[] frame, byte[] buffer, int count)
    {
        for (int i = 0; i < count; i++)
        {
            socket.Send(frame);
            // TCP may deliver the echo in pieces, so this reads on until all 66 bytes are in. The
            // buffer must hold at least one frame.
            for (int got = 0; got < Frame;)
            {
                int n = socket.Receive(buffer, got, Frame - got, SocketFlags.None);
                if (n <= 0) throw new InvalidOperationException("echo peer closed");
                got += n;
            }
        }
    }

    /// <summary>The minimal loop: read each length field and step over the payload, keeping a partial frame.</summary>
    private static void FloorDrain(Socket socket, StreamPeer source, byte[] buffer, int frames)
    {
        source.Go();
        // Both start at zero on each call, which works because the stream ends on a frame boundary
        // and the caller asks for all its frames, leaving no partial frame behind.
        int seen = 0, kept = 0;
        while (seen < frames)
        {
            // New bytes land after the kept partial frame. That remainder is always shorter than
            // one frame, so a buffer larger than a frame has room left.
            int n = socket.Receive(buffer, kept, buffer.Length - kept, SocketFlags.None);
            if (n <= 0) throw new InvalidOperationException("stream peer closed");
            int end = kept + n, at = 0;
            while (end - at >= 2)
            {
                // The length is big-endian and excludes its own two bytes: 0 and 64 give 64, so a
                // full frame takes 66.
                int length = buffer[at] << 8 | buffer[at + 1];
                if (end - at < length + 2) break;
                at += length + 2;
                seen++;
            }
            kept = end - at;
            // Moves the remainder to the front so the next receive completes it: 100 bytes hold
            // one frame and 34 bytes of the next, and reading resumes at offset 34. BlockCopy
            // handles the overlapping ranges correctly.
            Buffer.BlockCopy(buffer, at, buffer, 0, kept);
        }
    }
}
