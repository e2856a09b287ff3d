/*
 * Runs `WWW` requests against local servers and files and checks what callers see.
 * `HttpFileServer` serves files and plays a set fault per path, and `EventLogServer` captures
 * posts. A request starts when it is created and goes on by itself; `Done` waits for `isDone`,
 * after which the results can be read. An HTTP error keeps its status and body, whereas a network
 * error reports status 0. `WWWUrlTests` covers address parsing alone, without a request.
 */
using Morva.Engine;
using System.Net;
using Morva.DevServers;
using Morva.Tests.Network;

namespace Morva.Tests.Resources;

public class WWWTests
{
    /// <summary>
    /// Returns the same instance, so the caller's `using` still owns it. The wait is bounded, so a
    /// hung request fails the test with a message.
    /// </summary>
    private static WWW Done(WWW www)
    {
        Assert.True(NetworkFixtures.WaitUntil(() => www.isDone), "request did not finish");
        return www;
    }

    [Fact]
    public async Task Get_delivers_body_status_headers_and_full_progress()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/a.bin", "hello");
        // The file is registered without the query, so `?v=3` must not keep the server from
        // finding it.
        using var www = Done(WWW.Get(http.Url("/a.bin?v=3"), new Dictionary<string, string> { ["X-Test"] = "1" }));
        Assert.Null(www.error);
        Assert.Equal(200, www.responseCode);
        Assert.Equal("hello", www.text);
        Assert.Equal("5", www.responseHeaders["Content-Length"]);
        Assert.Equal(1f, www.progress);
        Assert.Equal("1", http.Requests.Single().Header("X-Test"));
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public async Task A_status_outside_2xx_is_an_error_with_the_status_and_the_body(int code, string error)
    {
        await using var http = HttpFileServer.Start();
        http.SetFault("/x", new HttpFault.Status(code, "plain body"));
        using var www = Done(WWW.Get(http.Url("/x")));
        Assert.Equal(error, www.error);
        Assert.Equal(code, www.responseCode);
        Assert.True(www.isHttpError);
        Assert.False(www.isNetworkError);
        Assert.Equal("plain body", www.text);
    }

    [Fact]
    public void No_answer_is_an_error_without_a_status()
    {
        // Nothing listens on the free port, so the connection fails before any status or body
        // exists.
        using var www = Done(WWW.Get($"http://127.0.0.1:{Loopback.FreePort()}/x"));
        Assert.False(string.IsNullOrEmpty(www.error));
        Assert.Equal(0, www.responseCode);
        Assert.True(www.isNetworkError);
        Assert.Null(www.bytes);
    }

    [Fact]
    public async Task A_dropped_connection_is_an_error_without_a_status()
    {
        await using var http = HttpFileServer.Start();
        http.SetFault("/gone", new HttpFault.Refuse());
        using var www = Done(WWW.Get(http.Url("/gone")));
        Assert.True(www.isNetworkError);
    }

    [Fact]
    public async Task Post_sends_bytes_with_headers_and_a_form_is_url_encoded()
    {
        await using var log = EventLogServer.Start();
        var url = log.BaseUrl + EventLogServer.PathName;
        // The body is JSON but the header says form, which shows that the caller's content type is
        // sent as given and not worked out from the bytes.
        using var raw = Done(WWW.Post(url, "{\"a\":1}"u8.ToArray(), new Dictionary<string, string> { ["Content-Type"] = "application/x-www-form-urlencoded" }));
        using var form = Done(WWW.PostForm(url, [new("k1", "a b"), new("k2", "x&y")]));
        Assert.Null(raw.error);
        Assert.Null(form.error);
        var captured = log.Captured;
        Assert.Equal(2, captured.Count);
        // Keyed by body so the checks do not depend on the order of capture.
        var byBody = captured.ToDictionary(c => c.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", byBody["{\"a\":1}"].Header("Content-Type"));
        // The space becomes `+` and the `&` inside the value becomes `%26`; left bare, it would
        // start a new field.
        Assert.True(byBody.ContainsKey("k1=a+b&k2=x%26y"));
    }

    [Fact]
    public void File_urls_read_the_file_and_a_missing_file_is_an_error()
    {
        var dir = Directory.CreateTempSubdirectory("morva-www-");
        try
        {
            var path = Path.Combine(dir.FullName, "data.txt");
            File.WriteAllText(path, "packaged");
            using var ok = Done(WWW.Get(new Uri(path).AbsoluteUri));
            Assert.Null(ok.error);
            Assert.Equal("packaged", ok.text);
            using var missing = Done(WWW.Get(new Uri(Path.Combine(dir.FullName, "none.txt")).AbsoluteUri));
            Assert.NotNull(missing.error);
        }
        finally
        {
            // The requests are declared inside the `try` block, so they are disposed before the
            // folder is deleted.
            dir.Delete(true);
        }
    }

    [Fact]
    public async Task Progress_moves_during_a_trickle_and_abort_ends_a_stall()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/slow", new byte[400]);
        http.SetFault("/slow", new HttpFault.Trickle(100, 150));
        http.AddFile("/stall", new byte[400]);
        http.SetFault("/stall", new HttpFault.StallAfterHeaders());
        using var slow = WWW.Get(http.Url("/slow"));
        using var stall = WWW.Get(http.Url("/stall"));
        // The second condition ends the wait if the download finishes between two polls, so a
        // missed middle value does not fail the test here.
        Assert.True(NetworkFixtures.WaitUntil(() => slow.progress is > 0f and < 1f || slow.isDone));
        Done(slow);
        Assert.Equal(400, slow.bytes!.Length);
        Assert.True(NetworkFixtures.WaitUntil(() => http.CurrentConnections >= 1));
        Assert.False(stall.isDone);
        // An abort also completes the request: `isDone` turns true and the error gives the reason.
        stall.Abort();
        Done(stall);
        Assert.Equal("Request aborted", stall.error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Progress_moves_with_the_bytes_with_or_without_a_length(bool chunked)
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/slow", new byte[400]);
        // A chunked reply carries no total length, so progress cannot be a plain share of a known
        // size. It must still lie between 0 and 1 until the end and reach 1 there.
        http.SetFault("/slow", chunked ? new HttpFault.ChunkedTrickle(100, 100) : new HttpFault.Trickle(100, 100));
        using var slow = WWW.Get(http.Url("/slow"));
        Assert.True(NetworkFixtures.WaitUntil(() => slow.progress is > 0f and < 1f), "no progress before the end");
        Done(slow);
        Assert.Equal(400, slow.bytes!.Length);
        Assert.Equal(1f, slow.progress);
    }

    [Fact]
    public async Task A_pinned_address_keeps_the_host_name_of_the_url()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/f", "pinned");
        // Names under `.invalid` never resolve, so success proves that the connection went to the
        // given address, while the Host header keeps the name.
        using var www = Done(WWW.Get($"http://cdn.invalid:{http.Port}/f", connectTo: IPAddress.Loopback));
        Assert.Null(www.error);
        Assert.Equal("pinned", www.text);
        Assert.Equal($"cdn.invalid:{http.Port}", http.Requests.Single().Header("Host"));
    }

    [Fact]
    public async Task A_pinned_address_is_not_used_for_a_redirect_to_another_host()
    {
        await using var first = HttpFileServer.Start();
        await using var other = HttpFileServer.Start(ipv6: true);
        other.AddFile("/f", "moved");
        // The target is on the IPv6 loopback and the pin is the IPv4 one, so getting "moved" shows
        // that the second hop used the address in the redirect.
        first.SetFault("/r", new HttpFault.Redirect($"http://[::1]:{other.Port}/f"));
        using var www = Done(WWW.Get($"http://cdn.invalid:{first.Port}/r", connectTo: IPAddress.Loopback));
        Assert.Null(www.error);
        Assert.Equal("moved", www.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_redirect_loop_ends_with_the_redirect_as_the_error(bool hostHeader)
    {
        await using var http = HttpFileServer.Start();
        http.SetFault("/loop", new HttpFault.Redirect("/loop"));
        var headers = hostHeader ? new Dictionary<string, string> { ["Host"] = "site.invalid" } : null;
        using var www = Done(WWW.Get(http.Url("/loop"), headers));
        Assert.Equal("HTTP/1.1 302 Found", www.error);
        // The first request plus ten followed redirects make 11; the last 302 is then reported as
        // the error.
        Assert.Equal(11, http.Requests.Count);
        // A Host header set by the caller must go out again on every hop, not only on the first.
        if (hostHeader) Assert.All(http.Requests, r => Assert.Equal("site.invalid", r.Header("Host")));
    }

    /// <summary>
    /// The expected text ends before the `?`, so the query of the location stays out of the error.
    /// The status is 0 although the server did answer with a redirect.
    /// </summary>
    [Theory]
    [InlineData("uniwebview://close?token=secret", "redirect to uniwebview://close is not http or https")]
    [InlineData("mailto:help@example.org", "redirect to mailto:help@example.org is not http or https")]
    public async Task A_redirect_to_another_scheme_is_a_failed_request_that_names_the_location(string location, string error)
    {
        await using var http = HttpFileServer.Start();
        http.SetFault("/r", new HttpFault.Redirect(location));
        using var www = Done(WWW.Get(http.Url("/r")));
        Assert.Equal(error, www.error);
        Assert.Equal(0, www.responseCode);
        Assert.Null(www.bytes);
    }

    [Fact]
    public async Task The_callers_check_is_asked_at_every_hop_and_a_refused_hop_goes_nowhere()
    {
        await using var first = HttpFileServer.Start();
        await using var other = HttpFileServer.Start();
        other.AddFile("/f", "moved");
        first.SetFault("/r", new HttpFault.Redirect("/r2"));
        first.SetFault("/r2", new HttpFault.Redirect(other.Url("/f")));
        var asked = new List<string>();
        // The check sees redirect targets and not the first address, so `/r` is missing from the
        // list. Both servers are on the loopback, so the port tells them apart: `/r2` passes and
        // `/f` is refused before any request reaches `other`.
        using var refused = Done(WWW.Get(first.Url("/r"), redirectCheck: hop => { asked.Add(hop.AbsolutePath); return hop.Port == first.Port; }));
        Assert.Equal(["/r2", "/f"], asked);
        Assert.Equal("redirect to " + other.Url("/f") + " refused", refused.error);
        Assert.Empty(other.Requests);

        // The same chain with a check that accepts everything, which shows that the check alone
        // stopped the first attempt.
        using var allowed = Done(WWW.Get(first.Url("/r"), redirectCheck: _ => true));
        Assert.Equal("moved", allowed.text);
    }

    [Fact]
    public void The_download_cache_clear_succeeds() => Assert.True(WWW.ClearCache());
}

public class WWWUrlTests
{
    /// <summary>
    /// The first two rows must stay as written: lower-case escapes such as `%2f` are kept and
    /// `/p/../` is not collapsed. A space or a non-ASCII letter brings in the default parse, which
    /// escapes 中 as its UTF-8 bytes `%E4%B8%AD`. File addresses get it too, so `a%20b/..` folds
    /// away.
    /// </summary>
    [Theory]
    [InlineData("http://h/a.json?n=%e4%b8%ad+%7b%7c%7d&x=%2f", "/a.json?n=%e4%b8%ad+%7b%7c%7d&x=%2f")]
    [InlineData("https://h/p/../q.json?a=%7B", "/p/../q.json?a=%7B")]
    [InlineData("http://h/a b?c=中", "/a%20b?c=%E4%B8%AD")]
    [InlineData("file:///tmp/a%20b/../c.txt", "/tmp/c.txt")]
    public void Web_addresses_in_plain_ascii_go_out_as_written_and_anything_else_gets_the_default_parse(string url, string sent)
    {
        var uri = WWW.ParseUrl(url)!;
        // A file is opened by its unescaped local path, while a web request sends the escaped path
        // and query.
        Assert.Equal(sent, uri.IsFile ? uri.LocalPath : uri.PathAndQuery);
    }
}
