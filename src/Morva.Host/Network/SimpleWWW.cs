using System.Diagnostics;
using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>
/// The HTTP transport under the download service, the component of the persistent scene object "SimpleWWW":
/// each request is a small step machine advanced once per frame by <see cref="Pump"/> on the main thread, with up to three attempts a second apart, a stall
/// time-out between progress changes, recognition of HTML error pages and CDN failure reports. Exactly one
/// of a request's body and error callbacks is called, unless <see cref="Receive"/> throws at once.
/// </summary>
public sealed partial class SimpleWWW : Behaviour
{
    public enum ConnectionType
    {
        Continued_Connect = 0,
        Short_Connect = 1,
    }

    public const int MAXIMUMREDIRECTS = 3;
    public const double DefaultStallSeconds = 15.0;
    private const int SlotCount = 20;
    private static readonly byte[] HtmlPrefix = "<html>"u8.ToArray();

    internal readonly Dictionary<Request, long> _RequestTimeoutMaps = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action> onQuit = [];
    private readonly Request?[] requestList = new Request?[SlotCount];
    private readonly List<IStep> _running = [];
    private readonly List<IStep> _starting = [];

    /// <summary>One operation advanced per frame; returns true when it has finished.</summary>
    private interface IStep
    {
        bool Step();

        /// <summary>Drops the operation without a callback (its component is going away).</summary>
        void Cancel();
    }

    /// <summary>Seconds without a progress change after which an attempt is dropped.</summary>
    public double StallSeconds { get; set; } = DefaultStallSeconds;

    /// <summary>Real seconds between two attempts.</summary>
    public double RetryDelaySeconds { get; set; } = 1.0;

    /// <summary>The monotonic clock in 100-nanosecond ticks; replaced by tests.</summary>
    public Func<long> Clock { get; set; } = MonotonicTicks;

    /// <summary>Where failing downloads are reported; <see cref="CdnReportHelper.Report"/> by default.</summary>
    public Action<string, string> Reporter { get; set; } = CdnReportHelper.Report;

    /// <summary>Starts the engine's GET of one attempt (a seam for tests).</summary>
    internal Func<Request, IReadOnlyDictionary<string, string>?, WWW> StartGet { get; set; } =
        (request, headers) => WWW.Get(request.requestURL, headers, request.connectAddress, redirectCheck: StaysTrusted(request.requestURL, headers));

    /// <summary>
    /// A request that starts at a trusted site (https, or this machine) follows no redirect to an untrusted
    /// one: its query may carry passwords and sessions, and a redirect would hand them on in clear. The site is
    /// the "Host" header's when the request is pinned to an address.
    /// </summary>
    internal static Func<Uri, bool>? StaysTrusted(string url, IReadOnlyDictionary<string, string>? headers)
    {
        var site = url;
        if (headers is not null && headers.FirstOrDefault(h => h.Key.Equals("Host", StringComparison.OrdinalIgnoreCase)).Value is { Length: > 0 } host)
        {
            int colon = host.LastIndexOf(':');
            site = NetworkUrl.ReplaceHost(url, colon > 0 && !host.EndsWith(']') ? host[..colon] : host);
        }
        return NetworkUrl.IsTrusted(site) ? static hop => NetworkUrl.IsTrusted(hop.AbsoluteUri) : null;
    }

    /// <summary>Also receives the transport's log lines (tests read them here).</summary>
    internal Action<string>? LogSink { get; set; }

    public int RunningCount => _running.Count + _starting.Count;

    private static long MonotonicTicks() => (long)(Stopwatch.GetTimestamp() * (10_000_000.0 / Stopwatch.Frequency));

    /// <summary>
    /// Starts a GET. The first attempt starts at once; later steps run in <see cref="Pump"/>.
    /// <paramref name="uncompress"/> asks for zlib inflation of the body before it is delivered.
    /// When the first attempt cannot start (an invalid header, say) this throws that exception, after the
    /// request's slot and stall timer are released, and no callback is called; when a later attempt cannot
    /// start, the request ends with that exception to <paramref name="onError"/>.
    /// </summary>
    public void Receive(Request? request, Action<byte[]>? onBody, Action<float>? onProgress, Action<Exception>? onError,
        bool uncompress = false, ConnectionType type = ConnectionType.Short_Connect)
    {
        if (request is null) return;
        var op = new GetOperation(this, request, onBody, onProgress, onError, uncompress, type);
        op.Begin();
        Run(op);
    }

    /// <summary>Starts a POST of <paramref name="body"/> as "application/octet-stream": one attempt, no report.</summary>
    public void Send(Request request, byte[] body, Action? onDone, Action<Exception>? onError)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(body);
        Run(new PostOperation(this, request, body, onDone, onError));
    }

    /// <summary>Runs <paramref name="continuation"/> on the main thread in the first frame after the task has ended.</summary>
    public void WhenDone(Task task, Action continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        _starting.Add(new TaskWait(task, continuation));
    }

    protected override void Update() => Pump();

    /// <summary>Requests still running end without a callback; their connections are closed.</summary>
    protected override void OnDestroy()
    {
        foreach (var op in _running.Concat(_starting)) op?.Cancel();
        _running.Clear();
        _starting.Clear();
        _RequestTimeoutMaps.Clear();
        Array.Clear(requestList);
    }

    /// <summary>Advances every running request by one step. Main thread, once per frame.</summary>
    public void Pump()
    {
        if (_starting.Count > 0)
        {
            _running.AddRange(_starting);
            _starting.Clear();
        }
        for (int i = 0; i < _running.Count; i++)
        {
            bool finished;
            try
            {
                finished = _running[i].Step();
            }
            catch (Exception e)
            {
                // A throwing callback: the operation has already cleaned up (see Guarded); report and go on.
                GameDebug.LogException(e);
                finished = true;
            }
            if (finished) _running[i] = null!;
        }
        _running.RemoveAll(op => op is null);
    }

    private void Run(IStep op)
    {
        bool finished;
        try
        {
            finished = op.Step();
        }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            finished = true;
        }
        if (!finished) _starting.Add(op);
    }

    /// <summary>The stall check: true when more than the stall time passed since progress last changed.</summary>
    public bool CheckRequestTimeout(Request request, float progress) =>
        CheckRequestTimeout(request, progress, request.received);

    /// <summary>
    /// The stall check fed from the bytes received as well: a change of either restarts the timer. Progress
    /// alone can stand still while data arrives (no Content-Length, or steps below a float's resolution).
    /// </summary>
    public bool CheckRequestTimeout(Request request, float progress, long received)
    {
        if (!_RequestTimeoutMaps.TryGetValue(request, out long started)) return false;
        long now = Clock();
        double elapsed = (now - started) / 10_000_000.0;
        if (progress != request.progress || received != request.received)
        {
            // Data came since the last look: however long that look was ago (a frame after a pause), it is no stall.
            _RequestTimeoutMaps[request] = now;
            request.progress = progress;
            request.received = received;
            return false;
        }
        if (elapsed > StallSeconds)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "passTime={0} checkTime={1}", elapsed, StallSeconds));
            return true;
        }
        return false;
    }

    public void AddRequestTimeout(Request request) => _RequestTimeoutMaps[request] = Clock();

    public void RemoveRequestTimeout(Request request) => _RequestTimeoutMaps.Remove(request);

    /// <summary>Puts the request into the first empty slot; -1 when all 20 are taken (it then runs without one).</summary>
    public int AddRequstList(Request request)
    {
        for (int i = 0; i < requestList.Length; i++)
        {
            if (requestList[i] is not null) continue;
            requestList[i] = request;
            return i;
        }
        return -1;
    }

    public void ClearRequstList(int index)
    {
        if (index >= 0 && index < requestList.Length) requestList[index] = null;
    }

    /// <summary>Marks every request held in a slot (the application-quit fan-out).</summary>
    public void DoApplicationQuit()
    {
        foreach (var request in requestList)
            if (request is not null) request.isAppQuit = true;
    }

    public void OnQuit(Action action) => onQuit.Add(action);

    private void Log(string line)
    {
        GameDebug.Log(line);
        LogSink?.Invoke(line);
    }

    /// <summary>True when the body begins with "&lt;html&gt;"; only the first bytes are looked at.</summary>
    internal static bool IsHtmlPage(byte[] body)
    {
        var span = body.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return span.StartsWith(HtmlPrefix);
    }

    private sealed class TaskWait(Task task, Action continuation) : IStep
    {
        public bool Step()
        {
            if (!task.IsCompleted) return false;
            continuation();
            return true;
        }

        public void Cancel() { }
    }
}
