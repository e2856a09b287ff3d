using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.Network;
using Morva.Host.UI;

namespace Morva.Host.Channel;

/// <summary>
/// The client of the sign-on, pay and order servers: every request is a GET with its parameters in the
/// query, answered with a JSON text. Each callback runs exactly once on the main thread, normally in a
/// later frame, with the parsed record (the text itself for the text forms) or null when the request
/// failed or the answer was not readable. Logged URLs carry no query and no GM segment. Main thread.
/// </summary>
public static partial class ServiceProviderManager
{
    public enum NetworkType { NONE = 0, WIFI = 1, TWOG = 2, THREEG = 3, FOURG = 4, UNKNOWN = 5 }

    public const string LockTip = "RequestJson";
    public const string VoroOrderName = "RequestVoroOrderId";

    /// <summary>The last answer text per request name.</summary>
    private static readonly Dictionary<string, string> _jsonDics = new(StringComparer.Ordinal);

    // The cached answers belong to one engine run.
    static ServiceProviderManager() => RunState.Join(_jsonDics.Clear);

    private static readonly Regex _operatingSystemRegex = new(@"\d+\.\d+\.?\d*", RegexOptions.CultureInvariant);

    /// <summary>
    /// Runs one request: the cached answer when <paramref name="refresh"/> is false and one is held;
    /// otherwise the download, under the request overlay when <paramref name="needLock"/>. A root that is
    /// plain http to another machine is refused (these requests carry sessions, tokens and passwords).
    /// </summary>
    public static void RequestJson(string url, string jsonName, Action<string?>? callback, bool needLock, bool refresh,
        IReadOnlyDictionary<string, string>? headers = null, bool logAnswer = true)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(jsonName);
        if (!refresh && _jsonDics.TryGetValue(jsonName, out var cached))
        {
            Answer(callback, cached);
            return;
        }
        var shown = LoggedUrl(url);
        GameDebug.Log("ServiceProviderManager RequestJson " + shown);
        if (!IsAllowedServer(url))
        {
            GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Error RequestJson url={0} error={1}", shown,
                "the server must be https unless it is this machine"));
            Answer(callback, null);
            return;
        }
        if (needLock) RequestLoadingTip.Show(LockTip, true, true, 0f);
        bool done = false;
        void Finish(string? text)
        {
            if (done) return;
            done = true;
            if (needLock) RequestLoadingTip.Stop(LockTip);
            Answer(callback, text);
        }
        bool started = HttpController.Instance.DownLoad(url, bytes =>
        {
            var text = Encoding.UTF8.GetString(bytes.bytes);
            if (logAnswer) GameDebug.Log(LogRedactor.Answer(text));
            _jsonDics[jsonName] = text;
            Finish(text);
        }, null, error =>
        {
            GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Error RequestJson url={0} error={1}", shown, error.Message));
            Finish(null);
        }, false, SimpleWWW.ConnectionType.Short_Connect, headers);
        if (!started && !done)
        {
            GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Error RequestJson url={0} error={1}", shown, "not started"));
            Finish(null);
        }
    }

    /// <summary>The pairs in their order as "key=value" joined by "&amp;"; the values go in as given.</summary>
    public static string GetRequestParms(IEnumerable<KeyValuePair<string, string?>> parms)
    {
        ArgumentNullException.ThrowIfNull(parms);
        var sb = new StringBuilder();
        foreach (var (key, value) in parms)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(key).Append('=').Append(value);
        }
        return sb.ToString();
    }

    public static NetworkType GetNetworkTypeEnum() => NetworkTypeOf(PlatformAPI.getNetworkType());

    /// <summary>As <see cref="GetNetworkTypeEnum"/>, with no network reported as unknown.</summary>
    public static NetworkType GetAnalyzingNetworkType()
    {
        var type = GetNetworkTypeEnum();
        return type == NetworkType.NONE ? NetworkType.UNKNOWN : type;
    }

    internal static NetworkType NetworkTypeOf(string? text) => text switch
    {
        "NONE" => NetworkType.NONE,
        "2G" => NetworkType.TWOG,
        "3G" => NetworkType.THREEG,
        "4G" => NetworkType.FOURG,
        "WIFI" => NetworkType.WIFI,
        _ => NetworkType.UNKNOWN,
    };

    /// <summary>The version number in the engine's operating-system text ("6.1.0" of "Linux 6.1.0-…"), or "".</summary>
    public static string GetShortOperatingSystem() => ShortOperatingSystem(SystemInfo.operatingSystem);

    internal static string ShortOperatingSystem(string? text)
    {
        var match = _operatingSystemRegex.Match(text ?? "");
        return match.Success ? match.Value : "";
    }

    /// <summary>A single-precision number as the servers read it: at most 7 significant digits, no trailing zeros.</summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The URL as a log line may show it: without its query and with the GM segment hidden.</summary>
    public static string LoggedUrl(string? url) => LogRedactor.Url(NetworkUrl.WithoutQuery(url));

    /// <summary>https, or plain http to a loopback address (the dev servers).</summary>
    public static bool IsAllowedServer(string url) => NetworkUrl.IsTrusted(url);

    private static string Esc(string? value) => UrlEscaper.Escape(value);

    private static void Answer<T>(Action<T?>? callback, T? value)
    {
        if (callback is null) return;
        try { callback(value); }
        catch (Exception e) when (e is not OutOfMemoryException) { GameDebug.LogException(e); }
    }

    /// <summary>Requests <paramref name="url"/> and reads its answer as <typeparamref name="T"/>; null when either fails.</summary>
    private static void RequestRecord<T>(string url, string name, Action<T?>? callback, bool needLock,
        IReadOnlyDictionary<string, string>? headers = null, string? answerLabel = null) where T : class
    {
        RequestJson(url, name, text =>
        {
            if (answerLabel is not null && text is not null) GameDebug.Log(answerLabel + LogRedactor.Answer(text));
            Answer(callback, text is null ? null : JsonHelper.ToObject<T>(text));
        }, needLock, true, headers);
    }

}
