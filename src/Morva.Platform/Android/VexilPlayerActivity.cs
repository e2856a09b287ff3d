using System.Text.Json;
using Morva.Engine;

namespace Morva.Android;

/// <summary>
/// The desktop channel activity, standing in for a publisher's channel SDK. App name, game id,
/// channel, sub-channel and package id come from "channel.json" in the packaged data folder (keys
/// "appName", "gameId", "channelId", "subChannelId", "mutilPackageId"; the channel is "voro" when
/// nothing says otherwise), and so do the support flags ("supportLogout", "supportUserCenter",
/// "supportBBS", "supportToolbar", false by default) and "exitDialog" (false: the channel has no exit
/// dialog of its own). Its answers reach the scripts as the phone's do, one SDK event text each
/// through <c>NamedMessages.Post("PlatformAPI", "OnSdkCallback", json)</c>; see
/// <see cref="DesktopChannelEvents"/> for their types. "answers" in channel.json may give a method's
/// answer as canned JSON instead of its window. Every call is recorded in <see cref="Calls"/>; session
/// ids and pay texts are never logged. Main thread.
/// </summary>
public sealed partial class VexilPlayerActivity : JavaClass
{
    public const string FileName = "channel.json";
    public const string DefaultChannel = "voro";

    /// <summary>The static field that holds the running activity, the object the photo reader is handed.</summary>
    public const string CurrentActivityField = "currentActivity";

    private readonly List<(string Method, string[] Args)> _calls = new();

    public VexilPlayerActivity() : base(AndroidSide.PlayerActivityClass)
    {
        var running = AndroidJavaObject.Existing(this, new JavaInstance(this, []));
        StaticField(CurrentActivityField, () => running);
        Getter("GetAppName", "appName", "");
        Getter("GetGameId", "gameId", "");
        Getter("GetChannelId", "channelId", DefaultChannel);
        Getter("GetSubChannelId", "subChannelId", "");
        Getter("GetMutilPackageId", "mutilPackageId", "");
        // The activity's late start-up after the host is ready: nothing to do on the desktop.
        Static("AfterInit", static _ => { });
        Static("VexilInitFinish", static _ => { });
        RegisterChannelSdk();
    }

    /// <summary>The channel SDK calls so far, oldest first, with their text arguments.</summary>
    public IReadOnlyList<(string Method, string[] Args)> Calls => _calls;

    /// <summary>The last pay JSON that "DoPay" received; null before one.</summary>
    public string? LastPayJson { get; private set; }

    private void Getter(string method, string key, string fallback) => Static(method, _ =>
    {
        _calls.Add((method, []));
        return Value(key, fallback);
    });

    private static string Value(string key, string fallback) =>
        Read(root => root.TryGetProperty(key, out var v)
            ? (v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : v.GetRawText())
            : fallback, fallback);

    private static bool Flag(string key) =>
        Read(root => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True, false);

    /// <summary>The canned answer configured for a method, as raw JSON; null when there is none.</summary>
    private static string? Canned(string method) =>
        Read(root => root.TryGetProperty("answers", out var a) && a.ValueKind == JsonValueKind.Object && a.TryGetProperty(method, out var v)
            ? v.GetRawText()
            : null, null);

    private static T Read<T>(Func<JsonElement, T> read, T fallback)
    {
        var path = Path.Combine(Application.streamingAssetsPath, FileName);
        if (!File.Exists(path)) return fallback;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.ValueKind == JsonValueKind.Object ? read(doc.RootElement) : fallback;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{FileName}: {e.Message}");
            return fallback;
        }
    }
}
