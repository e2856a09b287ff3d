/*
 * Keeps no state and touches no device, so a value passed to one method cannot be read back
 * through another.
 */
namespace Morva.Host.Core;

/// <summary>The iOS native services; this build answers every one with a fixed default.</summary>
public static class IosAPI
{
    /// <summary>
    /// Answers null, unlike the non-nullable text getters below, so callers need a null check.
    /// </summary>
    public static string? GetValueFromInfoPlist(string keyPath) => null;

    public static void CopyToClipboard(string text) { }

    public static void XCodeLog(string text) { }

    public static void ExcludeFromBackupUrl(string url) { }

    public static void SaveToGallery(string path) { }

    public static void SetBrightness(int brightness) { }

    /// <summary>
    /// Drops both arguments; PlatformAPI.GetDeviceUID calls it only with a non-empty id.
    /// </summary>
    public static void SaveKeychainData(string key, string data) { }

    public static uint GetFreeMemory() => 0;

    public static uint GetTotalMemory() => 0;

    public static float GetTotalDiskSpaceInBytes() => 0f;

    public static float GetFreeDiskSpaceInBytes() => 0f;

    public static int GetBatteryLevel() => 100;

    public static bool IsBattleCharging() => false;

    public static int GetBrightness() => 255;

    public static string GetBundleId() => "";

    public static string GetAdId() => "";

    public static string GetIdfv() => "";

    /// <summary>
    /// PlatformAPI.GetDeviceUID takes an empty answer as no stored id and turns to
    /// SystemInfo.deviceUniqueIdentifier.
    /// </summary>
    public static string GetKeychainDarta(string key) => "";
}
