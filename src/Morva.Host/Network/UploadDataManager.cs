using System.Globalization;
using System.Text;
using System.Text.Json;
using Morva.Engine;
using Morva.Host.Channel;
using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>What the event records say about the device and the channel.</summary>
public sealed record ClientDeviceInfo(
    string DeviceModel, string Udid, string Os, string? ChannelId, string? SubChannelId, int Plat, string Net);

/// <summary>
/// Posts small client event records (game start, update start and end) as JSON to the event-log server, fire
/// and forget: the answer is only logged. The component of the scene object "UploadDataManager" (not kept
/// across scene loads). Main thread; <see cref="Pump"/> runs once per frame.
/// </summary>
public sealed class UploadDataManager : Behaviour
{
    private static string? _uploadUrl;
    private readonly List<(WWW request, string logname)> _posts = [];

    public static UploadDataManager? Instance { get; private set; }

    /// <summary>The size in bytes of the patch the asset update is about to download.</summary>
    public long patchSize;

    /// <summary>Device and channel facts; the platform bridge and the channel SDK supply them.</summary>
    public static Func<ClientDeviceInfo> DeviceInfo { get; set; } = PlatformDeviceInfo;

    /// <summary>What the platform bridge and the channel SDK say now; plat 1 on Android, 2 on iOS, 3 elsewhere.</summary>
    public static ClientDeviceInfo PlatformDeviceInfo()
    {
        int plat = Application.platform switch
        {
            RuntimePlatform.Android => 1,
            RuntimePlatform.IPhonePlayer => 2,
            _ => 3,
        };
        static string? OrNull(string s) => s.Length == 0 ? null : s;
        return new ClientDeviceInfo(SystemInfo.deviceModel, PlatformAPI.GetDeviceUID(), SystemInfo.operatingSystem,
            OrNull(SPSDK.GetChannelId()), OrNull(SPSDK.GetSubChannelId()), plat, PlatformAPI.getNetworkType());
    }

    /// <summary>Inside the engine's editor the development host is used.</summary>
    public static bool UseDevelopmentHost { get; set; }

    /// <summary>The endpoint, fixed on first use: "http://{host}:{port}/clientdata/" from the deployment settings.</summary>
    public static string UploadUrl
    {
        get
        {
            if (_uploadUrl is null)
            {
                var s = NetworkSettings.Current;
                var host = UseDevelopmentHost ? s.EventLogDevHost : s.EventLogHost;
                _uploadUrl = string.Format(CultureInfo.InvariantCulture, "http://{0}:{1}/clientdata/", host, s.EventLogPort);
            }
            return _uploadUrl;
        }
        internal set => _uploadUrl = value;
    }

    public static UploadDataManager CreateInstance()
    {
        if (Instance != null)
        {
            Debug.LogError("UploadDataManager.Instance already exist");
            return Instance!;
        }
        return Instance = new GameObject("UploadDataManager").AddComponent<UploadDataManager>();
    }

    /// <summary>The object is not kept across scene loads: its destruction clears <see cref="Instance"/>.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public int PendingCount => _posts.Count;

    public void StartGameUpload(string version)
    {
        var record = new List<KeyValuePair<string, string>>
        {
            new("logname", "StartGame"),
            new("time", DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture)),
            new("version", version ?? ""),
        };
        AddBase(record);
        Upload(record);
    }

    public void StartUpdateUpload(string versionBefore, string versionAfter)
    {
        var record = new List<KeyValuePair<string, string>>
        {
            new("logname", "UpdateGameStart"),
            new("net", DeviceInfo().Net),
            new("version_before", versionBefore ?? ""),
            new("version_after", versionAfter ?? ""),
        };
        AddBase(record);
        Upload(record);
    }

    /// <summary>Reports the patch size and resets it: the size is set before the download starts, so the reset comes here.</summary>
    public void EndUpdateUpload(string versionBefore, string versionAfter)
    {
        var record = new List<KeyValuePair<string, string>>
        {
            new("logname", "UpdateGameEnd"),
            new("net", DeviceInfo().Net),
            new("version_before", versionBefore ?? ""),
            new("version_after", versionAfter ?? ""),
            new("update_package", (patchSize / 1024).ToString(CultureInfo.InvariantCulture) + "kb"),
        };
        patchSize = 0;
        AddBase(record);
        Upload(record);
    }

    /// <summary>Adds the common keys, in their fixed order.</summary>
    public static void AddBase(List<KeyValuePair<string, string>> record)
    {
        var info = DeviceInfo();
        record.Add(new("content", "json"));
        record.Add(new("ip", GetLocalIPAddress()));
        record.Add(new("device_model", info.DeviceModel));
        record.Add(new("udid", info.Udid));
        record.Add(new("os", info.Os));
        record.Add(new("app_channel", string.IsNullOrEmpty(info.ChannelId) ? "null" : info.ChannelId));
        record.Add(new("sub_channel", string.IsNullOrEmpty(info.SubChannelId) ? "null" : info.SubChannelId));
        record.Add(new("plat", info.Plat.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The first IPv4 address of the local host name, or "".</summary>
    public static string GetLocalIPAddress() => LogMgr.GetLocalIPAddress();

    /// <summary>The record as a JSON object of texts, keys in record order.</summary>
    public static string ToJson(IEnumerable<KeyValuePair<string, string>> record)
    {
        var output = new MemoryStream();
        using (var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in record) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(output.ToArray());
    }

    /// <summary>Posts one record. The server expects the JSON under a form content type; that is its contract.</summary>
    public void Upload(List<KeyValuePair<string, string>> record)
    {
        var logname = record.FirstOrDefault(kv => kv.Key == "logname").Value ?? "";
        var json = ToJson(record);
        var www = WWW.Post(UploadUrl, Encoding.UTF8.GetBytes(json),
            new Dictionary<string, string> { ["Content-Type"] = "application/x-www-form-urlencoded" });
        // The record carries the device id and address: only its name is logged.
        GameDebug.Log("UploadDataManager.Upload:" + logname);
        _posts.Add((www, logname));
    }

    protected override void Update() => Pump();

    /// <summary>Logs and releases finished posts. Main thread, once per frame.</summary>
    public void Pump()
    {
        for (int i = _posts.Count - 1; i >= 0; i--)
        {
            var (www, logname) = _posts[i];
            if (!www.isDone) continue;
            _posts.RemoveAt(i);
            GameDebug.Log("UploadDataManager.PostTask:" + logname + ",result:" + (www.error ?? ""));
            www.Dispose();
        }
    }
}
