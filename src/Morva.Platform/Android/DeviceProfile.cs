using System.Text.Json;
using Morva.Engine;

namespace Morva.Android;

/// <summary>
/// Device facts a tester can set in "device-profile.json" in the data folder, for instance
/// <c>{"freeMemoryKB": 100000, "networkType": "NONE", "batteryLevel": 15, "charging": false}</c>.
/// An absent file or key falls back to the machine. Bad JSON is logged once per change and ignored.
/// </summary>
public sealed class DeviceProfile
{
    public const string FileName = "device-profile.json";

    private static DeviceProfile _cached = new();
    private static string? _cachedPath;
    private static DateTime _cachedStamp;

    public long? freeMemoryKB { get; set; }
    public long? totalMemoryKB { get; set; }
    public long? externalStorageKB { get; set; }
    public string? networkType { get; set; }
    public int? wifiSignal { get; set; }
    public string? macAddress { get; set; }
    public int? batteryLevel { get; set; }
    public bool? charging { get; set; }

    /// <summary>The profile as the file says now (re-read when the file changes).</summary>
    public static DeviceProfile Current
    {
        get
        {
            var path = Path.Combine(Application.persistentDataPath, FileName);
            var stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
            if (path == _cachedPath && stamp == _cachedStamp) return _cached;
            _cachedPath = path;
            _cachedStamp = stamp;
            _cached = stamp == DateTime.MinValue ? new DeviceProfile() : Read(path);
            return _cached;
        }
    }

    private static DeviceProfile Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<DeviceProfile>(File.ReadAllText(path)) ?? new DeviceProfile();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"device profile {path} ignored: {e.Message}");
            return new DeviceProfile();
        }
    }
}
