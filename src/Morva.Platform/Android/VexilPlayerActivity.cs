using System.Text.Json;
using Morva.Engine;

namespace Morva.Android;

/// <summary>
/// The desktop channel activity: app name, game id, channel, sub-channel and package id from
/// "channel.json" in the packaged data folder (keys "appName", "gameId", "channelId",
/// "subChannelId", "mutilPackageId"); the channel is "voro" when nothing says otherwise.
/// </summary>
public sealed class VexilPlayerActivity : JavaClass
{
    public const string FileName = "channel.json";
    public const string DefaultChannel = "voro";

    /// <summary>The static field that holds the running activity, the object the photo reader is handed.</summary>
    public const string CurrentActivityField = "currentActivity";

    public VexilPlayerActivity() : base(AndroidSide.PlayerActivityClass)
    {
        var running = AndroidJavaObject.Existing(this, new JavaInstance(this, []));
        StaticField(CurrentActivityField, () => running);
        Static("GetAppName", _ => Value("appName", ""));
        Static("GetGameId", _ => Value("gameId", ""));
        Static("GetChannelId", _ => Value("channelId", DefaultChannel));
        Static("GetSubChannelId", _ => Value("subChannelId", ""));
        Static("GetMutilPackageId", _ => Value("mutilPackageId", ""));
        // The activity's late start-up after the host is ready: nothing to do on the desktop.
        Static("AfterInit", static _ => { });
        Static("VexilInitFinish", static _ => { });
    }

    private static string Value(string key, string fallback)
    {
        var path = Path.Combine(Application.streamingAssetsPath, FileName);
        if (!File.Exists(path)) return fallback;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v)
                ? (v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : v.GetRawText())
                : fallback;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{FileName}: {e.Message}");
            return fallback;
        }
    }
}
