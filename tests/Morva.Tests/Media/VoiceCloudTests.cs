/*
 * Tests voice upload and download through QiniuCloud against a CloudServer on the loopback
 * interface, with Lua callbacks collecting the results. StartCloud points the process-wide
 * settings at the server, and scripts then upload or download. Upload results are queued until
 * QiniuCloud.CallUpdate passes them on, so UntilUploads alternates engine frames with that call.
 * The download tests create AssetUpdate first and pump frames only. Tokens and links are also
 * checked against fixed strings, and Dispose restores the shared settings.
 */
using System.Text;
using System.Text.Json;
using Morva.DevServers;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Media;
using Morva.Host.Network;
using Morva.Lua;
using Morva.Tests.Engine;
using Morva.Tests.Engine.Store;
using Morva.Tests.Lua;

namespace Morva.Tests.Media;

/// <summary>Voice uploads and downloads against the loopback cloud storage, driven from Lua.</summary>
[Collection(EngineCollection.Name)]
public class VoiceCloudTests : IDisposable
{
    private const string AccessKey = "test-access-key-0000000000000000000000000";
    private const string SecretKey = "test-secret-key-0000000000000000000000000";

    /// <summary>
    /// Settings and domain are captured by field initializers, before StartCloud can change them,
    /// so that Dispose can put them back.
    /// </summary>
    private readonly NetworkSettings _settings = NetworkSettings.Current;
    private readonly string _domain = GameConfig.QINIU_DOMAIN;
    private readonly TempFolder _temp = new();
    private readonly EngineRun _run = new();
    private readonly LuaState _lua = new();

    public VoiceCloudTests()
    {
        MediaLuaBindings.Register(_lua);
        Morva.Host.Network.NetworkLua.Register(_lua);
    }

    public void Dispose()
    {
        // The callbacks hold Lua functions, so they are released while the Lua state is still
        // alive.
        QiniuCloud.ReleaseCallbacks();
        _lua.Dispose();
        NetworkSettings.Current = _settings;
        GameConfig.QINIU_DOMAIN = _domain;
        AssetUpdate.Forget();
        _run.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The server is started with the constants whatever is passed in; the arguments change only
    /// the keys the client signs with, which is how a test gets a signature the server refuses.
    /// Port 0 lets the system choose a free port.
    /// </summary>
    private CloudServer StartCloud(string accessKey = AccessKey, string secretKey = SecretKey)
    {
        var cloud = CloudServer.Start(0, AccessKey, SecretKey);
        NetworkSettings.Current = _settings with { VoiceUploadUrl = cloud.BaseUrl + "/", VoiceAccessKey = accessKey, VoiceSecretKey = secretKey };
        GameConfig.QINIU_DOMAIN = cloud.Domain;
        return cloud;
    }

    /// <summary>
    /// This helper hides System.IO.File within the class, hence the full name in its body. It
    /// returns the full path of the new file.
    /// </summary>
    private string File(string name, string text)
    {
        var path = Path.Combine(_temp.Path, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Frames of 0.1 s (the thread manager's poll) until the scripts have seen <paramref name="count"/> uploads.</summary>
    private void UntilUploads(int count)
    {
        // The limit is wall-clock time because uploads finish off the test thread; the frames' 0.1
        // s is only engine time.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (_lua.Eval<int>("#uploads") < count && DateTime.UtcNow < until)
        {
            _run.Frame(0.1);
            // Finished uploads wait in a queue, and it is this call, not the frame, that runs the
            // Lua callback.
            QiniuCloud.CallUpdate();
            Thread.Sleep(5);
        }
        // Equality catches a missing result after the time limit and also a callback that came too
        // often.
        Assert.Equal(count, _lua.Eval<int>("#uploads"));
    }

    [Fact]
    public void Token_and_link_are_signed_as_the_service_expects()
    {
        // The clock is pinned so that signatures are repeatable. It stands at 1767225600 seconds
        // since the epoch, and the links below expire 3600 later, at 1767229200.
        QiNiuFileExt.UtcNow = static () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal("AK:g8rpUkPi-U9b7k29KLWkHeygwcs=:eyJzY29wZSI6Im1vcnZhdm9pY2U6YSBiIiwiZGVhZGxpbmUiOjE3NjcyMjkyMDB9",
            QiNiuFileExt.UploadToken("AK", "SK", "morvavoice:a b", 1767229200));
        Assert.Equal("http://cdn.example:8080/a%20b?e=1767229200&token=AK:BJ3zbIE79oM27NYArubt9VS9i-Q=",
            QiNiuFileExt.GetFileUrl("cdn.example:8080", "a b", "AK", "SK"));
        // "?" and "#" in a key stay inside the path; a domain that holds "?" goes on with "&e=".
        Assert.Equal("http://h/d?x=1/dir/x%3Fy%23z&e=1767229200&token=AK:13lkv3v-tdAMONtgzVo-ILGFtkc=",
            QiNiuFileExt.GetFileUrl("h/d?x=1", "dir/x?y#z", "AK", "SK"));
        // Without a domain there is no link to sign, so the result is an empty string and not an
        // exception.
        Assert.Equal("", QiNiuFileExt.GetFileUrl("", "a", "AK", "SK"));
    }

    [Fact]
    public async Task An_upload_without_a_key_goes_under_a_new_guid_and_downloads_back()
    {
        await using var cloud = StartCloud();
        // The download half needs this instance; tests that only upload do without it.
        AssetUpdate.CreateInstance();
        _lua.DoString($$"""
            uploads, downloads = {}, {}
            QiniuCloud.SetUploadCallback(function(key, ok) uploads[#uploads + 1] = { key = key, ok = ok } end)
            QiniuCloud.SetDownloadCallback(function(key, www)
              downloads[#downloads + 1] = { key = key, body = www and www.text }
            end)
            QiniuCloud.UploadFile('{{File("v.amr", "#!AMR\nvoice").Replace("\\", "/")}}', '')
            """);
        UntilUploads(1);
        var key = _lua.Eval<string>("uploads[1].key");
        // Format "D" is the hyphenated form, so a key in another GUID notation would fail.
        Assert.True(Guid.TryParseExact(key, "D", out _));
        Assert.True(_lua.Eval<bool>("uploads[1].ok"));
        var upload = Assert.Single(cloud.Uploads);
        Assert.True(upload.Accepted, upload.Refusal);
        Assert.Equal(key, upload.Key);
        Assert.Equal(key, upload.FileName);
        // A finished upload leaves the thread manager's list at its next poll.
        _run.Frames(2, 0.1);
        Assert.DoesNotContain(ThreadManager.Instance.Tasks, t => t is QiNiuSaveFileThreadTask);
        // A token is access key, signature and policy joined by colons. The policy is URL-safe
        // base64, so "-" and "_" are turned back into "+" and "/" before the standard decoder
        // reads it.
        var policy = JsonDocument.Parse(Convert.FromBase64String(upload.Token.Split(':')[2].Replace('-', '+').Replace('_', '/')));
        Assert.Equal("morvavoice:" + key, policy.RootElement.GetProperty("scope").GetString());

        _lua.DoString($"QiniuCloud.DownloadFile('{key}')");
        // Downloads arrive through engine frames alone. The loop gives up after 200 rounds, and
        // the body check below then fails.
        for (int i = 0; i < 200 && _lua.Eval<int>("#downloads") == 0; i++)
        {
            _run.Frame();
            Thread.Sleep(5);
        }
        Assert.Equal("#!AMR\nvoice", _lua.Eval<string>("downloads[1].body"));
        Assert.Equal(key, Assert.Single(cloud.Downloads));
    }

    [Fact]
    public async Task Failures_reach_the_callback_as_false_and_results_keep_their_order()
    {
        await using var cloud = StartCloud();
        // The callback records its result before raising an error, so the count still grows, and
        // the later uploads prove that the error did not end delivery.
        _lua.DoString($$"""
            uploads = {}
            QiniuCloud.SetUploadCallback(function(key, ok)
              uploads[#uploads + 1] = { key = key, ok = ok }
              error('a script error does not stop the others')
            end)
            QiniuCloud.UploadFile('{{Path.Combine(_temp.Path, "missing.amr").Replace("\\", "/")}}', 'missing')
            """);
        UntilUploads(1);
        Assert.False(_lua.Eval<bool>("uploads[1].ok"));
        // The missing file fails on the client, so the server sees no request.
        Assert.Empty(cloud.Uploads);

        cloud.UploadFault = new HttpFault.Status(500, "server error");
        _lua.DoString($"QiniuCloud.UploadFile('{File("a.amr", "a").Replace("\\", "/")}', 'k500')");
        UntilUploads(2);
        Assert.Equal("k500", _lua.Eval<string>("uploads[2].key"));
        Assert.False(_lua.Eval<bool>("uploads[2].ok"));

        // Two results queued between frames come in the order they finished, in one frame.
        QiniuCloud.OnUploadFinish(true, "first");
        QiniuCloud.OnUploadFinish(false, "second");
        // One call empties the queue: both results are in uploads[3] and uploads[4] with no frame
        // in between.
        QiniuCloud.CallUpdate();
        Assert.Equal("first second", _lua.Eval<string>("uploads[3].key .. ' ' .. uploads[4].key"));

        // Without a callback a result is dropped, and setting one later does not bring it back.
        _lua.DoString("QiniuCloud.SetUploadCallback(nil)");
        QiniuCloud.OnUploadFinish(true, "dropped");
        // The update runs while no callback is set, which is when the queued result is discarded;
        // the later callback therefore finds nothing and the count stays at 4.
        QiniuCloud.CallUpdate();
        _lua.DoString("QiniuCloud.SetUploadCallback(function(key, ok) uploads[#uploads + 1] = { key = key } end)");
        QiniuCloud.CallUpdate();
        Assert.Equal(4, _lua.Eval<int>("#uploads"));
    }

    [Theory]
    [InlineData("a wrong secret key", "bad token signature")]
    [InlineData("no keys", "bad token")]
    [InlineData("a passed deadline", "token expired")]
    [InlineData("an endpoint off this machine", null)]
    public async Task The_cloud_refuses_what_the_token_does_not_allow(string what, string? refusal)
    {
        // The first two cases differ in the keys the client signs with; the other two start
        // normally and are spoiled by the lines below.
        await using var cloud = what switch
        {
            "a wrong secret key" => StartCloud(secretKey: "another-secret"),
            "no keys" => StartCloud("", ""),
            _ => StartCloud(),
        };
        // Token deadlines are computed from this clock, so setting it two hours back makes the
        // token expired on arrival at the server, which uses real time.
        if (what == "a passed deadline") QiNiuFileExt.UtcNow = static () => DateTime.UtcNow.AddHours(-2);
        // This must follow StartCloud, which overwrites the same settings. The upload fails
        // without the loopback server recording a request.
        if (what == "an endpoint off this machine") NetworkSettings.Current = NetworkSettings.Current with { VoiceUploadUrl = "http://192.0.2.1/" };
        _lua.DoString($$"""
            uploads = {}
            QiniuCloud.SetUploadCallback(function(key, ok) uploads[#uploads + 1] = { key = key, ok = ok } end)
            QiniuCloud.UploadFile('{{File("r.amr", "r").Replace("\\", "/")}}', 'r')
            """);
        UntilUploads(1);
        Assert.False(_lua.Eval<bool>("uploads[1].ok"), what);
        if (refusal is null) Assert.Empty(cloud.Uploads);
        else Assert.Equal(refusal, Assert.Single(cloud.Uploads).Refusal);
    }

    [Fact]
    public async Task The_scope_of_another_key_is_refused()
    {
        await using var cloud = StartCloud();
        // The token is signed with the right keys and valid for another 60 seconds, leaving the
        // scope, "other" against the sent key "mine", as the one ground for refusal.
        var token = QiNiuFileExt.UploadToken(AccessKey, SecretKey, "morvavoice:other", DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
        using var http = new HttpClient();
        // The form is posted by hand because QiniuCloud would sign a token for the very key it
        // sends.
        using var form = new MultipartFormDataContent { { new StringContent(token), "token" }, { new StringContent("mine"), "key" }, { new ByteArrayContent([1]), "file", "mine" } };
        var answer = await http.PostAsync(cloud.BaseUrl + "/", form);
        Assert.Equal(401, (int)answer.StatusCode);
        Assert.Equal("scope does not cover the key", Assert.Single(cloud.Uploads).Refusal);
    }

    [Fact]
    public async Task A_failed_download_answers_nil_once_and_an_empty_key_at_once()
    {
        await using var cloud = StartCloud();
        AssetUpdate.CreateInstance();
        // The server replies with an HTML page in place of the file, and that must count as a
        // failed download.
        cloud.DownloadFault = new HttpFault.Html("<html><body>error page</body></html>");
        _lua.DoString("""
            downloads = {}
            QiniuCloud.SetDownloadCallback(function(key, www) downloads[#downloads + 1] = { key = key, got = www ~= nil } end)
            QiniuCloud.DownloadFile('')
            atOnce = #downloads
            QiniuCloud.DownloadFile('page')
            """);
        // atOnce was read between the two calls, so 1 shows that the empty key was answered inside
        // DownloadFile, before a frame ran.
        Assert.Equal(1, _lua.Eval<int>("atOnce"));
        for (int i = 0; i < 200 && _lua.Eval<int>("#downloads") < 2; i++)
        {
            _run.Frame();
            Thread.Sleep(5);
        }
        Assert.False(_lua.Eval<bool>("downloads[2].got"));
        Assert.Equal("page", _lua.Eval<string>("downloads[2].key"));
        // Sixty frames of 0.1 s give 6 s of engine time in which a retry or a repeated callback
        // would show up.
        _run.Frames(60, 0.1);
        Assert.Single(cloud.Downloads);
        Assert.Equal(2, _lua.Eval<int>("#downloads"));
    }
}
