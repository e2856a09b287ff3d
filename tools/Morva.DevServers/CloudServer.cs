using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Morva.Host.Network;

namespace Morva.DevServers;

/// <summary>
/// Cloud object-storage stand-in of the voice files: a multipart POST to any path stores the "file" part under
/// the "key" field once the "token" field checks out (signature under the key pair of network.json, scope
/// "{bucket}" or "{bucket}:{key}", deadline not passed); a GET of "/{key}?e={deadline}&amp;token={AK}:{signature}"
/// serves it when the link's signature and deadline check out. Faults answer 500 or an "&lt;html&gt;" page.
/// </summary>
public sealed class CloudServer : MiniHttpServer
{
    public const string Bucket = "morvavoice";

    private readonly string _accessKey;
    private readonly string _secretKey;
    private readonly ConcurrentDictionary<string, byte[]> _objects = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<CloudUpload> _uploads = new();
    private readonly ConcurrentQueue<string> _downloads = new();

    private CloudServer(int port, string accessKey, string secretKey) : base(port, false)
    {
        _accessKey = accessKey;
        _secretKey = secretKey;
    }

    /// <summary>Starts on a free port (0) or the one given, checking with the given key pair or that of network.json.</summary>
    public static CloudServer Start(int port = 0, string? accessKey = null, string? secretKey = null) =>
        new(port, accessKey ?? NetworkSettings.Current.VoiceAccessKey, secretKey ?? NetworkSettings.Current.VoiceSecretKey);

    /// <summary>"127.0.0.1:{port}": the download domain and, after "http://", the upload endpoint.</summary>
    public string Domain => $"127.0.0.1:{Port}";

    public HttpFault? UploadFault { get; set; }
    public HttpFault? DownloadFault { get; set; }

    /// <summary>The clock of the deadline checks; tests move it.</summary>
    public Func<DateTimeOffset> Now { get; set; } = static () => DateTimeOffset.UtcNow;

    /// <summary>Every upload seen, accepted or not, in arrival order.</summary>
    public IReadOnlyList<CloudUpload> Uploads => _uploads.ToArray();

    /// <summary>The key of every download asked for, served or not.</summary>
    public IReadOnlyList<string> Downloads => _downloads.ToArray();

    public byte[]? Object(string key) => _objects.TryGetValue(key, out var b) ? b : null;

    /// <summary>Called on a server thread for every upload and download, for the console.</summary>
    public Action<string>? OnEvent { get; set; }

    protected override Task HandleAsync(HttpRequestInfo request, NetworkStream stream, CancellationToken ct) => request.Method switch
    {
        "POST" => UploadAsync(request, stream, ct),
        "GET" => DownloadAsync(request, stream, ct),
        _ => Text(stream, 405, "method not allowed", ct),
    };

    private Task UploadAsync(HttpRequestInfo request, NetworkStream stream, CancellationToken ct)
    {
        var form = Multipart.Parse(request.Header("Content-Type"), request.Body);
        string key = form.Text("key") ?? "";
        string token = form.Text("token") ?? "";
        var file = form.File("file");
        var refusal = file is null ? "no file part" : key.Length == 0 ? "no key" : CheckToken(token, key);
        _uploads.Enqueue(new CloudUpload(key, token, refusal is null, refusal, file?.FileName, file?.Body ?? []));
        OnEvent?.Invoke($"upload {key} {(refusal ?? "stored")} {file?.Body.Length ?? 0} bytes");
        if (refusal is not null) return Text(stream, 401, refusal, ct);
        if (UploadFault is { } fault) return Fault(fault, stream, ct);
        _objects[key] = file!.Body;
        var answer = JsonSerializer.Serialize(new { key, hash = Convert.ToHexString(SHA1.HashData(file.Body)) });
        return WriteResponseAsync(stream, 200, Encoding.UTF8.GetBytes(answer), "application/json", ct);
    }

    private Task DownloadAsync(HttpRequestInfo request, NetworkStream stream, CancellationToken ct)
    {
        var key = string.Join('/', request.Path.TrimStart('/').Split('/').Select(Uri.UnescapeDataString));
        _downloads.Enqueue(key);
        var refusal = CheckLink(request);
        OnEvent?.Invoke($"download {key} {(refusal ?? "checked")}");
        if (refusal is not null) return Text(stream, 401, refusal, ct);
        if (DownloadFault is { } fault) return Fault(fault, stream, ct);
        return _objects.TryGetValue(key, out var body)
            ? WriteResponseAsync(stream, 200, body, "application/octet-stream", ct)
            : Text(stream, 404, "no such object", ct);
    }

    /// <summary>Why the upload token is refused, or null.</summary>
    private string? CheckToken(string token, string key)
    {
        var parts = token.Split(':');
        if (parts.Length != 3) return "bad token";
        if (parts[0] != _accessKey) return "unknown access key";
        if (!FixedTimeEquals(parts[1], Sign(parts[2]))) return "bad token signature";
        try
        {
            using var policy = JsonDocument.Parse(FromUrlSafeBase64(parts[2]));
            var scope = policy.RootElement.GetProperty("scope").GetString();
            if (scope != Bucket && scope != Bucket + ":" + key) return "scope does not cover the key";
            if (policy.RootElement.GetProperty("deadline").GetInt64() < Now().ToUnixTimeSeconds()) return "token expired";
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            return "bad put policy";
        }
        return null;
    }

    /// <summary>Why the download link is refused, or null; the signed text is the link up to and including the deadline.</summary>
    private string? CheckLink(HttpRequestInfo request)
    {
        int at = request.Target.LastIndexOf("&token=", StringComparison.Ordinal);
        if (at < 0) return "no token";
        var token = Uri.UnescapeDataString(request.Target[(at + "&token=".Length)..]);
        int colon = token.IndexOf(':');
        if (colon < 0 || token[..colon] != _accessKey) return "unknown access key";
        var signed = "http://" + (request.Header("Host") ?? Domain) + request.Target[..at];
        if (!FixedTimeEquals(token[(colon + 1)..], Sign(signed))) return "bad link signature";
        var e = QueryValue(request.Query, "e");
        if (!long.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out long deadline)) return "no deadline";
        return deadline < Now().ToUnixTimeSeconds() ? "link expired" : null;
    }

    private string Sign(string data) =>
        Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(_secretKey), Encoding.UTF8.GetBytes(data))).Replace('+', '-').Replace('/', '_');

    private static byte[] FromUrlSafeBase64(string text) => Convert.FromBase64String(text.Replace('-', '+').Replace('_', '/'));

    private static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static Task Fault(HttpFault fault, NetworkStream stream, CancellationToken ct) => fault switch
    {
        HttpFault.Status s => Text(stream, s.Code, s.Body, ct),
        HttpFault.Html h => WriteResponseAsync(stream, 200, Encoding.UTF8.GetBytes(h.Page), "text/html", ct),
        _ => Text(stream, 500, "server error", ct),
    };

    private static Task Text(NetworkStream stream, int status, string text, CancellationToken ct) =>
        WriteResponseAsync(stream, status, Encoding.UTF8.GetBytes(text), "text/plain", ct);
}

/// <summary>One upload as the cloud saw it; the token is kept for tests only.</summary>
public sealed record CloudUpload(string Key, string Token, bool Accepted, string? Refusal, string? FileName, byte[] Body);
