/*
 * Tests the request service offered to scripts, the address helpers, the link shortener and the
 * upload of event records, all without an engine frame loop. Services are made with new and pumped
 * by hand: a request finishes in the background, and Pump then invokes its callback, releases it
 * and drops the request from the pending count. Recorder plays the script callback and notes both
 * steps. The upload tests replace static settings, so they put them back and run in the collection
 * that is not parallel.
 */
using Morva.Engine;
using System.Text.Json;
using Morva.DevServers;
using Morva.Host.Network;

namespace Morva.Tests.Network;

public class ScriptHttpTests : NetworkTest
{
    /// <summary>
    /// Stands in for a script function. Either step can be made to throw, and each records itself
    /// before throwing, so a failed step still counts as having happened.
    /// </summary>
    private sealed class Recorder : IScriptCallback<WWW>
    {
        public readonly List<WWW> Calls = [];
        public int Releases;
        public bool Throw;

        public void Invoke(WWW value)
        {
            Calls.Add(value);
            if (Throw) throw new InvalidOperationException("script error");
        }

        public bool ThrowOnRelease;

        public void Release()
        {
            Releases++;
            if (ThrowOnRelease) throw new InvalidOperationException("release failed");
        }
    }

    /// <summary>
    /// A throwing release must not break the pass over finished requests, or the second callback
    /// would be lost.
    /// </summary>
    [Fact]
    public async Task A_release_that_throws_does_not_lose_the_other_finished_requests()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/a", "body");
        var service = new WWWRequest();
        var first = new Recorder { ThrowOnRelease = true };
        var second = new Recorder();
        var a = service.Get(http.Url("/a"), first);
        var b = service.Get(http.Url("/a"), second);
        // Waits without pumping, so both requests are finished and the single Pump below meets
        // them in the same pass.
        Assert.True(NetworkFixtures.WaitUntil(() => a.isDone && b.isDone));

        service.Pump();

        Assert.Single(first.Calls);
        Assert.Single(second.Calls);
        Assert.Equal(1, second.Releases);
        // Zero also covers the first request: it is dropped although its release threw, so a later
        // pump cannot call it again.
        Assert.Equal(0, service.PendingCount);
    }

    [Fact]
    public async Task Get_returns_the_request_at_once_and_the_callback_gets_the_same_object_later()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/a", "body");
        var service = new WWWRequest();
        var callback = new Recorder();
        var www = service.Get(http.Url("/a"), callback);
        // Nothing has pumped yet, so this holds however fast the server answers: Get itself never
        // runs the callback.
        Assert.Empty(callback.Calls);
        Assert.True(NetworkFixtures.WaitUntil(() => callback.Calls.Count == 1, 10000, service.Pump));
        Assert.Same(www, callback.Calls[0]);
        Assert.Equal("body", www.text);
        Assert.Equal(1, callback.Releases);
    }

    /// <summary>
    /// The port is expected to have no listener, so the connection fails and the error text reaches
    /// the callback. That callback throws, yet it must still be released and its request dropped,
    /// or script references would pile up.
    /// </summary>
    [Fact]
    public void A_closed_port_gives_the_error_text_and_a_throwing_callback_is_still_released()
    {
        var service = new WWWRequest();
        var callback = new Recorder { Throw = true };
        service.Get($"http://127.0.0.1:{Loopback.FreePort()}/", callback);
        Assert.True(NetworkFixtures.WaitUntil(() => callback.Calls.Count == 1, 10000, service.Pump));
        Assert.False(string.IsNullOrEmpty(callback.Calls[0].error));
        Assert.Equal(1, callback.Releases);
        Assert.Equal(0, service.PendingCount);
    }

    [Fact]
    public async Task Post_members_send_bytes_text_and_a_form_and_PostHttp_calls_back()
    {
        await using var log = EventLogServer.Start();
        var url = log.BaseUrl + EventLogServer.PathName;
        var service = new WWWRequest();
        var callbacks = Enumerable.Range(0, 3).Select(_ => new Recorder()).ToArray();
        var headers = new Dictionary<string, string> { ["X-Sig"] = "s" };
        service.Post(url, headers, [1, 2, 3], callbacks[0]);
        service.PostBytes(url, headers, "文本", callbacks[1]);
        service.PostHttp(url, "uid", "7", "sign", "a&b", callbacks[2]);
        // Waits for the releases and not the calls, because the release is the last step for each
        // callback.
        Assert.True(NetworkFixtures.WaitUntil(() => callbacks.All(c => c.Releases == 1), 10000, service.Pump));
        // The inner Assert.Single returns the only call, so this checks both that each callback
        // ran once and that its request had no error.
        Assert.All(callbacks, c => Assert.Null(Assert.Single(c.Calls).error));
        // The order of arrival is left open, so bodies go into a set. The bytes 1, 2, 3 read as
        // text are three control characters, and the & inside a form value must become %26 or it
        // would start a new field.
        var bodies = log.Captured.Select(c => c.BodyText).ToHashSet();
        Assert.Contains("\u0001\u0002\u0003", bodies);
        Assert.Contains("文本", bodies);
        Assert.Contains("uid=7&sign=a%26b", bodies);
    }

    /// <summary>
    /// Builds two allowed folders and one outside them, with links that cross the borders, then
    /// reads through each route. What counts is where a path really ends: a link from one allowed
    /// folder into the other works, while one leading outside is refused.
    /// </summary>
    [Fact]
    public void Script_file_urls_read_only_inside_the_packaged_and_persistent_folders()
    {
        var dir = Directory.CreateTempSubdirectory("morva-roots-").FullName;
        try
        {
            string Folder(string name) => Directory.CreateDirectory(Path.Combine(dir, name)).FullName;
            var packaged = Folder("packaged");
            var persistent = Folder("persistent");
            var outside = Folder("outside");
            Folder("outside/sub");
            File.WriteAllText(Path.Combine(packaged, "a.txt"), "packaged");
            File.WriteAllText(Path.Combine(persistent, "b.txt"), "persistent");
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
            Directory.CreateSymbolicLink(Path.Combine(persistent, "pack"), packaged);
            Directory.CreateSymbolicLink(Path.Combine(persistent, "out"), outside);
            // This link targets a subfolder, so a parent step taken after following it lands in
            // outside, right beside secret.txt.
            Directory.CreateSymbolicLink(Path.Combine(persistent, "deep"), Path.Combine(outside, "sub"));
            File.CreateSymbolicLink(Path.Combine(persistent, "link.txt"), Path.Combine(outside, "secret.txt"));

            var service = new WWWRequest { FileRoots = [packaged, persistent] };
            // Returns the text, or null when the request ended with an error, so null below means
            // refused. The wait still needs a callback, so a refusal must be reported and not
            // dropped silently.
            string? Read(string path, bool post = false)
            {
                var callback = new Recorder();
                var url = "file://" + path;
                if (post) service.Post(url, null, [1], callback);
                else service.Get(url, callback);
                Assert.True(NetworkFixtures.WaitUntil(() => callback.Calls.Count == 1, 10000, service.Pump));
                var www = callback.Calls[0];
                return www.error is null ? www.text : null;
            }

            Assert.Equal("packaged", Read(packaged + "/a.txt"));
            Assert.Equal("persistent", Read(persistent + "/b.txt"));
            Assert.Equal("packaged", Read(persistent + "/pack/a.txt"));
            // The parent step cancels pack in the text of the path, giving persistent/b.txt. Taken
            // after following the link it would lead to the common parent folder, which has no
            // b.txt.
            Assert.Equal("persistent", Read(persistent + "/pack/../b.txt"));
            // The routes out are a direct path, a parent step, a linked folder, a linked file, and
            // a parent step written as %2E%2E behind a link, which a check made before decoding
            // would miss.
            foreach (var escape in new[]
                     {
                         outside + "/secret.txt", persistent + "/../outside/secret.txt", persistent + "/out/secret.txt",
                         persistent + "/link.txt", persistent + "/deep/%2E%2E/secret.txt",
                     })
                Assert.Null(Read(escape));
            Assert.Null(Read(outside + "/secret.txt", post: true));

            // The host's own reads are not limited.
            using var own = WWW.Get(new Uri(Path.Combine(outside, "secret.txt")).AbsoluteUri);
            Assert.True(NetworkFixtures.WaitUntil(() => own.isDone));
            Assert.Equal("secret", own.text);
        }
        finally
        {
            // own is disposed when the try block ends, before this runs. The recursive delete
            // removes the links themselves and does not follow them.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_request_that_never_ends_is_aborted_by_the_safety_timeout()
    {
        await using var http = HttpFileServer.Start();
        http.AddFile("/stall", new byte[10]);
        http.SetFault("/stall", new HttpFault.StallAfterHeaders());
        // With a limit of zero seconds the request is overdue almost at once, so the test need not
        // wait. The stalled server leaves the timeout as the only way for it to end.
        var service = new WWWRequest { SafetyTimeoutSeconds = 0 };
        var callback = new Recorder();
        service.Get(http.Url("/stall"), callback);
        Assert.True(NetworkFixtures.WaitUntil(() => callback.Calls.Count == 1, 10000, service.Pump));
        Assert.Equal("Request timed out", callback.Calls[0].error);
    }

    /// <summary>
    /// A match inside other text is enough, and null or empty text gives false without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4", true)]
    [InlineData("1.2.3.4:8080", true)]
    [InlineData("abc1.2.3.4def", true)]
    [InlineData("cdn.example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsIPFormat_finds_a_dotted_quad_anywhere(string? text, bool expected) =>
        Assert.Equal(expected, NetworkHelper.IsIPFormat(text));

    /// <summary>
    /// Only a plain IPv4 address gets the prefix. Text already in IPv6 form comes back unchanged,
    /// so converting twice does no harm, and null stays null.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4", "64:ff9b::1.2.3.4")]
    [InlineData("::1", "::1")]
    [InlineData("64:ff9b::1.2.3.4", "64:ff9b::1.2.3.4")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void ConvertIPV4To6_prefixes_plain_addresses(string? text, string? expected) =>
        Assert.Equal(expected, NetworkHelper.ConvertIPV4To6(text));

    [Theory]
    [InlineData("http://1.2.3.4:8080/x?y=1", "http://[64:ff9b::1.2.3.4]:8080/x?y=1")]
    [InlineData("http://1.2.3.4/1.2.3.4", "http://[64:ff9b::1.2.3.4]/1.2.3.4")]
    [InlineData("1.2.3.4:81", "[64:ff9b::1.2.3.4]:81")]
    [InlineData("http://host.com/v1.2.3.4/x", "http://host.com/v1.2.3.4/x")]
    [InlineData("abc1.2.3.4def", "abc1.2.3.4def")]
    [InlineData("http://[64:ff9b::1.2.3.4]:80/", "http://[64:ff9b::1.2.3.4]:80/")]
    [InlineData("", "")]
    public void ConvertUrl4To6_converts_the_host_only(string url, string expected) =>
        Assert.Equal(expected, NetworkHelper.ConvertUrl4To6(url));

    [Fact]
    public void GetUri_refuses_relative_texts()
    {
        Assert.Equal("cdn.example.com", NetworkHelper.GetUri("http://cdn.example.com/a").Host);
        Assert.Throws<UriFormatException>(() => NetworkHelper.GetUri("a/b"));
        Assert.True(NetworkHelper.IsIPV4());
    }

    [Fact]
    public void The_shortener_without_a_key_fails_with_its_error_text()
    {
        var request = ShortenUrl.GetTinyUrlWWW("http://example.com/long");
        // The null request is passed on through the helpers, which must accept it and end in an
        // error text and a null link. The text is compared exactly, spelling included.
        Assert.Null(request);
        var table = ShortenUrl.GetTinyUrlHashtable(request);
        Assert.Equal("unkonw error!", ShortenUrl.GetTinyUrlError(table));
        Assert.Null(ShortenUrl.GetTinyUrl(table));
    }
}

/// <summary>
/// UploadUrl and DeviceInfo are static, so a test running at the same time could see the replaced
/// values. This collection does not run in parallel with others.
/// </summary>
[Collection(PoolCollection.Name)]
public class UploadDataManagerTests : NetworkTest
{
    /// <summary>
    /// A missing channel is sent as the four-letter text "null". A JSON null would come back from
    /// GetString as a null reference and fail the comparison.
    /// </summary>
    [Theory]
    [InlineData(null, null, "null", "null")]
    [InlineData(null, "77", "null", "77")]
    [InlineData("5", "77", "5", "77")]
    public async Task Records_carry_their_keys_in_order_and_null_channels(string? channel, string? sub, string appChannel, string subChannel)
    {
        await using var log = EventLogServer.Start();
        // The size is in bytes and is sent in whole kilobytes: 1,500,000 / 1024 = 1464.8, cut down
        // to "1464kb".
        var manager = new UploadDataManager { patchSize = 1_500_000 };
        var defaultInfo = UploadDataManager.DeviceInfo;
        UploadDataManager.UploadUrl = log.BaseUrl + EventLogServer.PathName;
        UploadDataManager.DeviceInfo = () => new ClientDeviceInfo("Pixel", "device-id", "Android 12", channel, sub, 1, "wifi");
        try
        {
            manager.EndUpdateUpload("1.0.0", "1.0.1");
            // The size is cleared as soon as the record is made, before the upload is pumped, so
            // the record must already hold its own figure.
            Assert.Equal(0, manager.patchSize);
            Assert.True(NetworkFixtures.WaitUntil(() => manager.PendingCount == 0, 10000, manager.Pump));
            var post = Assert.Single(log.Captured);
            Assert.Equal("application/x-www-form-urlencoded", post.Header("Content-Type"));
            using var json = JsonDocument.Parse(post.Body);
            // EnumerateObject keeps the order of the document, so the next check covers the order
            // of the keys as well as their names. GetString throws on a JSON number, so plat has
            // to be sent as text.
            var pairs = json.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetString())).ToArray();
            Assert.Equal(
                ["logname", "net", "version_before", "version_after", "update_package", "content", "ip", "device_model", "udid", "os", "app_channel", "sub_channel", "plat"],
                pairs.Select(p => p.Name));
            var values = pairs.ToDictionary(p => p.Name, p => p.Item2);
            Assert.Equal("UpdateGameEnd", values["logname"]);
            Assert.Equal("1464kb", values["update_package"]);
            Assert.Equal("wifi", values["net"]);
            Assert.Equal(appChannel, values["app_channel"]);
            Assert.Equal(subChannel, values["sub_channel"]);
            Assert.Equal("1", values["plat"]);
        }
        finally
        {
            // Setting null makes the next read build the default address from the settings again,
            // so the address of this test's server does not stay behind.
            UploadDataManager.UploadUrl = null!;
            UploadDataManager.DeviceInfo = defaultInfo;
        }
    }

    [Fact]
    public void A_game_start_record_has_time_and_version_first()
    {
        var record = new List<KeyValuePair<string, string>> { new("logname", "StartGame") };
        // AddBase appends its eight keys behind what the record already holds, so logname stays
        // first.
        UploadDataManager.AddBase(record);
        Assert.Equal(["logname", "content", "ip", "device_model", "udid", "os", "app_channel", "sub_channel", "plat"], record.Select(kv => kv.Key));
        var json = UploadDataManager.ToJson([new("logname", "StartGame"), new("version", "1.0 \"β\"")]);
        Assert.Equal("{\"logname\":\"StartGame\",\"version\":\"1.0 \\\"β\\\"\"}", json);
    }

    [Fact]
    public void The_default_endpoint_comes_from_the_settings()
    {
        // Clears whatever value is held, so the read below has to build the address from the
        // current settings.
        UploadDataManager.UploadUrl = null!;
        Assert.Equal($"http://{NetworkSettings.Current.EventLogHost}:{NetworkSettings.Current.EventLogPort}/clientdata/", UploadDataManager.UploadUrl);
        UploadDataManager.UploadUrl = null!;
    }
}
