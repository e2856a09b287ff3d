/*
 * Tests HttpController end to end over loopback servers: host lookup, the HTTP-DNS fallback, the
 * remembered host entries, redirects and refused URLs, along with the URL helpers and
 * CdnReportHelper. Rig wires a controller to a SimpleWWW transport, a file server and an HTTP-DNS
 * server, and counts calls to the resolver. Nothing advances until Transport.Pump is called, so
 * tests pump until a callback has come. Setup must run before DownLoad, which otherwise starts
 * nothing.
 */
using System.Net;
using Morva.DevServers;
using Morva.Host.Network;

namespace Morva.Tests.Network;

public class HttpControllerTests : NetworkTest
{
    /// <summary>
    /// Holds one controller with its own servers, so host entries learned in one test do not reach
    /// another. The file server offers /f.bin with the body "payload".
    /// </summary>
    internal sealed class Rig : IAsyncDisposable
    {
        public readonly HttpFileServer Cdn = HttpFileServer.Start();
        public readonly HttpDnsServer Dns = HttpDnsServer.Start();
        /// <summary>
        /// No delay between retries keeps failing downloads quick, and the empty Reporter stops
        /// failures from being reported onward.
        /// </summary>
        public readonly SimpleWWW Transport = new() { RetryDelaySeconds = 0, Reporter = (_, _) => { } };
        public readonly HttpController Service = new();
        public int Resolves;

        public Rig()
        {
            Service.Setup(Transport);
            Service.HttpDnsServer = Dns.Address;
            // The existing resolver is wrapped, not replaced, so lookups behave as usual while
            // being counted. Interlocked keeps the count right even if lookups run on other
            // threads.
            var real = Service.Resolve;
            Service.Resolve = host =>
            {
                Interlocked.Increment(ref Resolves);
                return real(host);
            };
            Cdn.AddFile("/f.bin", "payload");
        }

        /// <summary>Downloads and pumps frames until one callback has come.</summary>
        public (string? body, string? error) Download(string url, IReadOnlyDictionary<string, string>? headers = null)
        {
            string? body = null, error = null;
            bool started = Service.DownLoad(url, b => body = b.ToUTF8String(), null, e => error = e.Message,
                false, SimpleWWW.ConnectionType.Short_Connect, headers);
            // A refused request has already run its error callback inside DownLoad, so the error
            // is set and there is nothing to wait for.
            if (!started) return (body, error);
            Assert.True(NetworkFixtures.WaitUntil(() => body is not null || error is not null, 30000, Transport.Pump));
            return (body, error);
        }

        public async ValueTask DisposeAsync()
        {
            await Cdn.DisposeAsync();
            await Dns.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_literal_address_is_fetched_as_given_and_asks_nobody()
    {
        await using var rig = new Rig();
        var url = rig.Cdn.Url("/f.bin");
        Assert.Equal(("payload", null), rig.Download(url));
        // An empty entry means that the host is known and its URL is used unchanged, unlike null,
        // which means unknown, or an address, which is connected to in place of the name.
        Assert.Equal("", rig.Service.HostEntry("127.0.0.1"));
        Assert.Equal(("payload", null), rig.Download(url));
        Assert.Equal(0, rig.Resolves);
        Assert.Empty(rig.Dns.Queries);
    }

    [Fact]
    public async Task An_unresolvable_host_goes_to_the_http_dns_address_with_only_the_host_replaced()
    {
        await using var rig = new Rig();
        // Names under .invalid are reserved never to resolve, so the normal lookup fails and
        // HTTP-DNS is asked. The first of the two addresses is used.
        rig.Dns.SetAnswer("cdn.invalid", "127.0.0.1", "10.9.9.9");
        // The host name is repeated in the query to show that a plain text replacement over the
        // whole URL would be wrong.
        var url = $"http://cdn.invalid:{rig.Cdn.Port}/f.bin?src=cdn.invalid";
        var headers = new Dictionary<string, string> { ["X-Caller"] = "1" };
        Assert.Equal(("payload", null), rig.Download(url, headers));
        Assert.Equal(["cdn.invalid"], rig.Dns.Queries);
        Assert.Equal("127.0.0.1", rig.Service.HostEntry("cdn.invalid"));
        var seen = rig.Cdn.Requests.Single();
        Assert.Equal("/f.bin?src=cdn.invalid", seen.Target);
        // The URL now carries the address, so the original name has to travel in the Host header
        // for the server to pick the right site.
        Assert.Equal("cdn.invalid", seen.Header("Host"));
        Assert.Equal("1", seen.Header("X-Caller"));
        // The Host header was added to a copy: the caller's dictionary still holds X-Caller alone.
        Assert.Equal(["X-Caller"], headers.Keys);
        // Known now: the next download asks neither resolver.
        Assert.Equal(("payload", null), rig.Download(url));
        Assert.Single(rig.Dns.Queries);
        // The single count belongs to the first download; the second used the remembered entry.
        Assert.Equal(1, rig.Resolves);
    }

    /// <summary>
    /// Each answer would be risky or ambiguous inside a URL: one carries a path and query, one a
    /// port. "10.1" is a short form that IPAddress parsing accepts, and "::1" is a real IPv6
    /// address, yet both are refused here.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("evil.example/x?")]
    [InlineData("127.0.0.1:80")]
    [InlineData("10.1")]
    [InlineData("::1")]
    public async Task An_empty_or_unusable_http_dns_answer_fails_with_the_host(string answer)
    {
        await using var rig = new Rig();
        rig.Dns.SetRawAnswer("cdn.invalid", answer);
        Assert.Equal((null, "httpdns解析失败 host=cdn.invalid"), rig.Download($"http://cdn.invalid:{rig.Cdn.Port}/f.bin"));
        // A rejected answer is not remembered, so a later download can ask again.
        Assert.Null(rig.Service.HostEntry("cdn.invalid"));
        Assert.Empty(rig.Cdn.Requests);
    }

    [Fact]
    public async Task An_http_dns_service_on_the_ipv6_loopback_is_reached_at_its_address()
    {
        await using var rig = new Rig();
        await using var dns6 = HttpDnsServer.Start(ipv6: true);
        dns6.SetAnswer("cdn.invalid", "127.0.0.1");
        // The controller is moved to the IPv6 server before the download; the rig's own DNS server
        // has no answer set for this host.
        rig.Service.HttpDnsServer = dns6.Address;
        Assert.Equal(("payload", null), rig.Download($"http://cdn.invalid:{rig.Cdn.Port}/f.bin"));
        Assert.Equal(["cdn.invalid"], dns6.Queries);
    }

    [Fact]
    public async Task An_answer_with_blanks_around_it_is_trimmed()
    {
        await using var rig = new Rig();
        // Covers a blank on both sides of the first address, a second address after the semicolon
        // and a line break at the end.
        rig.Dns.SetRawAnswer("cdn.invalid", " 127.0.0.1 ;10.0.0.2\n");
        Assert.Equal(("payload", null), rig.Download($"http://cdn.invalid:{rig.Cdn.Port}/f.bin"));
    }

    [Fact]
    public async Task A_failed_download_forgets_the_host_and_the_next_one_asks_again()
    {
        await using var rig = new Rig();
        rig.Dns.SetAnswer("cdn.invalid", "127.0.0.1");
        var (_, error) = rig.Download($"http://cdn.invalid:{rig.Cdn.Port}/missing");
        // The server was reached, and a 404 still counts as a failed download, so the entry
        // learned for this host is dropped.
        Assert.Equal("HTTP/1.1 404 Not Found", error);
        Assert.Null(rig.Service.HostEntry("cdn.invalid"));
        Assert.Equal(("payload", null), rig.Download($"http://cdn.invalid:{rig.Cdn.Port}/f.bin"));
        // One query for each download: the first entry was forgotten, so the second had to ask
        // again.
        Assert.Equal(2, rig.Dns.Queries.Count);
    }

    [Fact]
    public async Task Two_downloads_of_one_unresolved_host_in_one_frame_both_complete()
    {
        await using var rig = new Rig();
        rig.Dns.SetAnswer("cdn.invalid", "127.0.0.1");
        var url = $"http://cdn.invalid:{rig.Cdn.Port}/f.bin";
        int bodies = 0;
        Assert.True(rig.Service.DownLoad(url, _ => bodies++, null, null));
        // No pump runs between the two calls, so the second starts while the first is still
        // without an address; neither may swallow the other's callback.
        Assert.True(rig.Service.DownLoad(url, _ => bodies++, null, null));
        Assert.True(NetworkFixtures.WaitUntil(() => bodies == 2, 30000, rig.Transport.Pump));
    }

    /// <summary>
    /// The message shows the URL only up to the question mark, so a token in the query does not end
    /// up in an error text.
    /// </summary>
    [Theory]
    [InlineData("not a url?token=secret", "host is null url=not a url")]
    [InlineData("file:///tmp/x", "host is null url=file:///tmp/x")]
    [InlineData("ftp://a.b/x?k=v", "host is null url=ftp://a.b/x")]
    [InlineData("ws://127.0.0.1/x", "host is null url=ws://127.0.0.1/x")]
    public async Task A_url_without_an_http_host_is_refused_at_once(string url, string error)
    {
        await using var rig = new Rig();
        // The body callback writes to the same list, so the comparison also proves that it did not
        // run and that the error came once.
        var errors = new List<string>();
        Assert.False(rig.Service.DownLoad(url, _ => errors.Add("body"), null, e => errors.Add(e.Message)));
        Assert.Equal([error], errors);
        Assert.Equal(0, rig.Transport.RunningCount);
        Assert.Equal(0, rig.Resolves);
    }

    [Fact]
    public void Without_setup_nothing_starts()
    {
        var service = new HttpController();
        bool called = false;
        // Without a transport DownLoad returns false and calls neither callback, unlike a refused
        // URL, which does report an error.
        Assert.False(service.DownLoad("http://127.0.0.1/", _ => called = true, null, _ => called = true));
        Assert.False(called);
    }

    [Theory]
    [InlineData("relative")]
    [InlineData("named")]
    [InlineData("elsewhere")]
    public async Task A_redirect_keeps_the_pinned_site_only_within_it(string kind)
    {
        await using var rig = new Rig();
        await using var other = HttpFileServer.Start();
        other.AddFile("/f.bin", "other site");
        rig.Dns.SetAnswer("cdn.invalid", "127.0.0.1");
        // Two of the targets stay on the pinned site, by path and by full name; the third names
        // another server by its own address and port.
        var location = kind switch
        {
            "relative" => "/f.bin",
            "named" => $"http://cdn.invalid:{rig.Cdn.Port}/f.bin",
            _ => other.Url("/f.bin"),
        };
        rig.Cdn.SetFault("/r", new HttpFault.Redirect(location));
        var (body, error) = rig.Download($"http://cdn.invalid:{rig.Cdn.Port}/r?k=1", new Dictionary<string, string> { ["X-Caller"] = "1" });
        Assert.Null(error);
        if (kind == "elsewhere")
        {
            Assert.Equal("other site", body);
            var seen = other.Requests.Single();
            // Having left the pinned site, the request must carry the new server's own Host, not
            // cdn.invalid, while the caller's header still goes along.
            Assert.Equal($"127.0.0.1:{other.Port}", seen.Header("Host"));
            Assert.Equal("1", seen.Header("X-Caller"));
            Assert.Single(rig.Cdn.Requests);
            return;
        }
        Assert.Equal("payload", body);
        Assert.Empty(other.Requests);
        var hops = rig.Cdn.Requests;
        Assert.Equal(["/r", "/f.bin"], hops.Select(r => r.Path));
        // Only the start is compared, because a Host header may carry a port after the name.
        Assert.All(hops, r => Assert.StartsWith("cdn.invalid", r.Header("Host"), StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_https_url_keeps_its_host_and_only_the_connection_is_pinned()
    {
        await using var rig = new Rig();
        rig.Dns.SetAnswer("cdn.invalid", "127.0.0.1");
        Request? started = null;
        IReadOnlyDictionary<string, string>? sentHeaders = null;
        var real = rig.Transport.StartGet;
        // No TLS server is available here, so the https request is caught for inspection and a
        // plain request to port 1, expected to fail, is returned to let the download end.
        rig.Transport.StartGet = (request, headers) =>
        {
            if (!request.url.StartsWith("https:", StringComparison.Ordinal)) return real(request, headers);
            started = request;
            sentHeaders = headers;
            return Morva.Engine.WWW.Get("http://127.0.0.1:1/");
        };
        rig.Download("https://cdn.invalid/f.bin?v=1");
        // The name stays in the URL because TLS checks the certificate against it; only
        // connectAddress carries the resolved address. No Host header is needed then, as the URL
        // itself supplies it.
        Assert.Equal("https://cdn.invalid/f.bin?v=1", started!.url);
        Assert.Equal(IPAddress.Loopback, started.connectAddress);
        Assert.False(sentHeaders!.ContainsKey("Host"));
    }

    /// <summary>
    /// User-visible traps for the host search: a name in the query is ignored, the port and the
    /// IPv6 brackets are dropped, and a scheme other than http or https gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("http://cdn-1.example.com/a/b.bin", "cdn-1.example.com")]
    [InlineData("http://localhost:8080/a.b", "localhost")]
    [InlineData("http://localhost/x", "localhost")]
    [InlineData("https://10.0.0.1:8443/x?h=cdn.example.com", "10.0.0.1")]
    [InlineData("http://[::1]:81/x", "::1")]
    [InlineData("ftp://a.b/x", "")]
    [InlineData("file:///tmp/x", "")]
    [InlineData("no url", "")]
    public void Hosts_come_from_the_authority(string url, string host) => Assert.Equal(host, NetworkUrl.GetHost(url));

    /// <summary>
    /// User name, port, path and query survive unchanged, and an IPv6 address gains brackets so
    /// that its colons are not read as a port.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example.com/f?src=cdn.example.com", "1.2.3.4", "http://1.2.3.4/f?src=cdn.example.com")]
    [InlineData("http://cdn.example.com:8080/cdn.example.com/f", "1.2.3.4", "http://1.2.3.4:8080/cdn.example.com/f")]
    [InlineData("http://user@cdn-1.example.com:81", "1.2.3.4", "http://user@1.2.3.4:81")]
    [InlineData("http://a.b/x", "::1", "http://[::1]/x")]
    public void Only_the_authority_host_is_replaced(string url, string ip, string expected) =>
        Assert.Equal(expected, NetworkUrl.ReplaceHost(url, ip));
}

/// <summary>Tests of process-wide report settings run alone.</summary>
[Collection(PoolCollection.Name)]
public class CdnReportHelperTests : NetworkTest
{
    [Fact]
    public async Task A_report_goes_to_the_endpoint_without_the_query_and_nothing_goes_out_when_unset()
    {
        await using var reports = HttpFileServer.Start();
        reports.AddFile("/report", "ok");
        var transport = new SimpleWWW();
        var service = new HttpController();
        service.Setup(transport);
        CdnReportHelper.Service = service;
        try
        {
            // With no endpoint set, Report starts no request, which the zero running count
            // confirms after a pump.
            CdnReportHelper.Setup(null);
            CdnReportHelper.Report("http://127.0.0.1:9/f.bin", "x");
            transport.Pump();
            Assert.Equal(0, transport.RunningCount);

            CdnReportHelper.Setup(reports.Url("/report"));
            CdnReportHelper.Report("http://127.0.0.1:9/f.bin?token=abc", "请求 超时");
            // Waiting for the transport to become idle as well makes sure that this request is not
            // counted in the check further down.
            Assert.True(NetworkFixtures.WaitUntil(() => reports.Requests.Count == 1 && transport.RunningCount == 0, 10000, transport.Pump));
            var query = reports.Requests[0].Query;
            // nodeIp is the host of the failed URL without its port 9, and requestUrl is that URL
            // cut at the question mark, so the token is not passed on.
            Assert.Equal("127.0.0.1", MiniHttpServer.QueryValue(query, "nodeIp"));
            Assert.Equal("http://127.0.0.1:9/f.bin", MiniHttpServer.QueryValue(query, "requestUrl"));
            Assert.Equal("请求 超时", MiniHttpServer.QueryValue(query, "msg"));
            Assert.DoesNotContain("token", query);
            // The raw query is checked as well: the text is UTF-8 in percent form with the blank
            // as "+", and hex digits may be in either case.
            Assert.Contains("msg=%E8%AF%B7%E6%B1%82+%E8%B6%85%E6%97%B6", query, StringComparison.OrdinalIgnoreCase);

            // A failure of the endpoint itself is not reported again.
            CdnReportHelper.Report(reports.Url("/report") + "?nodeIp=", "x");
            // The failed URL was the report endpoint itself, so no request may have been started
            // for it.
            transport.Pump();
            Assert.Equal(0, transport.RunningCount);
        }
        finally
        {
            CdnReportHelper.Setup(null);
            // The service is static and would otherwise outlive the test, keeping its transport
            // for later ones.
            CdnReportHelper.Service = null;
        }
    }

    [Fact]
    public async Task A_failing_endpoint_reached_through_http_dns_is_not_reported_again()
    {
        await using var reports = HttpFileServer.Start();
        await using var dns = HttpDnsServer.Start();
        reports.SetFault("/report", new HttpFault.Status(500, "down"));
        dns.SetAnswer("report.invalid", "127.0.0.1");
        var transport = new SimpleWWW { RetryDelaySeconds = 0 };
        var service = new HttpController { HttpDnsServer = dns.Address };
        service.Setup(transport);
        CdnReportHelper.Service = service;
        try
        {
            CdnReportHelper.Setup($"http://report.invalid:{reports.Port}/report");
            CdnReportHelper.Report("http://127.0.0.1:9/f.bin", "x");
            // The endpoint's own failure arrives with its host replaced by the address; it must end the chain.
            Assert.True(NetworkFixtures.WaitUntil(() => reports.Requests.Count >= 3 && transport.RunningCount == 0, 20000, transport.Pump),
                "reports kept coming");
            // The three requests are the attempts of the one report; a report about the failing
            // endpoint would add more, and they would keep the transport busy until the wait above
            // ran out.
            Assert.Equal(3, reports.Requests.Count);
        }
        finally
        {
            CdnReportHelper.Setup(null);
            CdnReportHelper.Service = null;
        }
    }
}
