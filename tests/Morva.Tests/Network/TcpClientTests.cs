/*
 * Exercises a framed TCP client from connect to release against a local game server that can echo,
 * split, batch, refuse or cut connections. Socket work goes on in the background and only queues
 * events; a script callback hears of them when the registry's CallUpdate runs, so the tests pump
 * that by hand and compare the recorded codes. Rig ties one client, its registry, a recorder and a
 * server together. Close drops the connection and the callback, while Release also takes the
 * client out of the registry's list during a later pump. Tests that need several events in one
 * pass wait without pumping first.
 */
using System.Text;
using Morva.DevServers;
using Morva.Host.Network;

namespace Morva.Tests.Network;

public class TcpClientTests : NetworkTest
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    /// <summary>Records the events a script callback would see.</summary>
    private sealed class Recorder : ITcpCallback
    {
        /// <summary>
        /// Codes as the tests below meet them: 1 connected, 2 connect failed, 6 receive error, 7
        /// disconnected, 8 send error, 255 a received frame. For the failures the data is the
        /// message text in UTF-8.
        /// </summary>
        public readonly List<(int code, byte[]? data)> Events = [];
        public int Releases;
        public Action<int, byte[]?>? OnEvent;

        public void Invoke(int code, ReadOnlySpan<byte> data, bool hasData)
        {
            // The span must not be kept after the call, so its bytes are copied. No data becomes
            // null, which keeps it distinct from a frame that arrived with zero bytes.
            var bytes = hasData ? data.ToArray() : null;
            Events.Add((code, bytes));
            // Runs after the event is stored, so a handler that throws still leaves its event in
            // the list.
            OnEvent?.Invoke(code, bytes);
        }

        public void Release() => Releases++;

        public int[] Codes => Events.Select(e => e.code).ToArray();
        public string Text(int i) => Encoding.UTF8.GetString(Events[i].data ?? []);
        public byte[][] Messages => Events.Where(e => e.code == 255).Select(e => e.data!).ToArray();
    }

    private sealed class Rig : IAsyncDisposable
    {
        public readonly TcpClientRegistry Registry = new();
        /// <summary>
        /// Kept in a field because the key test switches the client's key while the connection is
        /// up.
        /// </summary>
        public readonly TcpScrambler Scrambler = NetworkFixtures.NewScrambler();
        public readonly GameServer Server;
        public readonly TcpClient Client;
        public readonly Recorder Callback = new();

        public Rig(bool ipv6 = false)
        {
            // Port 0 lets the system choose a free port; Server.Port gives the real one for
            // Connect.
            Server = GameServer.Start(0, ipv6, NetworkFixtures.Scrambler);
            Client = new TcpClient(Registry, Scrambler);
            Client.SetCallback(Callback);
        }

        /// <summary>Pumps frames until the condition holds; the limit only guards against a hang.</summary>
        public void PumpUntil(Func<bool> condition) =>
            Assert.True(NetworkFixtures.WaitUntil(condition, 10000, Registry.CallUpdate), "condition not reached; events: " + string.Join(",", Callback.Codes));

        /// <summary>
        /// Gives stray events a chance to show up before a test asserts that there are none. The
        /// default is five frames of 10 ms, about 50 ms.
        /// </summary>
        public void Pump(int frames = 5)
        {
            for (int i = 0; i < frames; i++)
            {
                Registry.CallUpdate();
                Thread.Sleep(10);
            }
        }

        /// <summary>
        /// Connect returning null only means that the attempt has begun; success comes later as
        /// code 1. An earlier code 1 would satisfy this wait at once, so tests that reconnect count
        /// the codes instead of calling this again.
        /// </summary>
        public void Connected(string host = "127.0.0.1")
        {
            Assert.Null(Client.Connect(host, Server.Port));
            PumpUntil(() => Callback.Codes.Contains(1));
        }

        public async ValueTask DisposeAsync()
        {
            // The clients go first, so none is still connected when the server shuts down.
            Registry.CloseAll();
            await Server.DisposeAsync();
        }
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1", true)]
    [InlineData("localhost", false)]
    public async Task Frames_echoed_by_the_server_arrive_whole_and_in_order(string host, bool ipv6)
    {
        // On a machine where localhost has no IPv4 loopback address the server could not be
        // reached, so the case ends without checking anything.
        if (host == "localhost" && !System.Net.Dns.GetHostAddresses("localhost").Any(a => a.Equals(System.Net.IPAddress.Loopback)))
            return;
        await using var rig = new Rig(ipv6);
        // Joining three echoes into one write and cutting the stream at odd places makes frame
        // borders and receive borders disagree. The parser has to put frames back together from
        // pieces and also take several out of one receive.
        rig.Server.FramesPerWrite = 3;
        rig.Server.SplitPoints = [1, 5, 9];
        rig.Connected(host);
        Assert.True(rig.Client.IsConnected());
        byte[][] sent = ["one"u8.ToArray(), Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray(), "three"u8.ToArray()];
        foreach (var p in sent) rig.Client.Send(p);
        rig.PumpUntil(() => rig.Callback.Messages.Length == 3);
        Assert.Equal(sent, rig.Callback.Messages);
        Assert.Equal(sent, rig.Server.Received);
        // One connect and three frames, with no error or second connect in between.
        Assert.Equal([1, 255, 255, 255], rig.Callback.Codes);
    }

    [Fact]
    public async Task Frames_of_one_receive_keep_their_own_bytes_and_an_empty_frame_is_an_empty_string()
    {
        await using var rig = new Rig();
        rig.Connected();
        // The client can see its connect succeed before the server has accepted the socket, so a
        // server that speaks first must wait for the connection.
        Assert.True(await rig.Server.WaitConnectionsAsync(1, Long));
        byte[][] payloads = ["ab"u8.ToArray(), [], Enumerable.Range(0, 300).Select(i => (byte)i).ToArray(), "c"u8.ToArray()];
        await rig.Server.SendFramesAsync(payloads);
        rig.PumpUntil(() => rig.Callback.Messages.Length == 4);
        // The empty payload has to arrive as an empty array. If it were reported as no data, the
        // recorder would store null and this comparison would fail.
        Assert.Equal(payloads, rig.Callback.Messages);
    }

    [Fact]
    public async Task Many_large_sends_go_out_whole_and_in_call_order()
    {
        await using var rig = new Rig();
        rig.Server.Echo = false;
        rig.Connected();
        // Each payload is filled with its own index and has its own length, 60000 to 60039 bytes.
        // A swap, a mix or a cut between two sends would therefore be visible. Together they come
        // to about 2.4 MB, so sends have to queue behind each other.
        var sent = Enumerable.Range(0, 40).Select(i => Enumerable.Repeat((byte)i, 60000 + i).ToArray()).ToArray();
        foreach (var p in sent) rig.Client.Send(p);
        Assert.True(await rig.Server.WaitReceivedAsync(40, Long));
        Assert.Equal(sent, rig.Server.Received);
        rig.Pump();
        Assert.Equal([1], rig.Callback.Codes);
    }

    [Fact]
    public async Task A_send_on_an_idle_connection_allocates_nothing()
    {
        await using var rig = new Rig();
        rig.Server.Echo = false;
        rig.Connected();
        long allocated = 0;
        for (int i = 0; i < 60; i++)
        {
            // The counter covers this thread only, so work done by the server or by socket
            // completions on other threads is not charged to Send.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Client.Send("idle"u8);
            // The first sends warm the socket and the pools up.
            if (i >= 20) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Waiting without an await keeps the loop on one thread, whose allocations are the ones counted.
            Assert.True(NetworkFixtures.WaitUntil(() => rig.Server.Received.Count > i));
        }
        // Sends 20 to 59 are counted, 40 in all. Even one small object of 24 bytes per send would
        // add up to 960 bytes and break the limit, while a rare one-off allocation still fits.
        Assert.True(allocated < 512, $"{allocated} bytes allocated by 40 sends");
        rig.Pump();
        Assert.Equal([1], rig.Callback.Codes);
    }

    [Fact]
    public void A_refused_connect_reports_the_socket_error_then_the_receive_error()
    {
        var registry = new TcpClientRegistry();
        var client = new TcpClient(registry, NetworkFixtures.NewScrambler());
        var callback = new Recorder();
        client.SetCallback(callback);
        Assert.Null(client.Connect("127.0.0.1", Loopback.FreePort()));
        Assert.True(NetworkFixtures.WaitUntil(() => callback.Events.Count >= 2, 10000, registry.CallUpdate));
        // One failed connect gives two events in a fixed order: the socket's own error first, then
        // the receive error that says there is no connection.
        Assert.Equal([2, 6], callback.Codes);
        // The socket error text differs between platforms, so it only has to be present.
        Assert.NotEqual("", callback.Text(0));
        Assert.Equal("TCP Receive Error! 未与服务器建立连接", callback.Text(1));
        registry.CloseAll();
    }

    [Fact]
    public void An_unknown_host_name_fails_without_blocking_the_frame()
    {
        var registry = new TcpClientRegistry();
        var client = new TcpClient(registry, NetworkFixtures.NewScrambler());
        var callback = new Recorder();
        client.SetCallback(callback);
        // The .invalid ending is reserved and never resolves. Connect still returns null, because
        // the lookup result is not known yet; the failure arrives through CallUpdate.
        Assert.Null(client.Connect("no-such-host.invalid", 1));
        Assert.True(NetworkFixtures.WaitUntil(() => callback.Events.Count > 0, 20000, registry.CallUpdate));
        Assert.Equal(2, callback.Events[0].code);
        registry.CloseAll();
    }

    [Fact]
    public async Task Send_before_connect_fails_next_frame_and_connect_still_works()
    {
        await using var rig = new Rig();
        rig.Client.Send("early"u8);
        // Send does not call back from inside itself. The error is queued and delivered by the
        // next CallUpdate, so a script is not re-entered in the middle of its own call.
        Assert.Empty(rig.Callback.Events);
        rig.Registry.CallUpdate();
        Assert.Equal([8], rig.Callback.Codes);
        Assert.Equal("TCP Send Error! 没有连接到服务器", rig.Callback.Text(0));
        rig.Connected();
        rig.Client.Send("late"u8);
        rig.PumpUntil(() => rig.Callback.Messages.Length == 1);
        Assert.Equal("late"u8.ToArray(), rig.Callback.Messages[0]);
    }

    [Fact]
    public async Task Empty_and_oversized_payloads_are_refused()
    {
        await using var rig = new Rig();
        rig.Connected();
        rig.Client.Send(ReadOnlySpan<byte>.Empty);
        rig.Client.Send(new byte[65536]);
        rig.PumpUntil(() => rig.Callback.Events.Count >= 2);
        // The two events awaited are the connect and one send error. The extra frames show that
        // the empty payload is dropped silently instead of adding a second error.
        rig.Pump();
        Assert.Equal([1, 8], rig.Callback.Codes);
        // The reported length is the payload plus 2 bytes: 65536 + 2 = 65538.
        Assert.Equal("参数错误，无法生成数据包: data -1 length 65538", rig.Callback.Text(1));
        Assert.Empty(rig.Server.Received);
    }

    [Fact]
    public async Task A_server_close_reports_disconnect_once_and_stops_receiving()
    {
        await using var rig = new Rig();
        rig.Server.CloseAfterBytes = 7; // one whole 5-byte frame, then 2 bytes of the next
        rig.Connected();
        await rig.Server.WaitConnectionsAsync(1, Long);
        await rig.Server.SendFramesAsync("abcde"u8.ToArray(), "fghij"u8.ToArray());
        rig.PumpUntil(() => rig.Callback.Codes.Contains(7));
        // Twenty frames, about 200 ms, leave time for a second disconnect or a receive error to
        // appear if the client were still reading.
        rig.Pump(20);
        Assert.Equal([1, 255, 7], rig.Callback.Codes);
        Assert.Equal("abcde"u8.ToArray(), rig.Callback.Messages[0]);
        Assert.False(rig.Client.IsConnected());
        rig.Client.Send("x"u8);
        rig.Pump();
        // Index 3 is the event after connect, frame and disconnect: sending on the closed
        // connection gives the same error as sending before any connect.
        Assert.Equal("TCP Send Error! 没有连接到服务器", rig.Callback.Text(3));
    }

    [Fact]
    public async Task Release_inside_the_callback_finishes_the_pass_and_nothing_follows()
    {
        await using var rig = new Rig();
        rig.Connected();
        await rig.Server.WaitConnectionsAsync(1, Long);
        // Releases the client during the first of the three frames, while the pass that delivers
        // them is still walking the queue.
        rig.Callback.OnEvent = (code, _) =>
        {
            if (code == 255) rig.Client.Release();
        };
        await rig.Server.SendFramesAsync("a"u8.ToArray(), "b"u8.ToArray(), "c"u8.ToArray());
        // Wait until the three frames are queued, then deliver them in one pass.
        Assert.True(NetworkFixtures.WaitUntil(() => rig.Client.tcpParser!.Buffered == 0 && QueuedAtLeast(rig, 3)));
        rig.Registry.CallUpdate();
        // The release does not cut the pass short: the second and third frame still arrive, and
        // Release is called again for each of them without harm.
        Assert.Equal([1, 255, 255, 255], rig.Callback.Codes);
        // By the end of this second pass the callback has been released exactly once, despite
        // three calls to Release, and the client has left the list.
        rig.Registry.CallUpdate();
        Assert.Equal(1, rig.Callback.Releases);
        Assert.Empty(rig.Registry.Live);
        await rig.Server.SendFramesAsync("d"u8.ToArray());
        rig.Pump();
        // The count stays at the four events from before, so the frame sent after the release
        // never reaches the script.
        Assert.Equal(4, rig.Callback.Events.Count);
    }

    /// <summary>
    /// Looks at the queue without emptying it. Its callers wait without pumping, since a CallUpdate
    /// in between would deliver the events one by one.
    /// </summary>
    private static bool QueuedAtLeast(Rig rig, int count) => rig.Client.QueuedEvents >= count;

    [Fact]
    public async Task A_script_error_is_logged_and_the_next_events_still_arrive()
    {
        await using var rig = new Rig();
        rig.Connected();
        rig.Callback.OnEvent = (code, data) =>
        {
            // Only the first message fails. The second one arriving proves that the exception
            // ended neither the pass nor the connection.
            if (code == 255 && data![0] == (byte)'1') throw new InvalidOperationException("script error");
        };
        rig.Client.Send("1"u8);
        rig.Client.Send("2"u8);
        rig.PumpUntil(() => rig.Callback.Messages.Length == 2);
        Assert.Equal(["1"u8.ToArray(), "2"u8.ToArray()], rig.Callback.Messages);
    }

    [Fact]
    public async Task A_callback_set_late_gets_everything_queued_before_it()
    {
        await using var rig = new Rig();
        rig.Client.SetCallback(null);
        // Replacing a callback, even with null, releases the old one at that moment.
        Assert.Equal(1, rig.Callback.Releases);
        var late = new Recorder();
        Assert.Null(rig.Client.Connect("127.0.0.1", rig.Server.Port));
        Assert.True(await rig.Server.WaitConnectionsAsync(1, Long));
        await rig.Server.SendFramesAsync("x"u8.ToArray(), "y"u8.ToArray());
        // Three events are the connect and the two frames.
        Assert.True(NetworkFixtures.WaitUntil(() => QueuedAtLeast(rig, 3)));
        // Pumping with no callback set must leave the queue alone; otherwise the late recorder
        // would miss the beginning of the stream.
        rig.Pump();
        rig.Client.SetCallback(late);
        rig.Registry.CallUpdate();
        Assert.Equal([1, 255, 255], late.Codes);
    }

    [Fact]
    public async Task Reconnect_keeps_the_callback_and_starts_a_fresh_stream()
    {
        await using var rig = new Rig();
        rig.Connected();
        await rig.Server.WaitConnectionsAsync(1, Long);
        // Half a frame left in the old stream must not prefix the new one.
        await rig.Server.SendRawAsync([0x00, 0x09, 0x01]);
        // The partial frame has to sit in the old parser before the reconnect, or the test would
        // not show that the leftovers are thrown away.
        Assert.True(NetworkFixtures.WaitUntil(() => rig.Client.tcpParser!.Buffered == 3));
        Assert.Null(rig.Client.Connect("127.0.0.1", rig.Server.Port));
        rig.PumpUntil(() => rig.Callback.Codes.Count(c => c == 1) == 2);
        rig.Client.Send("again"u8);
        rig.PumpUntil(() => rig.Callback.Messages.Length == 1);
        rig.Pump();
        // The replaced connection adds no disconnect event: the script sees two connects and then
        // the message. The zero releases below show that Connect, unlike Close, keeps the
        // callback.
        Assert.Equal([1, 1, 255], rig.Callback.Codes);
        Assert.Equal(0, rig.Callback.Releases);
    }

    [Fact]
    public async Task Closing_and_reconnecting_with_sends_in_flight_never_crashes()
    {
        await using var rig = new Rig();
        var big = new byte[60000];
        // From the second round on, Connect replaces a socket that may still be sending up to five
        // payloads of 60000 bytes, so completions of the old socket can arrive while the new one
        // is in use.
        for (int round = 0; round < 10; round++)
        {
            Assert.Null(rig.Client.Connect("127.0.0.1", rig.Server.Port));
            // Code 1 from earlier rounds stays in the list, so the wait is for one more than
            // before.
            rig.PumpUntil(() => rig.Callback.Codes.Count(c => c == 1) == round + 1);
            for (int i = 0; i < 5; i++) rig.Client.Send(big);
        }
        rig.Client.Send("last"u8);
        // Echoes of the big payloads may or may not arrive, depending on timing, so the test
        // searches for the last message instead of counting.
        rig.PumpUntil(() => rig.Callback.Messages.Any(m => m.AsSpan().SequenceEqual("last"u8)));
        // Old sockets' late completions were logged, never handed to the script.
        Assert.DoesNotContain(6, rig.Callback.Codes);
    }

    [Fact]
    public async Task A_refusing_server_refuses_the_connect_and_takes_connections_again_after()
    {
        await using var rig = new Rig();
        rig.Server.Refuse = true;
        Assert.Null(rig.Client.Connect("127.0.0.1", rig.Server.Port));
        rig.PumpUntil(() => rig.Callback.Events.Count >= 2);
        Assert.Equal([2, 6], rig.Callback.Codes);
        Assert.Equal("TCP Receive Error! 未与服务器建立连接", rig.Callback.Text(1));
        Assert.Equal(0, rig.Server.AcceptedCount);

        rig.Server.Refuse = false;
        // The same client is used again, which shows that a failed connect leaves nothing behind
        // that blocks the next one.
        rig.Connected();
        Assert.Equal(1, rig.Server.AcceptedCount);
    }

    [Fact]
    public async Task A_server_that_resets_on_accept_leaves_the_client_unconnected_with_an_event()
    {
        await using var rig = new Rig();
        rig.Server.ResetOnAccept = true;
        Assert.Null(rig.Client.Connect("127.0.0.1", rig.Server.Port));
        // The reset can hit before or after the client has noticed its connect, so a failed
        // connect, a receive error and a disconnect are all acceptable.
        rig.PumpUntil(() => rig.Callback.Codes.Any(c => c is 2 or 6 or 7));
        Assert.False(rig.Client.IsConnected());
        Assert.Equal(1, rig.Server.AcceptedCount);
    }

    [Fact]
    public async Task A_connect_replaced_during_its_name_lookup_never_reaches_the_script()
    {
        await using var rig = new Rig();
        Assert.Null(rig.Client.Connect("localhost", rig.Server.Port));
        // The second Connect comes before the first has its address. When that lookup ends, the
        // attempt must notice that it has been replaced and give up without an event.
        Assert.Null(rig.Client.Connect("127.0.0.1", rig.Server.Port));
        rig.PumpUntil(() => rig.Callback.Codes.Contains(1));
        rig.Client.Send("only"u8);
        rig.PumpUntil(() => rig.Callback.Messages.Length == 1);
        Assert.True(await rig.Server.WaitConnectionsAsync(1, Long));
        rig.Pump();
        // A second code 1, or an error from the abandoned attempt, would show in this list.
        Assert.Equal([1, 255], rig.Callback.Codes);
    }

    [Fact]
    public async Task Close_drops_socket_parser_and_callback_but_not_the_list_entry()
    {
        await using var rig = new Rig();
        rig.Connected();
        rig.Client.Close();
        Assert.False(rig.Client.IsConnected());
        Assert.Null(rig.Client.tcpParser);
        Assert.Equal(1, rig.Callback.Releases);
        rig.Pump();
        // Only Release takes a client out of the list. After Close the entry stays, and the closed
        // socket adds no event to the recorder.
        Assert.Contains(rig.Client, rig.Registry.Live);
        Assert.Equal([1], rig.Callback.Codes);
    }

    [Fact]
    public async Task A_key_change_applies_to_both_ends_after_the_command_frame()
    {
        await using var rig = new Rig();
        rig.Connected();
        rig.Client.Send(Encoding.UTF8.GetBytes(GameServer.KeyCommand + "0x1122334455667788"));
        rig.PumpUntil(() => rig.Callback.Messages.Length == 1);
        // The client changes its key only after the echo of the command has been read. That echo
        // still uses the old key, so switching earlier would make it unreadable.
        rig.Scrambler.SetXorKey("0x1122334455667788");
        var payload = Enumerable.Range(0, 99).Select(i => (byte)(i * 3)).ToArray();
        rig.Client.Send(payload);
        rig.PumpUntil(() => rig.Callback.Messages.Length == 2);
        Assert.Equal(payload, rig.Callback.Messages[1]);
        // Index 1, because the command frame itself was received as index 0.
        Assert.Equal(payload, rig.Server.Received[1]);
    }

    [Fact]
    public async Task In_band_requests_batch_the_echoes_and_close_the_connection()
    {
        await using var rig = new Rig();
        rig.Connected();
        rig.Client.Send("#batch 2"u8);
        rig.Client.Send("a"u8);
        rig.Client.Send("b"u8);
        rig.Client.Send("c"u8);
        rig.Client.Send("#close"u8);
        // The disconnect is queued after the data, so once code 7 is seen all the echoes have been
        // delivered.
        rig.PumpUntil(() => rig.Callback.Codes.Contains(7));
        // "c" waits for a partner in its batch; the close sends it with the close request's echo first.
        Assert.Equal(["#batch 2", "a", "b", "c", "#close"], rig.Callback.Messages.Select(m => System.Text.Encoding.UTF8.GetString(m)));
        Assert.Equal(7, rig.Callback.Codes[^1]);
    }

    [Fact]
    public void Release_in_the_frame_of_creation_is_admitted_and_removed_by_one_pump()
    {
        var registry = new TcpClientRegistry();
        var client = new TcpClient(registry, NetworkFixtures.NewScrambler());
        var callback = new Recorder();
        client.SetCallback(callback);
        client.Release();
        // The client has not been through a pump yet, so this single call must both add it to the
        // list and remove it again, releasing its callback on the way.
        registry.CallUpdate();
        Assert.Empty(registry.Live);
        Assert.Equal(1, callback.Releases);
    }

    [Fact]
    public void A_release_that_throws_does_not_keep_the_other_released_clients_open()
    {
        var registry = new TcpClientRegistry();
        var first = new TcpClient(registry, NetworkFixtures.NewScrambler());
        var second = new TcpClient(registry, NetworkFixtures.NewScrambler());
        int releases = 0;
        first.SetCallback(new TcpCallback((_, _) => { }, () => throw new InvalidOperationException("script")));
        second.SetCallback(new TcpCallback((_, _) => { }, () => releases++));
        // Both clients are taken into the list first, so the next pump deals only with the two
        // releases.
        registry.CallUpdate();

        // The client whose callback throws is released first; the second is only cleaned up if the
        // pump carries on after that exception.
        first.Release();
        second.Release();
        registry.CallUpdate();

        Assert.Empty(registry.Live);
        Assert.Null(first.tcpParser);
        Assert.Null(second.tcpParser);
        Assert.Equal(1, releases);
    }
}
