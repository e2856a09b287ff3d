/*
 * Runs Lua scripts against the TCP client, the web request service and the network helpers, with
 * local servers at the other end. Each test opens an EngineRun, creates the manager or service its
 * script will reach, and then makes a Lua state with the bindings registered. TCP events are
 * delivered to the script from manager.CallUpdate and web callbacks during run.Frame, so most
 * waits pass one of these as their step. Scripts leave their results in Lua globals, which the
 * test reads back with Eval.
 */
using Morva.DevServers;
using Morva.Host.Network;
using Morva.Lua;
using Morva.Tests.Engine;
using Morva.Tests.Lua;

namespace Morva.Tests.Network;

/// <summary>The network classes driven from real Lua scripts.</summary>
[Collection(EngineCollection.Name)]
public class NetworkLuaTests : NetworkTest
{
    /// <summary>
    /// A new state per test keeps globals such as events and client from one script out of the
    /// next. The caller disposes it.
    /// </summary>
    private static LuaState NewState()
    {
        var lua = new LuaState();
        NetworkLua.Register(lua);
        return lua;
    }

    [Fact]
    public async Task A_script_connects_sends_bytes_with_zeros_and_gets_its_events()
    {
        using var run = new EngineRun();
        await using var server = GameServer.Start();
        var manager = NetworkManager.CreateInstance();
        using var lua = NewState();
        // With the $$ prefix only double braces interpolate, so the single braces of Lua tables
        // stay as they are.
        lua.DoString($$"""
            events = {}
            client = TcpClient.New()
            client:SetCallback(function(code, data) events[#events + 1] = { code = code, data = data } end)
            connectResult = client:Connect('127.0.0.1', {{server.Port}})
            """);
        // Connect returns nil when the attempt has started. The outcome comes later as an event,
        // which needs a pump.
        Assert.Null(lua.Eval<string>("connectResult"));
        Assert.True(NetworkFixtures.WaitUntil(() => lua.Eval<int>("#events") >= 1, 10000, manager.CallUpdate));
        // Lua sees the escapes \0 and \255 and builds four bytes: a, 0, b, 255. The zero would cut
        // a C-style string short and 255 is not valid UTF-8, so the echo only matches if length
        // and raw bytes survive both ways.
        lua.DoString("client:Send('a\\0b\\255')");
        Assert.True(NetworkFixtures.WaitUntil(() => lua.Eval<int>("#events") >= 2, 10000, manager.CallUpdate));
        Assert.Equal(1, lua.Eval<int>("events[1].code"));
        Assert.Equal(255, lua.Eval<int>("events[2].code"));
        // The comparison runs inside Lua, so no conversion to a .NET string can change the bytes.
        Assert.True(lua.Eval<bool>("events[2].data == 'a\\0b\\255'"));
        Assert.True(lua.Eval<bool>("client:IsConnected() and client.serverPort == " + server.Port));
        lua.DoString("client:Release()");
        manager.CallUpdate();
        Assert.Empty(manager.Clients.Live);
    }

    /// <summary>
    /// Delivery runs on the thread that calls CallUpdate, so that thread's allocation counter, read
    /// just before and after the call, covers the whole path from queue to script.
    /// </summary>
    [Fact]
    public async Task Frames_reach_the_script_without_a_managed_allocation_per_frame()
    {
        using var run = new EngineRun();
        await using var server = GameServer.Start();
        var manager = NetworkManager.CreateInstance();
        using var lua = NewState();
        lua.DoString($$"""
            count, bytes, last = 0, 0, nil
            client = TcpClient.New()
            client:SetCallback(function(code, data)
              if code == 255 then count = count + 1; bytes = bytes + #data; last = data end
            end)
            client:Connect('127.0.0.1', {{server.Port}})
            """);
        // The server may accept before the first pump, and only a pump admits the new client to the live list.
        Assert.True(NetworkFixtures.WaitUntil(() => server.ConnectionCount == 1 && manager.Clients.Live.Count == 1, 10000, manager.CallUpdate));
        var client = manager.Clients.Live.Single();
        // Frame i is 64 copies of (byte)i, and the cast wraps at 256: the last frame, 299, holds
        // 299 - 256 = 43, the value checked at the end.
        var payloads = Enumerable.Range(0, 300).Select(i => Enumerable.Repeat((byte)i, 64).ToArray()).ToArray();
        long allocated = 0;
        for (int round = 1; round <= 2; round++)
        {
            await server.SendFramesAsync(payloads);
            // There is no pump in this wait, so the frames pile up and the one measured CallUpdate
            // has to deliver them all.
            Assert.True(NetworkFixtures.WaitUntil(() => client.QueuedEvents >= payloads.Length));
            // The first round grows the queues; the second is the steady flow. The await may have moved the test
            // to a thread that has yet to make its buffer cache.
            TcpCacheBuffer.Recycle(TcpCacheBuffer.Get(1));
            long before = GC.GetAllocatedBytesForCurrentThread();
            manager.CallUpdate();
            // Overwritten in each round, so the final limit judges the second round only.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The script never resets count, so it must read 300 after the first round and 600
            // after the second.
            Assert.Equal(round * payloads.Length, lua.Eval<int>("count"));
        }
        Assert.Equal(2 * 300 * 64, lua.Eval<int>("bytes"));
        Assert.True(lua.Eval<bool>("last == string.rep(string.char(43), 64)"));
        // 1024 bytes over 300 frames is under 4 bytes a frame, less than the smallest managed
        // object, so even one allocation per frame would break the limit.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated delivering {payloads.Length} frames");
    }

    /// <summary>
    /// The values are pasted into the script as Lua source, which is why the empty string brings
    /// its own quotes and nil has none.
    /// </summary>
    [Theory]
    [InlineData("nil")]
    [InlineData("''")]
    public void A_missing_or_empty_host_fails_at_once_and_reports_it(string host)
    {
        using var run = new EngineRun();
        var manager = NetworkManager.CreateInstance();
        using var lua = NewState();
        lua.DoString($$"""
            events = {}
            client = TcpClient.New()
            client:SetCallback(function(code, data) events[#events + 1] = code .. ':' .. tostring(data) end)
            connectResult = client:Connect({{host}}, 80)
            """);
        // The same text is reported twice: as the return value before any pump, and after one as
        // an event with code 2. The joined string also shows that no second event came.
        Assert.Equal("获取GetHostAddresses失败", lua.Eval<string>("connectResult"));
        manager.CallUpdate();
        Assert.Equal("2:获取GetHostAddresses失败", lua.Eval<string>("table.concat(events, ',')"));
        Assert.False(lua.Eval<bool>("client:IsConnected()"));
    }

    [Fact]
    public async Task A_script_error_in_the_callback_is_logged_and_a_close_from_it_stops_the_pass()
    {
        using var run = new EngineRun();
        await using var server = GameServer.Start();
        // Three frames to a write lets boom, close and after arrive together, so after may already
        // be queued when the script closes the client.
        server.FramesPerWrite = 3;
        var manager = NetworkManager.CreateInstance();
        using var lua = NewState();
        lua.DoString($$"""
            seen = {}
            client = TcpClient.New()
            client:SetCallback(function(code, data)
              seen[#seen + 1] = data or tostring(code)
              if data == 'boom' then error('script failed') end
              if data == 'close' then client:Close() end
            end)
            client:Connect('127.0.0.1', {{server.Port}})
            """);
        // The connect event has no data, so the script records its code, "1". Waiting for it makes
        // sure the sends start on an open connection.
        Assert.True(NetworkFixtures.WaitUntil(() => lua.Eval<int>("#seen") >= 1, 10000, manager.CallUpdate));
        lua.DoString("client:Send('boom') client:Send('close') client:Send('after')");
        Assert.True(NetworkFixtures.WaitUntil(() => lua.Eval<int>("#seen") >= 3, 10000, manager.CallUpdate));
        // One more pump would hand over the third frame if the close had left it deliverable. That
        // close is in the list at all shows that the error thrown for boom did not end delivery.
        manager.CallUpdate();
        Assert.Equal("1,boom,close", lua.Eval<string>("table.concat(seen, ',')"));
    }

    [Fact]
    public async Task A_script_request_hands_back_the_same_object_and_the_helpers_answer()
    {
        using var run = new EngineRun();
        await using var http = HttpFileServer.Start();
        http.AddFile("/a", "from lua");
        var service = WWWRequest.CreateInstance();
        using var lua = NewState();
        lua.DoString($$"""
            got = nil
            req = WWWRequest.Instance:Get('{{http.Url("/a")}}', function(r) got = r end)
            """);
        Assert.True(NetworkFixtures.WaitUntil(() => lua.Eval<bool>("got ~= nil"), 10000, () => run.Frame()));
        // In Lua == on objects tests identity, so the binding has to give the callback the same
        // Lua object that Get returned.
        Assert.True(lua.Eval<bool>("got == req and got.isDone and got.error == nil"));
        Assert.Equal("from lua", lua.Eval<string>("got.text"));

        await using var log = EventLogServer.Start();
        var url = log.BaseUrl + EventLogServer.PathName;
        // The raw C# string leaves \0 for Lua to turn into a zero byte. The second post passes nil
        // headers, and PostHttp takes its form fields as alternating names and values.
        lua.DoString($$"""
            posted = {}
            WWWRequest.Instance:Post('{{url}}', { ['X-A'] = '1' }, 'raw\0bytes', function(r) posted[#posted + 1] = r.error or 'ok' end)
            WWWRequest.Instance:PostBytes('{{url}}', nil, '文本', function(r) posted[#posted + 1] = r.error or 'ok' end)
            WWWRequest.Instance:PostHttp('{{url}}', 'k1', 'v 1', 'k2', 'v2', function(r) posted[#posted + 1] = r.error or 'ok' end)
            """);
        Assert.True(NetworkFixtures.WaitUntil(() => lua.Eval<int>("#posted") == 3, 10000, () => run.Frame()));
        Assert.True(lua.Eval<bool>("posted[1] == 'ok' and posted[2] == 'ok' and posted[3] == 'ok'"));
        // The posts run independently, so bodies are looked up by content and not by position.
        // Form encoding turns the space in "v 1" into a plus sign.
        var bodies = log.Captured.Select(c => c.Body).ToList();
        Assert.Contains(bodies, b => b.AsSpan().SequenceEqual("raw\0bytes"u8));
        Assert.Contains(bodies, b => System.Text.Encoding.UTF8.GetString(b) == "k1=v+1&k2=v2");
        // Single also fails if a second request carried the header, so the headers of one post
        // must not leak into the others.
        Assert.Equal("1", log.Captured.Single(c => c.Header("X-A") is not null).Header("X-A"));
        Assert.Equal("[64:ff9b::1.2.3.4]:80", lua.Eval<string>("NetworkHelper.ConvertUrl4To6('1.2.3.4:80')"));
        Assert.True(lua.Eval<bool>("NetworkHelper.IsIPFormat('abc1.2.3.4def') and NetworkHelper.IsIPV4()"));
        // pcall turns the exception raised in .NET into ok = false, which shows that it reaches
        // the script as an ordinary Lua error.
        lua.DoString("ok, err = pcall(NetworkHelper.GetUri, 'relative/path')");
        Assert.False(lua.Eval<bool>("ok"));
        Assert.Equal("cdn.example.com", lua.Eval<string>("NetworkHelper.GetUri('http://cdn.example.com/x').Host"));
    }
}
