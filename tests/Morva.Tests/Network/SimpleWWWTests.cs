/*
 * Drives an HTTP transport through downloads, failures, retries and stalls against a local server
 * that can be told to misbehave. A test usually builds a Rig, whose clock is a plain field and
 * whose callbacks write to lists, starts requests through Receive, then pumps frames by hand until
 * nothing runs. Stall time is read from that field, so a stall of many seconds costs no real
 * waiting. Requests of one transport share its 20 slots and its table of stall timers, so several
 * tests finish by checking that both were given back.
 */
using Morva.Engine;
using System.IO.Compression;
using System.Text;
using Morva.DevServers;
using Morva.Host.Network;

namespace Morva.Tests.Network;

public class SimpleWWWTests : NetworkTest
{
    /// <summary>Nothing runs, no stall timer is left and all 20 slots are free (they are emptied again after the look).</summary>
    internal static void AssertIdle(SimpleWWW transport)
    {
        Assert.Equal(0, transport.RunningCount);
        Assert.Empty(transport._RequestTimeoutMaps);
        // Slots come out in rising order, so an idle transport must answer 0 to 19. A slot still
        // held would leave its number out and push a -1 in at the end.
        var held = Enumerable.Range(0, 20).Select(_ => transport.AddRequstList(new Request("GET", "http://x/"))).ToArray();
        // The slots are handed back before the assertion, because a caller may go on using the
        // same transport afterwards.
        foreach (var slot in held) transport.ClearRequstList(slot);
        Assert.Equal(Enumerable.Range(0, 20).ToArray(), held);
    }

    /// <summary>A transport on a manual clock, with its log lines and reports recorded.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Counted in ticks of 100 ns, so one second is 10,000,000.
        /// </summary>
        public long Now;
        public readonly SimpleWWW Transport = new();
        public readonly List<string> Lines = [];
        public readonly List<(string url, string msg)> Reports = [];
        public readonly List<string> Calls = [];
        public byte[]? Body;
        public Exception? Error;

        public Rig()
        {
            // The lambda reads the field at each call, so a test that moves Now is seen by the
            // transport at its next look at the clock.
            Transport.Clock = () => Now;
            Transport.LogSink = Lines.Add;
            Transport.Reporter = (url, msg) => Reports.Add((url, msg));
        }

        /// <summary>
        /// Progress is recorded only when it reaches exactly 1. Intermediate values depend on how
        /// the bytes happen to arrive and would make the expected call list unstable.
        /// </summary>
        public void Get(string url, bool uncompress = false) => Transport.Receive(new Request(Request.HTTP_GET_METHOD, url),
            body => { Calls.Add("body"); Body = body; },
            p => { if (p == 1f) Calls.Add("progress 1"); },
            e => { Calls.Add("error"); Error = e; },
            uncompress);

        /// <summary>Runs frames until nothing is running; each frame moves the clock by <paramref name="secondsPerFrame"/>.</summary>
        public void Run(double secondsPerFrame = 0)
        {
            // The clock moves before the pump, so a frame already sees its own step. With the
            // default of 0 the clock stands still and no stall can be declared; tests that expect
            // a retry therefore pass a step or set RetryDelaySeconds to 0.
            Assert.True(NetworkFixtures.WaitUntil(() => Transport.RunningCount == 0, 20000, () =>
            {
                Now += (long)(secondsPerFrame * 10_000_000);
                Transport.Pump();
            }), "requests still running");
            // A timer left behind by a finished request would show here, whatever way the request
            // ended.
            Assert.Empty(Transport._RequestTimeoutMaps);
        }
    }

    [Fact]
    public async Task An_html_page_fails_after_one_attempt_with_one_report()
    {
        await using var http = HttpFileServer.Start();
        http.SetFault("/cfg.txt", new HttpFault.Html("<html><body>gateway</body></html>"));
        var rig = new Rig();
        rig.Get(http.Url("/cfg.txt?t=1"));
        rig.Run();
        Assert.Equal(["error"], rig.Calls);
        // The page text itself becomes the error message, and the same text goes into the report
        // together with the full address, query included.
        Assert.Equal("<html><body>gateway</body></html>", rig.Error!.Message);
        Assert.Equal([(http.Url("/cfg.txt?t=1"), "<html><body>gateway</body></html>")], rig.Reports);
        // One request on the server proves that an HTML answer is final and does not enter the
        // retry path.
        Assert.Single(http.Requests);
    }

    [Fact]
    public async Task A_stalled_server_gives_two_retries_then_the_timeout_and_one_report()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/big", new byte[1000]);
        http.SetFault("/big", new HttpFault.StallAfterHeaders());
        var rig = new Rig();
        rig.Get(http.Url("/big?secret=1"));
        // A step of 16 s is longer than the 15 s stall limit, so an attempt that receives nothing
        // new is given up within a few frames. Three attempts run in all: two log a retry, the
        // third ends the request.
        rig.Run(secondsPerFrame: 16);
        Assert.Equal(["error"], rig.Calls);
        Assert.Equal("请求超时", rig.Error!.Message);
        var retries = rig.Lines.Where(l => l.StartsWith("TimeOut Try again", StringComparison.Ordinal)).ToArray();
        // The request carried ?secret=1, but the expected lines end at /big: the query must stay
        // out of the log.
        Assert.Equal([$"TimeOut Try again Link url : {http.Url("/big")} , time : 1", $"TimeOut Try again Link url : {http.Url("/big")} , time : 2"], retries);
        Assert.Single(rig.Reports);
        Assert.Equal("请求超时", rig.Reports[0].msg);
        // Dropped attempts are aborted: no request's connection stays open (a loaded machine may take its time to see
        // the close). An attempt dropped while it connects may leave the client's pool an idle connection without a request.
        Assert.True(NetworkFixtures.WaitUntil(() => http.ServingRequests == 0, 30000));
    }

    [Fact]
    public void Bytes_seen_after_a_long_gap_restart_the_stall_timer_instead_of_timing_out()
    {
        var rig = new Rig();
        var request = new Request(Request.HTTP_GET_METHOD, "http://x/");
        // Starts the timer at clock 0 without any network; the checks below feed progress and byte
        // count in by hand.
        rig.Transport.AddRequestTimeout(request);
        // The first look after a 20 s pause finds new bytes: no stall.
        rig.Now = 20 * 10_000_000L;
        Assert.False(rig.Transport.CheckRequestTimeout(request, 0.5f, 100));
        rig.Now = 30 * 10_000_000L;
        Assert.False(rig.Transport.CheckRequestTimeout(request, 0.5f, 100));
        // The later looks pass the same 0.5 and 100, so idle time counts from 20 s. At 30 s it is
        // 10 s, still within the limit; at 36 s it is 16 s, which is a stall.
        rig.Now = 36 * 10_000_000L;
        Assert.True(rig.Transport.CheckRequestTimeout(request, 0.5f, 100));
    }

    [Fact]
    public async Task Bytes_arriving_without_a_length_keep_the_stall_timer_alive()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/chunked", new byte[500]);
        http.SetFault("/chunked", new HttpFault.ChunkedTrickle(100, 30));
        var rig = new Rig();
        rig.Transport.RetryDelaySeconds = 0;
        var real = rig.Transport.StartGet;
        WWW? attempt = null;
        // Wrapping StartGet keeps the real download but captures its WWW, whose bytesDownloaded is
        // the only sign of movement the test can follow here.
        rig.Transport.StartGet = (request, headers) => attempt = real(request, headers);
        rig.Get(http.Url("/chunked"));
        long seen = 0;
        // 10 s of clock pass each time more bytes have come: 50 s in all, never 15 between two arrivals.
        // The bytes are read after the pump, so the pump has seen every arrival the clock moves for.
        Assert.True(NetworkFixtures.WaitUntil(() => rig.Transport.RunningCount == 0, 20000, () =>
        {
            rig.Transport.Pump();
            if (attempt is { } www && www.bytesDownloaded != seen)
            {
                seen = www.bytesDownloaded;
                rig.Now += 10 * 10_000_000L;
            }
        }));
        Assert.Null(rig.Error);
        Assert.Equal(500, rig.Body!.Length);
        Assert.Single(http.Requests);
        // The body comes as five chunks of 100 bytes, but a slow machine may see several in one
        // look. The bound therefore asks for three separate arrivals, or 30 s, which is already
        // twice the stall limit.
        Assert.True(rig.Now >= 30 * 10_000_000L);
    }

    [Fact]
    public async Task Attempts_that_cannot_start_end_the_request_after_clean_up()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/a", "a");
        var rig = new Rig();
        rig.Transport.RetryDelaySeconds = 0;

        // The first attempt: nothing went out, the caller hears it as an exception and no callback runs.
        var badHost = new Request(Request.HTTP_GET_METHOD, http.Url("/a"), new Dictionary<string, string> { ["Host"] = "not a host" });
        // The bad header value makes the start fail inside Receive itself, so the exception
        // reaches the caller directly. The slot and timer taken for the request must be returned
        // on that path too.
        Assert.ThrowsAny<FormatException>(() => rig.Transport.Receive(badHost, _ => rig.Calls.Add("body"), null, _ => rig.Calls.Add("error")));
        Assert.Empty(rig.Calls);
        AssertIdle(rig.Transport);

        // A retry: the request ends with that exception and no report.
        var real = rig.Transport.StartGet;
        int starts = 0;
        // The first start really runs and fails on a port without a listener. The second one,
        // which is the retry, throws before anything is sent, at a time when no caller is on the
        // stack to catch it, so the error callback has to carry it.
        rig.Transport.StartGet = (request, headers) =>
            ++starts == 1 ? real(request, headers) : throw new InvalidOperationException("no sockets left");
        rig.Get($"http://127.0.0.1:{Loopback.FreePort()}/x");
        rig.Run();
        Assert.Equal(["error"], rig.Calls);
        Assert.Equal("no sockets left", rig.Error!.Message);
        Assert.Empty(rig.Reports);
        AssertIdle(rig.Transport);
    }

    [Fact]
    public async Task A_download_that_keeps_moving_never_times_out()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/slow", new byte[600]);
        http.SetFault("/slow", new HttpFault.Trickle(100, 60));
        var rig = new Rig();
        // Starting below the range of progress makes the first value count as a change, even if it
        // is 0.
        float last = -1;
        rig.Transport.Receive(new Request(Request.HTTP_GET_METHOD, http.Url("/slow")), b => rig.Body = b, p =>
        {
            // 14 s of clock pass between two progress changes: long in total, never a stall.
            if (p != last) rig.Now += 14 * 10_000_000L;
            last = p;
        }, e => rig.Error = e);
        rig.Run();
        Assert.Null(rig.Error);
        Assert.Equal(600, rig.Body!.Length);
        // Three changes give 42 s and four give 56 s, so passing 45 s proves at least four
        // separate steps. Together that is about three stall limits without a timeout.
        Assert.True(rig.Now > 45 * 10_000_000L);
    }

    /// <summary>
    /// Both causes share one path: a connection that is refused and a server that answers with an
    /// error status. The text of a refusal depends on the platform, so null skips that comparison.
    /// </summary>
    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "HTTP/1.1 404 Not Found")]
    public async Task Failed_attempts_are_retried_twice_then_reported(bool refused, string? text)
    {
        await using var http = HttpFileServer.Start();
        var url = refused ? $"http://127.0.0.1:{Loopback.FreePort()}/x" : http.Url("/missing");
        var rig = new Rig();
        rig.Get(url);
        // Half a second per frame lets the wait between attempts run out on the manual clock.
        rig.Run(secondsPerFrame: 0.5);
        Assert.Equal(["error"], rig.Calls);
        Assert.Equal(2, rig.Lines.Count(l => l.StartsWith("Try again Link url : " + url, StringComparison.Ordinal)));
        if (text is not null) Assert.Equal(text, rig.Error!.Message);
        Assert.Equal([(url, rig.Error!.Message)], rig.Reports);
        // One first attempt plus two retries makes three requests. A refused connection never
        // reaches the server, so there is nothing to count in that case.
        if (!refused) Assert.Equal(3, http.Requests.Count);
    }

    [Fact]
    public async Task Inflation_delivers_inflated_bytes_after_progress_1_and_corrupt_data_is_an_error()
    {
        await using var http = HttpFileServer.Start();
        var plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("manifest line\n", 200)));
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(plain);
        http.AddFile("/res.jz", packed.ToArray());
        http.AddFile("/bad.jz", "not zlib at all");
        // Cut inside the deflate data: the inflater alone gives back what it has without a word.
        http.AddFile("/cut.jz", packed.ToArray()[..(int)(packed.Length / 2)]);

        var good = new Rig();
        good.Get(http.Url("/res.jz"), uncompress: true);
        good.Run();
        // The order matters to callers: progress has to reach 1 before the body is handed over.
        Assert.Equal(["progress 1", "body"], good.Calls);
        Assert.Equal(plain, good.Body);

        var bad = new Rig();
        bad.Get(http.Url("/bad.jz"), uncompress: true);
        bad.Run();
        // Progress 1 must not appear either: data that cannot be inflated never counts as
        // complete. Unlike a network failure, it also sends no report.
        Assert.Equal(["error"], bad.Calls);
        Assert.Empty(bad.Reports);

        var cut = new Rig();
        cut.Get(http.Url("/cut.jz"), uncompress: true);
        cut.Run();
        Assert.Equal(["error"], cut.Calls);
    }

    [Fact]
    public async Task A_throwing_callback_still_cleans_up_and_other_requests_go_on()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/a", "a");
        var rig = new Rig();
        // The throwing request is started first, so its exception comes up while the second one
        // still has to be served.
        rig.Transport.Receive(new Request(Request.HTTP_GET_METHOD, http.Url("/a")), _ => throw new InvalidOperationException("script"), null, null);
        rig.Get(http.Url("/a"));
        rig.Run();
        Assert.Equal(["progress 1", "body"], rig.Calls);
        // Every slot is free again: 20 new requests each get one.
        var held = Enumerable.Range(0, 20).Select(_ => rig.Transport.AddRequstList(new Request("GET", "http://x/"))).ToArray();
        Assert.Equal(Enumerable.Range(0, 20).ToArray(), held);
        // These slots stay held, unlike in AssertIdle, so the 21st call shows that a full table
        // answers -1.
        Assert.Equal(-1, rig.Transport.AddRequstList(new Request("GET", "http://x/")));
    }

    [Fact]
    public async Task A_throwing_progress_callback_neither_drops_the_request_nor_its_clean_up()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/big", new byte[1000]);
        http.SetFault("/big", new HttpFault.StallAfterHeaders());
        http.AddFile("/a", "a");
        var rig = new Rig();
        rig.Transport.Receive(new Request(Request.HTTP_GET_METHOD, http.Url("/big")), _ => rig.Calls.Add("stalled body"),
            _ => throw new InvalidOperationException("script"), e => rig.Calls.Add("stalled error"));
        rig.Transport.Receive(new Request(Request.HTTP_GET_METHOD, http.Url("/a")), body => rig.Calls.Add("body"),
            _ => throw new InvalidOperationException("script"), e => rig.Calls.Add("error"));
        // The small answer arrives before the clock moves, however slow the machine; then the stall times out.
        Assert.True(NetworkFixtures.WaitUntil(() => rig.Calls.Count > 0, 20000, rig.Transport.Pump));
        rig.Run(secondsPerFrame: 16);
        // Sorting removes any dependence on arrival order, and the exact list shows that a
        // progress callback that throws produces neither an extra error nor a lost result.
        Assert.Equal(["body", "stalled error"], rig.Calls.Order().ToArray());
        Assert.True(NetworkFixtures.WaitUntil(() => http.ServingRequests == 0));
    }

    [Fact]
    public async Task More_requests_than_slots_all_complete_and_quit_marks_only_slotted_ones()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/f", "f");
        var rig = new Rig();
        // One request more than there are slots, so the last one starts without a slot.
        var requests = Enumerable.Range(0, 21).Select(i => new Request(Request.HTTP_GET_METHOD, http.Url("/f?i=" + i))).ToArray();
        int bodies = 0;
        foreach (var r in requests) rig.Transport.Receive(r, _ => bodies++, null, null);
        // The quit flag is set by walking the slots, so the 21st request stays unmarked. It stops
        // nothing by itself: the run below still delivers all 21 bodies.
        rig.Transport.DoApplicationQuit();
        Assert.Equal(20, requests.Count(r => r.isAppQuit));
        Assert.False(requests[20].isAppQuit);
        rig.Run();
        Assert.Equal(21, bodies);
    }

    /// <summary>
    /// The match is on exact bytes. A UTF-8 byte order mark in front is skipped, but a leading
    /// space, capital letters or a body shorter than the tag all mean that it is not a page.
    /// </summary>
    [Theory]
    [InlineData("<html><p>x</p></html>", true)]
    [InlineData("\uFEFF<html>", true)]
    [InlineData("<HTML>", false)]
    [InlineData(" <html>", false)]
    [InlineData("<htm", false)]
    public void Html_pages_are_recognised_by_their_first_bytes(string body, bool html) =>
        Assert.Equal(html, SimpleWWW.IsHtmlPage(Encoding.UTF8.GetBytes(body)));
}
