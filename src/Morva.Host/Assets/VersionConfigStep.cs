using System.Collections;
using System.Globalization;
using Morva.Host.Core;
using Morva.Host.Network;

namespace Morva.Host.Assets;

/// <summary>
/// The version record of <see cref="AssetUpdate"/>: fetched from the CDN roots in turn into the shared
/// <see cref="AssetUpdate._versionConfig"/>, plus the saved local copy and its save. Main thread.
/// </summary>
internal sealed class VersionConfigStep(AssetUpdate update)
{
    internal VersionConfig? _localVersionConfig;

    /// <summary>
    /// Fetches the version record from the root in use, falling over to the next root after a root's last attempt
    /// (reporting the failed URL). No root left, or a record that does not read, is the fatal network error.
    /// </summary>
    public void FetchVersionConfig(bool isTestVersionConfig, Action onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        update.StartCoroutine(FetchVersionConfigRoutine(isTestVersionConfig, onFinish));
    }

    /// <summary>The saved version record, read once; null when there is none.</summary>
    public VersionConfig? LocalVersionConfig
    {
        get
        {
            if (_localVersionConfig is not null) return _localVersionConfig;
            var path = AssetUpdate.PersistentPath(GameResPath.VERSIONCONFIG_FILE);
            _localVersionConfig = SavedRecord.ReadJson<VersionConfig>(path, false);
            GameDebug.Log(_localVersionConfig is null ? "Local_VersionConfig is null" : "Local_VersionConfig:\n" + _localVersionConfig);
            return _localVersionConfig;
        }
    }

    /// <summary>Saves the fetched version record, when there is one, as plain JSON.</summary>
    public void SaveVersionConfig()
    {
        var fetched = update._versionConfig;
        if (fetched is null) return;
        AssetUpdate.Guarded("SaveVersionConfig", () => FileHelper.SaveJsonObj(fetched, AssetUpdate.PersistentPath(GameResPath.VERSIONCONFIG_FILE), false, false));
    }

    private IEnumerator FetchVersionConfigRoutine(bool isTest, Action onFinish)
    {
        while (true)
        {
            update.PrintInfo("检查游戏版本更新");
            var url = UpdateUrls.VersionConfig(update._cdnUrlRoot, isTest);
            string? text = null, error = null;
            yield return update.DownloadRoutine(url, r => text = r.text, e => error = e);
            if (error is null)
            {
                update._versionConfig = JsonHelper.ToObject<VersionConfig>(text);
                if (update._versionConfig is null)
                {
                    update.ThrowFatalException(AssetUpdate.NetworkErrorText);
                    yield break;
                }
                GameDebug.Log("CDN_VersionConfig:\n" + update._versionConfig);
                onFinish();
                yield break;
            }
            update._cdnUrlIndex++;
            if (update._cdnUrlIndex >= update._cdnUrls.Count)
            {
                GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "游戏资源加载失败，请重试\n{0}", error));
                update.ThrowFatalException(AssetUpdate.NetworkErrorText);
                yield break;
            }
            CdnReportHelper.Report(url, "");
            update._cdnUrlRoot = update._cdnUrls[update._cdnUrlIndex];
        }
    }
}
