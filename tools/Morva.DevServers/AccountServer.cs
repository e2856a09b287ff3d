using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Morva.DevServers;

/// <summary>
/// Stand-in of the maker's account server on loopback: accounts, devices, sessions and one-time codes in
/// SQLite, every account request under <see cref="BasePath"/>, the Voro order id and App Store receipt
/// requests, and the QQ authorize chain. One-time codes are printed, logged and served at
/// <see cref="CodesPath"/>. A test can script the next answers of a path (<see cref="Script"/>).
/// </summary>
public sealed partial class AccountServer : MiniHttpServer
{
    public const string BasePath = "/v1";
    public const string CodesPath = "/dev/codes";
    public const string AuthorizePath = "/oauth2.0/authorize";
    public const string MessageScheme = "hostmsg";

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ConcurrentDictionary<string, ConcurrentQueue<ScriptedAnswer>> _scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _log = new();
    private readonly AccountStore _store;

    private AccountServer(int port, string? databasePath, bool ipv6) : base(port, ipv6)
    {
        _store = new AccountStore(databasePath ?? ":memory:");
    }

    /// <summary>Starts the server; <paramref name="databasePath"/> null keeps the database in memory.</summary>
    public static AccountServer Start(int port = 0, string? databasePath = null, bool ipv6 = false) => new(port, databasePath, ipv6);

    /// <summary>The account server's base URL as the client names it (the "/v1" root).</summary>
    public string VoroSdkUrl => BaseUrl + BasePath;

    /// <summary>Called on a server thread with every line the server logs (one-time codes included).</summary>
    public Action<string>? OnLog { get; set; }

    /// <summary>Every line the server logged, oldest first.</summary>
    public IReadOnlyList<string> Log => _log.ToArray();

    /// <summary>The requests to a path below the base ("/sdkc/account/login.json"), oldest first.</summary>
    public IReadOnlyList<HttpRequestInfo> RequestsTo(string path) => Requests.Where(r => r.Path == BasePath + path || r.Path == path).ToArray();

    /// <summary>The newest one-time code sent to <paramref name="phone"/>, or null.</summary>
    public string? LastCode(string phone) => _store.LastCode(phone);

    /// <summary>
    /// The next <paramref name="times"/> requests to <paramref name="path"/> (below the base) get <paramref name="answer"/>
    /// instead of the real one; queued after earlier scripts of that path.
    /// </summary>
    public void Script(string path, ScriptedAnswer answer, int times = 1)
    {
        var queue = _scripts.GetOrAdd(BasePath + path, _ => new ConcurrentQueue<ScriptedAnswer>());
        for (int i = 0; i < times; i++) queue.Enqueue(answer);
    }

    /// <summary>Adds an account with a password login (the digest as the client sends it); returns its uid.</summary>
    public string AddAccount(string name, string passwordDigest, int type = 1) => _store.AddAccount(name, passwordDigest, type);

    /// <summary>A session for an existing account (a login without a request); returns the session id.</summary>
    public string NewSession(string uid) => _store.NewSession(uid);

    public void ExpireSessions() => _store.ExpireSessions();

    protected override async Task HandleAsync(HttpRequestInfo request, NetworkStream stream, CancellationToken ct)
    {
        if (_scripts.TryGetValue(request.Path, out var queue) && queue.TryDequeue(out var scripted))
        {
            await AnswerScripted(scripted, stream, ct);
            return;
        }
        Reply reply;
        try
        {
            reply = Route(request);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or FormatException)
        {
            Write("error: " + e.Message);
            reply = Reply.Status(500, "server error");
        }
        await reply.WriteAsync(stream, ct);
    }

    private static async Task AnswerScripted(ScriptedAnswer a, NetworkStream stream, CancellationToken ct)
    {
        if (a.Delay > TimeSpan.Zero) await Task.Delay(a.Delay, ct);
        if (a.Drop) return;
        if (a.Location is not null)
        {
            await Reply.Redirect(a.Location).WriteAsync(stream, ct);
            return;
        }
        if (a.Body is not null)
        {
            await WriteResponseAsync(stream, a.Status, Encoding.UTF8.GetBytes(a.Body), "text/html; charset=utf-8", ct);
            return;
        }
        var body = new Dictionary<string, object?> { ["code"] = a.Code, ["msg"] = a.Msg ?? "" };
        if (a.Item is not null) body["item"] = a.Item;
        await WriteResponseAsync(stream, a.Status, JsonSerializer.SerializeToUtf8Bytes(body, Json), "application/json; charset=utf-8", ct);
    }

    private void Write(string line)
    {
        _log.Enqueue(line);
        OnLog?.Invoke(line);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        _store.Dispose();
    }

    /// <summary>One answer of the server: a status, a content type and a body, or a redirect.</summary>
    private sealed record Reply(int Code, string ContentType, byte[] Body, string? Location = null)
    {
        public static Reply Answer(int code, string msg, object? item = null)
        {
            var body = new Dictionary<string, object?> { ["code"] = code, ["msg"] = msg };
            if (item is not null) body["item"] = item;
            return new Reply(200, "application/json; charset=utf-8", JsonSerializer.SerializeToUtf8Bytes(body, Json));
        }

        public static Reply Ok(object? item = null) => Answer(0, "", item);

        public static Reply Status(int status, string text) => new(status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));

        public static Reply Html(string html) => new(200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));

        public static Reply Redirect(string location) => new(302, "text/plain", [], location);

        public Task WriteAsync(Stream stream, CancellationToken ct)
        {
            if (Location is null) return WriteResponseAsync(stream, Code, Body, ContentType, ct);
            var head = $"HTTP/1.1 302 Found\r\nLocation: {Location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
            return stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).AsTask();
        }
    }
}

/// <summary>
/// A scripted answer: a JSON object with <paramref name="Code"/>, <paramref name="Msg"/> and <paramref name="Item"/>
/// (any serialisable value), or the raw <paramref name="Body"/>; under <paramref name="Status"/>, after
/// <paramref name="Delay"/>; <paramref name="Drop"/> closes the connection unanswered; <paramref name="Location"/>
/// answers a redirect there.
/// </summary>
public sealed record ScriptedAnswer(int Code = 0, string? Msg = null, object? Item = null, int Status = 200, string? Body = null,
    TimeSpan Delay = default, bool Drop = false, string? Location = null);
