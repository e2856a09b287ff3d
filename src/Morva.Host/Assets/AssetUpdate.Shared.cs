using System.Collections;
using System.Globalization;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.Launcher;

namespace Morva.Host.Assets;

public sealed partial class AssetUpdate
{
    public static string FormatBytes(long bytes) => StringHelper.FormatBytes(bytes);

    /// <summary>
    /// True when <paramref name="needSize"/> bytes fit; off mobile platforms always. Otherwise the fatal handler gets
    /// the storage message with the missing bytes and the answer is false: the calling step then ends.
    /// </summary>
    public bool ValidateStorageSpace(long needSize)
    {
        if (!Application.isMobilePlatform) return true;
        long free = PlatformAPI.getExternalStorageAvailable() * 1024;
        if (free >= needSize) return true;
        ThrowFatalException(string.Format(CultureInfo.InvariantCulture, "当前剩余手机空间不足，需要{0}，请清理手机空间再尝试。", FormatBytes(needSize - free)));
        return false;
    }

    /// <summary>
    /// Waits for the player's confirmation of <paramref name="totalBytes"/> off WiFi, unless an earlier prompt of
    /// this run was confirmed.
    /// </summary>
    internal IEnumerator ConfirmUpdateSize(long totalBytes, bool skip = false)
    {
        if (skip || _requestUpdateFlag || NetworkType() == PlatformAPI.NET_STATE_WIFI) yield break;
        bool confirmed = false;
        GameLauncherViewController.ShowUpdateInfo(() => confirmed = true, FormatBytes(totalBytes));
        while (!confirmed) yield return null;
        _requestUpdateFlag = true;
    }

    /// <summary>⌊(1 − remaining/total) × 100⌋, and each size with its own unit ("512 KB/1.5 MB").</summary>
    internal static void ShowProgress(long remaining, long total)
    {
        remaining = Math.Clamp(remaining, 0, Math.Max(total, 0));
        int percent = total <= 0 ? 100 : (int)Math.Floor((1 - (double)remaining / total) * 100);
        GameLauncherViewController.ShowUpdateSlider(null, percent, FormatBytes(remaining) + "/" + FormatBytes(total));
    }

    /// <summary>Logs free and total memory on mobile platforms.</summary>
    public static void LogMemory()
    {
        if (!Application.isMobilePlatform) return;
        GameDebug.Log("memory " + (PlatformAPI.getFreeMemory() / 1024).ToString(CultureInfo.InvariantCulture) + "/" +
            (PlatformAPI.getTotalMemory() / 1024).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The steps that decipher scripts or code modules need the packaging settings: without them the step would
    /// end silently and the launcher wait for ever, so it is the fatal dialog, naming the file.
    /// </summary>
    internal bool PackagingReady()
    {
        if (Morva.Packaging.PackagingSettings.TryGetCurrent(out var error)) return true;
        ThrowFatalException(error ?? "Packaging settings cannot be read");
        return false;
    }
}
