/*
 * Loads a JSON record shipped with the game and spreads its values over static settings used
 * elsewhere. Setup reads the file and passes its text to Apply, which can also be called directly
 * with JSON text. Keys are handled one by one, so an absent or mistyped key leaves its setting as
 * it was and does not stop the others.
 */
using System.Text.Json;
using Morva.Engine;
using Morva.Host.Channel;

namespace Morva.Host.Core;

/// <summary>The packaged project record: approval number, shell version, area flag and tracking ids.</summary>
public static class ProjectIconSetting
{
    public const string ConfigPath = "Textures/ProjectIconConfig.bytes";
    public const string KEY_Banhao = "Banhao";
    public const string KEY_FrameworkVersion = "FrameworkVersion";
    public const string KEY_ChannelAreaFlag = "ChannelAreaFlag";
    public const string KEY_ad_app_id_ios = "ad_app_id_ios";
    public const string KEY_ad_activity_id_ios = "ad_activity_id_ios";
    public const string KEY_trackingIO_appId = "trackingIO_appId";

    public static string BanhaoData = "";

    public static void Setup() => LoadSettingData();

    /// <summary>Reads the packaged record and applies its keys; a missing or broken record is logged and changes nothing.</summary>
    public static void LoadSettingData()
    {
        var path = Path.Combine(Application.streamingAssetsPath, ConfigPath);
        string text;
        // A missing file or folder is an IOException too, so it ends in the log. Other exception
        // types go up to the caller.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("ProjectIconSetting: " + e.Message);
            return;
        }
        Apply(text);
    }

    /// <summary>Applies each key the record holds, in the table's order; values of another JSON type are skipped.</summary>
    public static void Apply(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e)
        {
            GameDebug.LogError("ProjectIconSetting: " + e.Message);
            return;
        }
        // The document is disposed at the end, which is fine for the settings because they keep
        // strings and an int, not JsonElements.
        using (doc)
        {
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so a record such as [1] has to stop
            // here.
            if (root.ValueKind != JsonValueKind.Object)
            {
                GameDebug.LogError("ProjectIconSetting: the record is not an object");
                return;
            }
            if (Text(root, KEY_Banhao) is { } banhao) BanhaoData = banhao;
            // The kind is tested first because TryGetInt32 throws on a non-number. It returns
            // false for 1.5 or 3000000000, and the key is then skipped.
            if (root.TryGetProperty(KEY_FrameworkVersion, out var fv) && fv.ValueKind == JsonValueKind.Number && fv.TryGetInt32(out int version))
            {
                // A version of 0 keeps the current id, and the log line then shows that kept
                // value.
                if (version != 0) GameSetting.csrooturlid = version;
                Debug.Log("Config FrameworkVersion = " + GameSetting.csrooturlid);
            }
            if (Text(root, KEY_ChannelAreaFlag) is { } flag)
            {
                SPSDK.ChannelAreaFlag = flag;
                Debug.Log("Config channelAreaFlag = " + flag);
            }
            if (Text(root, KEY_ad_app_id_ios) is { } appId)
            {
                GameSetting.ad_app_id_for_ios = appId;
                Debug.Log("Config ad_app_id_ios = " + appId);
            }
            if (Text(root, KEY_ad_activity_id_ios) is { } activity)
            {
                GameSetting.ad_activity_id_for_ios = activity;
                Debug.Log("Config ad_activity_id_ios = " + activity);
            }
            if (Text(root, KEY_trackingIO_appId) is { } tracking)
            {
                GameSetting.trackingIO_appId = tracking;
                Debug.Log("Config trackingIO_appId = " + tracking);
            }
        }
    }

    /// <summary>
    /// Null means absent or not a string. Empty text is not null, so "" does overwrite a setting.
    /// </summary>
    private static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
