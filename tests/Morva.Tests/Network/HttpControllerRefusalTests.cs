/*
 * Checks that HttpController and SimpleWWW clean up after requests that cannot be started, whether
 * the refusal falls inside DownLoad or in a later pump after HTTP-DNS. Each test builds the Rig of
 * HttpControllerTests, captures the logger's console, provokes the refusal, then checks callbacks,
 * host entries, log lines and an idle transport.
 */
using Morva.Host.Core;
using Morva.Host.Network;
using Morva.Tests.Core;

namespace Morva.Tests.Network;

/// <summary>Requests the transport refuses at once; they read the logger's console, so they run alone.</summary>
[Collection(LoggerCollection.Name)]
public class HttpControllerRefusalTests : NetworkTest
{
    [Fact]
    public async Task A_refused_request_calls_back_once_forgets_the_host_and_leaves_the_transport_idle()
    {
        await using var rig = new HttpControllerTests.Rig();
        // The capture has to be in place before the first refusal, since the log lines are counted
        // at the end.
        using var log = new LogCapture();
        var calls = new List<string>();
        void Body(ByteArray _) => calls.Add("body");
        void Error(Exception e) => calls.Add(e.Message);

        // A known host: refused inside DownLoad, which says so, after the caller has heard why.
        var badHost = new Dictionary<string, string> { ["Host"] = "not a host" };
        Assert.False(rig.Service.DownLoad(rig.Cdn.Url("/f.bin"), Body, null, Error, false, SimpleWWW.ConnectionType.Short_Connect, badHost));
        // With "body" ruled out below, the one entry is the error, already delivered when DownLoad
        // returned false.
        Assert.Single(calls);
        Assert.DoesNotContain("body", calls);
        Assert.Null(rig.Service.HostEntry("127.0.0.1"));

        // Through HTTP-DNS: refused in a later frame, after DownLoad has returned true.
        rig.Dns.SetAnswer("cdn.invalid", "127.0.0.1");
        // The ordinal comparer lets both spellings into one dictionary, but HTTP header names
        // ignore case, so they collide when the request is built.
        var clashing = new Dictionary<string, string>(StringComparer.Ordinal) { ["X-Sig"] = "1", ["x-sig"] = "2" };
        Assert.True(rig.Service.DownLoad($"http://cdn.invalid:{rig.Cdn.Port}/f.bin", Body, null, Error, false,
            SimpleWWW.ConnectionType.Short_Connect, clashing));
        Assert.True(NetworkFixtures.WaitUntil(() => calls.Count == 2, 10000, rig.Transport.Pump));
        // The extra pumps would bring out a second callback or a retry.
        for (int i = 0; i < 5; i++) rig.Transport.Pump();
        Assert.Equal(2, calls.Count);
        Assert.Null(rig.Service.HostEntry("cdn.invalid"));

        // One logged exception for each of the two refusals.
        Assert.Equal(2, log.Console.Count("exception"));
        Assert.Empty(rig.Cdn.Requests);
        SimpleWWWTests.AssertIdle(rig.Transport);
    }

    [Fact]
    public async Task An_http_dns_request_that_cannot_start_ends_in_the_resolver_failure()
    {
        await using var rig = new HttpControllerTests.Rig();
        using var log = new LogCapture();
        var real = rig.Transport.StartGet;
        // Only the resolver's own query throws; other requests go to the real starter, so the
        // failure falls on the lookup step and not on the file download.
        rig.Transport.StartGet = (request, headers) =>
            request.url.Contains("/d?dn=", StringComparison.Ordinal) ? throw new InvalidOperationException("no sockets left") : real(request, headers);
        var (body, error) = rig.Download($"http://cdn.invalid:{rig.Cdn.Port}/f.bin");
        Assert.Null(body);
        // The caller hears the general resolver failure, while the cause, "no sockets left",
        // appears only in the log.
        Assert.Equal("httpdns解析失败 host=cdn.invalid", error);
        var lines = log.Console.Lines;
        Assert.Contains(("exception", "no sockets left"), lines);
        Assert.Contains(("log", "GetHttpDns host=cdn.invalid Exception"), lines);
        SimpleWWWTests.AssertIdle(rig.Transport);
    }
}
