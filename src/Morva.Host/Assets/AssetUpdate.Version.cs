using System.Collections;
using System.Globalization;
using Morva.Host.Core;
using Morva.Host.Network;

namespace Morva.Host.Assets;

public sealed partial class AssetUpdate
{
    public const string NetworkErrorText = "网络异常，连接服务器失败";

    /// <summary>
    /// Fetches the version record from the root in use, falling over to the next root after a root's last attempt
    /// (reporting the failed URL). No root left, or a record that does not read, is the fatal network error.
    /// </summary>
    public void FetchVersionConfig(bool isTestVersionConfig, Action onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        StartCoroutine(FetchVersionConfigRoutine(isTestVersionConfig, onFinish));
    }

    private IEnumerator FetchVersionConfigRoutine(bool isTest, Action onFinish)
    {
        while (true)
        {
            PrintInfo("检查游戏版本更新");
            var url = UpdateUrls.VersionConfig(_cdnUrlRoot, isTest);
            string? text = null, error = null;
            yield return DownloadRoutine(url, r => text = r.text, e => error = e);
            if (error is null)
            {
                _versionConfig = JsonHelper.ToObject<VersionConfig>(text);
                if (_versionConfig is null)
                {
                    ThrowFatalException(NetworkErrorText);
                    yield break;
                }
                GameDebug.Log("CDN_VersionConfig:\n" + _versionConfig);
                onFinish();
                yield break;
            }
            _cdnUrlIndex++;
            if (_cdnUrlIndex >= _cdnUrls.Count)
            {
                GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "游戏资源加载失败，请重试\n{0}", error));
                ThrowFatalException(NetworkErrorText);
                yield break;
            }
            CdnReportHelper.Report(url, "");
            _cdnUrlRoot = _cdnUrls[_cdnUrlIndex];
        }
    }
}
