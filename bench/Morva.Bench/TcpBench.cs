using System.Diagnostics;
using System.Globalization;
using Morva.Host.Network;

namespace Morva.Bench;

/// <summary>
/// Receive-side cost of the game connection: 64-byte frames fed in 8 KiB chunks through
/// <see cref="TcpParser.Receive"/> and <see cref="TcpParser.Unpack"/> with scrambling on, against a plain
/// Buffer.BlockCopy of the same bytes.
/// </summary>
public sealed class TcpBench : IBench
{
    private const int Payload = 64;
    private const int Chunk = 8192;

    public string Name => "tcp";

    public void Run(string[] args)
    {
        var scrambler = new TcpScrambler(NetworkSettings.Current.Scrambler);
        var packer = new TcpParser(scrambler);
        int frames = 1 << 16;
        var stream = new byte[frames * (Payload + 2)];
        var payload = new byte[Payload];
        new Random(1).NextBytes(payload);
        for (int i = 0; i < frames; i++)
        {
            int len = packer.Pack(payload, out var frame);
            Buffer.BlockCopy(frame!, 0, stream, i * (Payload + 2), len);
            TcpCacheBuffer.Recycle(frame);
        }

        // The socket hands the parser 8 KiB receives; cut once so timing sees only the parser's work.
        var chunks = stream.Chunk(Chunk).ToArray();
        var target = new byte[stream.Length];
        // Warm up past the JIT's tiering delay so the timed runs see optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.0)
        {
            Decode(scrambler, chunks, 1);
            Copy(chunks, target, 1);
        }
        // Best of several runs for both, so load from other processes weighs on neither side alone.
        const int passes = 20, runs = 5;
        double decodeSeconds = double.MaxValue, copySeconds = double.MaxValue;
        long decoded = 0;
        for (int run = 0; run < runs; run++)
        {
            var watch = Stopwatch.StartNew();
            decoded = Decode(scrambler, chunks, passes);
            decodeSeconds = Math.Min(decodeSeconds, watch.Elapsed.TotalSeconds);
            watch.Restart();
            Copy(chunks, target, passes);
            copySeconds = Math.Min(copySeconds, watch.Elapsed.TotalSeconds);
        }

        double framesPerSecond = decoded / decodeSeconds;
        double mbPerSecond = decoded * Payload / decodeSeconds / 1e6;
        double memcpyMbPerSecond = (double)passes * stream.Length / copySeconds / 1e6;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "tcp_frames payload={0} frames_per_s={1:F0} mb_per_s={2:F1} memcpy_mb_per_s={3:F1} ratio={4:F3}",
            Payload, framesPerSecond, mbPerSecond, memcpyMbPerSecond, mbPerSecond / memcpyMbPerSecond));
    }

    private static long Decode(TcpScrambler scrambler, byte[][] chunks, int passes)
    {
        var parser = new TcpParser(scrambler);
        long count = 0;
        for (int pass = 0; pass < passes; pass++)
        {
            foreach (var chunk in chunks)
            {
                parser.Receive(chunk, chunk.Length);
                while (parser.Unpack(out var data) >= 0)
                {
                    TcpCacheBuffer.Recycle(data);
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>The same bytes in the same chunks, copied once each into a stream-sized target.</summary>
    private static void Copy(byte[][] chunks, byte[] target, int passes)
    {
        for (int pass = 0; pass < passes; pass++)
        {
            int at = 0;
            foreach (var chunk in chunks)
            {
                Buffer.BlockCopy(chunk, 0, target, at, chunk.Length);
                at += chunk.Length;
            }
        }
    }
}
