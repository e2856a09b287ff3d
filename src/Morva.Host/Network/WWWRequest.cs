using System.Diagnostics;
using Debug = Morva.Engine.Debug;
using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>
/// The scripts' own HTTP requests, the component of the persistent scene object "WWWRequest": each member
/// starts an engine request and returns it at once; when it is done, <see cref="Pump"/> (once per frame, main thread) hands the same object to the script callback and
/// then releases the callback, also when the script raised. No retries; a long safety time-out ends a request
/// that never finishes.
/// </summary>
public sealed class WWWRequest : Behaviour
{
    private sealed record Pending(WWW Request, IScriptCallback<WWW>? Callback, bool LogOnly, long StartedTicks);

    private readonly List<Pending> _pending = [];
    private IReadOnlyList<string>? _fileRoots;

    public static WWWRequest? Instance { get; private set; }

    /// <summary>Seconds after which an unfinished request is aborted with "Request timed out".</summary>
    public double SafetyTimeoutSeconds { get; set; } = 300;

    public int PendingCount => _pending.Count;

    /// <summary>
    /// The only folders that a script's file URL may read, the packaged and the persistent data: a file elsewhere,
    /// also one reached through ".." or a link, ends the request with an error.
    /// </summary>
    public IReadOnlyList<string> FileRoots
    {
        get => _fileRoots ?? [GameResPath.Source.StreamingAssetsPath, GameResPath.persistentDataPath];
        internal set => _fileRoots = value;
    }

    /// <summary>Creates the one instance; a second call writes "WWWRequest.Instance already exist" and keeps the first.</summary>
    public static WWWRequest CreateInstance()
    {
        if (Instance != null)
        {
            Debug.LogError("WWWRequest.Instance already exist");
            return Instance!;
        }
        return Instance = GameObject.CreatePersistent<WWWRequest>("WWWRequest");
    }

    /// <summary>Forgets the instance (its scene object is going away).</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public WWW Get(string url, IScriptCallback<WWW>? luaCallback) => Track(WWW.Get(url, fileRoots: FileRoots), luaCallback);

    public WWW Post(string url, IReadOnlyDictionary<string, string>? headers, byte[] data, IScriptCallback<WWW>? luaCallback) =>
        Track(WWW.Post(url, data ?? [], headers, FileRoots), luaCallback);

    public WWW PostBytes(string url, IReadOnlyDictionary<string, string>? headers, string param, IScriptCallback<WWW>? luaCallback) =>
        Post(url, headers, Encoding.UTF8.GetBytes(param ?? ""), luaCallback);

    /// <summary>POSTs a two-field form; the callback gets the finished request and is then released.</summary>
    public void PostHttp(string url, string key1, string param1, string key2, string param2, IScriptCallback<WWW>? luaCallback)
    {
        var www = WWW.PostForm(url, [new(key1, param1 ?? ""), new(key2, param2 ?? "")], fileRoots: FileRoots);
        _pending.Add(new Pending(www, luaCallback, true, Stopwatch.GetTimestamp()));
    }

    protected override void Update() => Pump();

    /// <summary>Hands finished requests to their callbacks. Main thread, once per frame.</summary>
    public void Pump()
    {
        if (_pending.Count == 0) return;
        long now = Stopwatch.GetTimestamp();
        var done = new List<Pending>();
        foreach (var p in _pending)
        {
            if (!p.Request.isDone && (now - p.StartedTicks) / (double)Stopwatch.Frequency > SafetyTimeoutSeconds)
                p.Request.Abort("Request timed out");
            if (p.Request.isDone) done.Add(p);
        }
        if (done.Count == 0) return;
        _pending.RemoveAll(done.Contains);
        foreach (var p in done) Complete(p);
    }

    private static void Complete(Pending p)
    {
        if (p.LogOnly)
        {
            // The body may carry tokens: only its size is logged.
            GameDebug.Log(p.Request.error is { } error
                ? "111111111 SendPost:" + error
                : string.Format(CultureInfo.InvariantCulture, "222222222 SendPost:status={0} length={1}",
                    p.Request.responseCode, p.Request.bytes?.Length ?? 0));
        }
        if (p.Callback is null) return;
        try
        {
            p.Callback.Invoke(p.Request);
        }
        catch (Exception e)
        {
            GameDebug.LogError(e.Message);
        }
        finally
        {
            // Also script code: a failure must not cost the other finished requests of this frame their calls.
            try
            {
                p.Callback.Release();
            }
            catch (Exception e)
            {
                GameDebug.LogError(e.Message);
            }
        }
    }

    private WWW Track(WWW www, IScriptCallback<WWW>? callback)
    {
        _pending.Add(new Pending(www, callback, false, Stopwatch.GetTimestamp()));
        return www;
    }
}
