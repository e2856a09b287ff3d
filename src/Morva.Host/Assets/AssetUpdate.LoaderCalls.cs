namespace Morva.Host.Assets;

// The least the loader needs of the small-install download and the version save until the update
// builds them: no small-install list, every download declined, nothing to save.
public sealed partial class AssetUpdate
{
    /// <summary>Bundles a small install still lacks; null when this install is complete.</summary>
    internal HashSet<string>? _missingMiniRes;

    /// <summary>Starts a small-install download; answers whether it was taken (it calls its completion when done).</summary>
    internal Func<AssetLoadRequest, Action, bool>? _miniResDownloader;

    /// <summary>Whether the small-install list still names the bundle.</summary>
    public bool ValidateMiniRes(string bundleName) => _missingMiniRes?.Contains(bundleName) == true;

    /// <summary>
    /// Fetches the request's bundle and its dependencies in the background and calls
    /// <paramref name="onFinish"/> once none of them is downloading. True while a download of the
    /// bundle runs (started now or before); false when it is declined (the automatic download is off now).
    /// </summary>
    public bool SlientDownloadMiniRes(AssetLoadRequest loadRequest, Action onFinish) =>
        _miniResDownloader?.Invoke(loadRequest, onFinish) ?? false;

    public void SetupMiniResDownloadInfo() { }

    public void SaveVersionConfig() { }
}
