using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Network;

namespace Morva.Host.Media;

/// <summary>
/// The cloud object-storage client of the voice files: the put of a byte buffer with an upload token, and the
/// signed download link. The key pair and the upload endpoint are deployment settings (network.json), never
/// logged. <see cref="PutFileBuf"/> blocks and runs on a worker thread; the rest on any thread.
/// </summary>
public static class QiNiuFileExt
{
    /// <summary>Seconds an upload token and a download link stay valid.</summary>
    public const int ValidSeconds = 3600;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    static QiNiuFileExt() => RunState.Join(static () => UtcNow = static () => DateTime.UtcNow);

    public static string VOICE_ACCESS_KEY => NetworkSettings.Current.VoiceAccessKey;
    public static string VOICE_SECRET_KEY => NetworkSettings.Current.VoiceSecretKey;
    public static string UploadUrl => NetworkSettings.Current.VoiceUploadUrl;

    /// <summary>The clock of deadlines; tests fix it.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    public static string NewKey => Guid.NewGuid().ToString("D");

    private static long Deadline() => new DateTimeOffset(UtcNow()).ToUnixTimeSeconds() + ValidSeconds;

    /// <summary>
    /// Uploads the first <paramref name="bufSize"/> bytes under <paramref name="key"/> (a new GUID when empty) and
    /// calls <paramref name="onPutFinished"/>(ok, key) before returning; ok is a 2xx answer. Blocks until the
    /// service answers. An endpoint that is neither https nor this machine is refused without sending.
    /// </summary>
    public static string PutFileBuf(ByteArray buf, int bufSize, string scope, string? key, bool overwrite, Action<bool, string>? onPutFinished)
    {
        ArgumentNullException.ThrowIfNull(buf);
        var usedKey = string.IsNullOrEmpty(key) ? NewKey : key;
        bool ok = false;
        try
        {
            ok = Put(buf.bytes.AsSpan(0, Math.Clamp(bufSize, 0, buf.Length)).ToArray(), overwrite ? scope + ":" + usedKey : scope, usedKey);
        }
        catch (Exception e)
        {
            // Any failure of the put is a failed upload for the scripts, never a task that reports nothing.
            GameDebug.LogErrorInMainThread("QiNiuFileExt: upload of " + usedKey + " failed: " + e.Message);
        }
        onPutFinished?.Invoke(ok, usedKey);
        return usedKey;
    }

    private static bool Put(byte[] bytes, string scope, string key)
    {
        var endpoint = UploadUrl;
        if (!NetworkUrl.IsTrusted(endpoint))
        {
            GameDebug.LogErrorInMainThread("QiNiuFileExt: the upload endpoint is neither https nor this machine; " + key + " is not sent");
            return false;
        }
        string ak = VOICE_ACCESS_KEY, sk = VOICE_SECRET_KEY;
        var token = ak.Length == 0 || sk.Length == 0 ? "" : UploadToken(ak, sk, scope, Deadline());
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(token), "token");
        form.Add(new StringContent(key), "key");
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(file, "file", key);
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = form };
        using var answer = Http.Send(request);
        if (!answer.IsSuccessStatusCode) return false;
        GameDebug.LogInMainThread("QiNiuFileExt: upload finished");
        return true;
    }

    /// <summary>AK ":" b64url(HMAC-SHA1(SK, policy)) ":" policy, policy being the URL-safe Base64 of {"scope","deadline"}.</summary>
    public static string UploadToken(string accessKey, string secretKey, string scope, long deadline)
    {
        var policy = JsonSerializer.Serialize(new Dictionary<string, object> { ["scope"] = scope, ["deadline"] = deadline });
        var encoded = UrlSafeBase64(Encoding.UTF8.GetBytes(policy));
        return accessKey + ":" + Sign(secretKey, encoded) + ":" + encoded;
    }

    /// <summary>
    /// "http://{domain}/{key}?e={deadline}&amp;token={AK}:{signature}", valid for an hour; the key is escaped as data
    /// within each "/"-separated segment. Signed with the given pair when both are non-empty, else with the
    /// settings. Empty for an empty domain or key.
    /// </summary>
    public static string GetFileUrl(string? domain, string? key, string? accessKey, string? secretKey)
    {
        if (string.IsNullOrEmpty(domain) || string.IsNullOrEmpty(key)) return "";
        if (string.IsNullOrEmpty(accessKey) || string.IsNullOrEmpty(secretKey))
        {
            accessKey = VOICE_ACCESS_KEY;
            secretKey = VOICE_SECRET_KEY;
        }
        var link = "http://" + domain + "/" + EscapeKey(key);
        link += (link.Contains('?') ? "&e=" : "?e=") + Deadline().ToString(CultureInfo.InvariantCulture);
        return link + "&token=" + accessKey + ":" + Sign(secretKey, link);
    }

    /// <summary>Each "/"-separated segment escaped as data, so "?", "#", "&amp;" and "%" cannot end the path.</summary>
    public static string EscapeKey(string key) => string.Join('/', key.Split('/').Select(Uri.EscapeDataString));

    public static string Sign(string secretKey, string data) =>
        UrlSafeBase64(HMACSHA1.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(data)));

    public static string UrlSafeBase64(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
}
