/*
 * Checks how TcpParser turns a byte stream back into payloads, framed as a two-byte length, high
 * byte first, followed by the scrambled payload. Stream packs payloads into one run of bytes, a
 * test feeds that run to Receive in chunks of its choosing, and Drain calls Unpack until no whole
 * frame is left. Packing and reading use separate parsers that share just the scrambler, so both
 * sides have the same key. The last tests cover size limits and what Release does to a parser,
 * also while another thread holds its lock.
 */
using Morva.Host.Network;

namespace Morva.Tests.Network;

public class TcpParserTests : NetworkTest
{
    /// <summary>
    /// The payloads take 5, 300 and 4 bytes, so with two length bytes in front the frames take 7,
    /// 302 and 6, or 315 in all. Tests below count on these numbers. 300 is 0x012C, which a parser
    /// that drops the high byte would read as 44.
    /// </summary>
    private static readonly byte[][] ThreeFrames =
    [
        "hello"u8.ToArray(),
        Enumerable.Range(0, 300).Select(i => (byte)i).ToArray(), // length field with a non-zero high byte
        "xyz!"u8.ToArray(),
    ];

    private static byte[] Stream(TcpParser packer, params byte[][] payloads)
    {
        var bytes = new List<byte>();
        foreach (var p in payloads)
        {
            int len = packer.Pack(p, out var frame);
            // Pack may hand out a buffer longer than the frame, so just the first len bytes are
            // copied, and that must happen before Recycle lets the pool give the buffer away
            // again.
            bytes.AddRange(frame!.AsSpan(0, len).ToArray());
            TcpCacheBuffer.Recycle(frame);
        }
        return bytes.ToArray();
    }

    private static List<byte[]> Drain(TcpParser parser)
    {
        var frames = new List<byte[]>();
        // Zero is an empty frame and must not stop the loop; a negative count means no whole frame
        // is buffered.
        while (parser.Unpack(out var data) is var n and >= 0)
        {
            frames.Add(data.AsSpan(0, n).ToArray());
            TcpCacheBuffer.Recycle(data);
        }
        return frames;
    }

    [Fact]
    public void Pack_writes_the_length_and_scrambles_the_payload()
    {
        var parser = new TcpParser(NetworkFixtures.NewScrambler());
        int len = parser.Pack([0x41, 0x42], out var frame);
        Assert.Equal(4, len);
        // Two bytes give a mask position of 2 / 2 = 1, so 0x42 becomes 0x42 ^ 0xAA = 0xE8, while
        // position 0 stays 0x41.
        Assert.Equal(NetworkFixtures.Hex("00 02 41 E8"), frame!.AsSpan(0, 4).ToArray());
    }

    [Fact]
    public void Three_frames_split_at_every_point_come_out_whole_and_in_order()
    {
        var scrambler = NetworkFixtures.NewScrambler();
        var stream = Stream(new TcpParser(scrambler), ThreeFrames);
        // The bound is inclusive: cut 0 sends an empty chunk first and cut 315 sends one last, so
        // Receive has to accept a length of zero.
        for (int cut1 = 0; cut1 <= stream.Length; cut1++)
        {
            var parser = new TcpParser(scrambler);
            var got = new List<byte[]>();
            parser.Receive(stream[..cut1], cut1);
            got.AddRange(Drain(parser));
            parser.Receive(stream[cut1..], stream.Length - cut1);
            got.AddRange(Drain(parser));
            Assert.Equal(ThreeFrames, got);
            Assert.Equal(0, parser.Buffered);
        }
    }

    [Fact]
    public void One_byte_dribble_gives_each_frame_once_when_complete()
    {
        var scrambler = NetworkFixtures.NewScrambler();
        var stream = Stream(new TcpParser(scrambler), ThreeFrames);
        var parser = new TcpParser(scrambler);
        var got = new List<byte[]>();
        var completedAt = new List<int>();
        for (int i = 0; i < stream.Length; i++)
        {
            parser.Receive([stream[i]], 1);
            foreach (var f in Drain(parser))
            {
                got.Add(f);
                completedAt.Add(i + 1);
            }
        }
        Assert.Equal(ThreeFrames, got);
        // A frame must appear with its own last byte and no later: at 7, then 7 + 302 = 309, then
        // 315.
        Assert.Equal([7, 7 + 302, stream.Length], completedAt);
    }

    [Fact]
    public void A_chunk_ending_inside_the_length_field_keeps_the_byte()
    {
        var scrambler = NetworkFixtures.NewScrambler();
        var stream = Stream(new TcpParser(scrambler), ThreeFrames);
        var parser = new TcpParser(scrambler);
        parser.Receive(stream, 7 + 1); // first frame and one byte of the second length field
        Assert.Single(Drain(parser));
        // One byte is not yet a length, so it has to stay counted in Buffered until its partner
        // arrives.
        Assert.Equal(1, parser.Buffered);
        parser.Receive(stream[8..], stream.Length - 8);
        Assert.Equal(ThreeFrames[1..], Drain(parser));
    }

    [Fact]
    public void A_chunk_larger_than_the_free_room_compacts_and_keeps_unread_bytes()
    {
        var scrambler = NetworkFixtures.NewScrambler();
        var packer = new TcpParser(scrambler);
        var big = Enumerable.Range(0, 40000).Select(i => (byte)(i * 7)).ToArray();
        // Two frames of 40002 bytes and one of 7 make 80011. The first chunk holds one whole frame
        // and 19998 bytes of the second; the remaining 20011 complete the second and bring the
        // third.
        var stream = Stream(packer, big, big, ThreeFrames[0]);
        var parser = new TcpParser(scrambler);
        // 60000 bytes in, one frame cut, then 20004 more: room is 5536, so the unread bytes move to the front.
        parser.Receive(stream, 60000);
        Assert.Equal([big], Drain(parser));
        parser.Receive(stream[60000..], stream.Length - 60000);
        Assert.Equal([big, ThreeFrames[0]], Drain(parser));
        // And a single chunk larger than the whole capacity grows the stream.
        var huge = Stream(packer, big, big);
        parser.Receive(huge, huge.Length);
        Assert.Equal([big, big], Drain(parser));
    }

    [Fact]
    public void Empty_frames_give_empty_payloads_even_at_the_end_of_the_stream()
    {
        var scrambler = NetworkFixtures.NewScrambler();
        // The closing frame is two zero bytes with nothing behind them, so the parser has to
        // report 0 there and not wait for more.
        var stream = Stream(new TcpParser(scrambler), [], ThreeFrames[0], []);
        var parser = new TcpParser(scrambler);
        parser.Receive(stream, stream.Length);
        Assert.Equal([[], ThreeFrames[0], []], Drain(parser));
    }

    [Fact]
    public void A_payload_above_8192_bytes_comes_out_in_an_exact_size_buffer()
    {
        var scrambler = NetworkFixtures.NewScrambler();
        var payload = Enumerable.Range(0, 9000).Select(i => (byte)i).ToArray();
        var stream = Stream(new TcpParser(scrambler), payload);
        var parser = new TcpParser(scrambler);
        parser.Receive(stream, stream.Length);
        Assert.Equal(9000, parser.Unpack(out var data));
        // A size above the largest pooled class gets an array of its own length, so the next line
        // can compare the whole array without slicing.
        Assert.Equal(9000, data.Length);
        Assert.Equal(payload, data);
    }

    /// <summary>
    /// 65535 is the largest value two bytes hold. One more is refused with -1 and no buffer, while
    /// 65535 itself gives 65535 + 2 = 65537 bytes with FF FF in front.
    /// </summary>
    [Fact]
    public void Pack_refuses_a_payload_the_length_field_cannot_hold()
    {
        var parser = new TcpParser(NetworkFixtures.NewScrambler());
        Assert.Equal(-1, parser.Pack(new byte[65536], out var frame));
        Assert.Null(frame);
        Assert.Equal(65537, parser.Pack(new byte[65535], out frame));
        Assert.Equal(0xFF, frame![0]);
        Assert.Equal(0xFF, frame[1]);
    }

    [Fact]
    public void A_released_parser_refuses_further_use()
    {
        var parser = new TcpParser(NetworkFixtures.NewScrambler());
        parser.Release();
        Assert.True(parser.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => parser.Receive([1, 2, 3], 3));
        Assert.Throws<ObjectDisposedException>(() => parser.Unpack(out _));
    }

    [Fact]
    public void Release_waits_for_a_receive_that_is_inside_the_parser()
    {
        var parser = new TcpParser(NetworkFixtures.NewScrambler());
        using var inside = new ManualResetEventSlim();
        using var leave = new ManualResetEventSlim();
        var receiver = new Thread(() =>
        {
            // The thread already owns the lock when it calls Receive, which works because an owner
            // can enter its lock again. Receive must finish before Release gets in, or it would
            // throw ObjectDisposedException on this thread.
            lock (parser.SyncRoot)
            {
                inside.Set();
                leave.Wait();
                parser.Receive([0, 1, 7], 3);
            }
        });
        receiver.Start();
        // Without this wait the release thread could take the lock first, and the test would prove
        // nothing.
        inside.Wait();
        var release = new Thread(parser.Release);
        release.Start();
        // Still blocked a while later (a wrong parser would be released at once).
        Assert.False(release.Join(200));
        Assert.False(parser.IsReleased);
        leave.Set();
        // The time limit turns a deadlock into a failed assertion instead of a hung run.
        Assert.True(release.Join(10000));
        receiver.Join();
        Assert.True(parser.IsReleased);
    }
}
