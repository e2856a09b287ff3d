using System.Collections;
using System.Globalization;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.Assets;

/// <summary>
/// The small-install downloads of <see cref="AssetUpdate"/>: bundles the shared small-install list still names,
/// fetched with their missing dependencies when the loader first needs them, or all at once. Holds the
/// auto-upgrade setting, the sizes, the downloading set and the full download's task. Main thread.
/// </summary>
internal sealed class MiniResStep(AssetUpdate update)
{
    /// <summary>The full download re-queues a failing bundle this many times, then ends with an error.</summary>
    public const int MaxMiniResRetries = 3;

    internal AssetUpdate.AutoUpgradeType AutoUpgrade = AssetUpdate.AutoUpgradeType.WIFI;

    internal HashSet<string> _miniResDownloadingSet = new(StringComparer.Ordinal);
    internal long _totalMiniResSize;
    internal long _remainMiniResSize;
    internal Coroutine? _upgradeTotalResTask;

    /// <summary>Stand-ins for the loader's own tests: a fixed list of missing bundles and a downloader.</summary>
    internal HashSet<string>? _missingMiniRes;
    internal Func<AssetLoadRequest, Action, bool>? _miniResDownloader;

    internal event Action? OnMinResUpdateBegin;
    internal event Action? OnMinResUpdateFinish;

    public long TotalMiniResSize => _totalMiniResSize;
    public long RemainMiniResSize => _remainMiniResSize;
    public bool IsUpgradeTotalRes => _upgradeTotalResTask is not null;

    /// <summary>Sums the sizes of the listed bundles; called once the common assets are loaded.</summary>
    public void SetupMiniResDownloadInfo()
    {
        if (update._curResConfig is not { isMiniRes: true } config || update._miniResConfig is null) return;
        _miniResDownloadingSet = new HashSet<string>(StringComparer.Ordinal);
        _totalMiniResSize = 0;
        foreach (var name in update._miniResConfig.replaceResConfig.Keys)
        {
            if (config.GetResInfo(name) is { } info) _totalMiniResSize += info.size;
            else GameDebug.LogError("当前ResConfig不存在该小包资源信息,请检查: " + name);
        }
        _remainMiniResSize = _totalMiniResSize;
    }

    /// <summary>Whether the small-install list names the bundle.</summary>
    public bool ValidateMiniRes(string bundleName) =>
        _missingMiniRes?.Contains(bundleName) ?? update._miniResConfig?.replaceResConfig.ContainsKey(bundleName) == true;

    /// <summary>The list's replacement key for the bundle ("" when it has none); false without a list or entry.</summary>
    public bool TryGetReplaceRes(string bundleName, out string replaceKey)
    {
        replaceKey = "";
        if (update._miniResConfig is null || !update._miniResConfig.replaceResConfig.TryGetValue(bundleName, out var key)) return false;
        replaceKey = key ?? "";
        return true;
    }

    /// <summary>
    /// Downloads the bundle and its missing dependencies in the background and calls <paramref name="onFinish"/> when
    /// none of them is downloading any more, whatever the outcome. A bundle already downloading is waited for.
    /// False (and no call) when the download is not allowed now or the bundle has no manifest entry: the loader
    /// then fails its request.
    /// </summary>
    public bool SlientDownloadMiniRes(AssetLoadRequest loadRequest, Action onFinish)
    {
        ArgumentNullException.ThrowIfNull(loadRequest);
        return _miniResDownloader?.Invoke(loadRequest, onFinish) ?? SlientDownloadMiniRes(loadRequest.bundleName, onFinish);
    }

    /// <summary>As <see cref="SlientDownloadMiniRes(AssetLoadRequest, Action)"/> for a bundle name.</summary>
    public bool SlientDownloadMiniRes(string bundleName, Action onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        if (!DownloadAllowed()) return false;
        if (update._curResConfig?.GetResInfo(bundleName) is null)
        {
            GameDebug.LogError("当前ResConfig不存在该小包资源信息,请检查: " + bundleName);
            return false;
        }
        update.StartCoroutine(SlientDownloadMiniResTask(bundleName, onFinish));
        return true;
    }

    private bool DownloadAllowed() => AutoUpgrade switch
    {
        AssetUpdate.AutoUpgradeType.ALL => true,
        AssetUpdate.AutoUpgradeType.WIFI => update.NetworkType() == PlatformAPI.NET_STATE_WIFI,
        _ => false,
    };

    private IEnumerator SlientDownloadMiniResTask(string bundleName, Action onFinish)
    {
        OnMinResUpdateBegin?.Invoke();
        var root = update.GetCDNBundleRoot();
        var waitFor = new List<string> { bundleName };
        waitFor.AddRange(update._curResConfig!.GetAllDependencies(bundleName));
        foreach (var name in waitFor.Distinct(StringComparer.Ordinal).ToList()) update.StartCoroutine(DownloadMiniResTask(root, name));
        while (waitFor.Any(_miniResDownloadingSet.Contains)) yield return null;
        onFinish();
    }

    /// <summary>One listed bundle: nothing when it is already downloading or no longer listed.</summary>
    private IEnumerator DownloadMiniResTask(string remoteRoot, string bundleName)
    {
        if (_miniResDownloadingSet.Contains(bundleName) || !ValidateMiniRes(bundleName)) yield break;
        if (update._curResConfig?.GetResInfo(bundleName) is not { } info)
        {
            GameDebug.LogError("当前ResConfig不存在该小包资源信息,请检查: " + bundleName);
            yield break;
        }
        _miniResDownloadingSet.Add(bundleName);
        var url = info.GetRemotePath(remoteRoot);
        var target = info.GetABPath(GameResPath.bundleRoot);
        bool zip = info.remoteZipType == CompressType.CustomZip;
        var result = new AssetUpdate.FileResult();
        yield return update.DownloadFileRoutine(url, zip ? target + ".zip" : target, result);
        if (result.Download is not { } download)
        {
            _miniResDownloadingSet.Remove(bundleName);
            GameDebug.LogError("DownloadMinResTask: " + url + " failed");
            yield break;
        }
        yield return SaveMiniRes(info, download, url);
    }

    private IEnumerator SaveMiniRes(ResInfo info, UpdateDownload download, string url)
    {
        var bundleName = info.bundleName;
        if (!ValidateMiniRes(bundleName))
        {
            download.Discard();
            _miniResDownloadingSet.Remove(bundleName);
            yield break;
        }
        if (AssetUpdate.CheckDigest(info, download, url) is { } mismatch)
        {
            download.Discard();
            _miniResDownloadingSet.Remove(bundleName);
            GameDebug.LogError(mismatch);
            yield break;
        }
        var target = info.GetABPath(GameResPath.bundleRoot);
        if (info.remoteZipType == CompressType.CustomZip)
        {
            bool extracted = false;
            string? zipError = null;
            var zips = ZipManager.Instance!;
            zips.StarWork();
            zips.Extract(download.TempPath, Path.GetDirectoryName(GameResPath.bundleRoot + "/" + bundleName)!, _ => extracted = true, e => zipError = e.Message);
            while (!extracted && zipError is null) yield return null;
            download.Discard();
            if (zipError is null && !File.Exists(target)) zipError = "the archive does not hold " + Path.GetFileName(target);
            if (zipError is not null)
            {
                _miniResDownloadingSet.Remove(bundleName);
                GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "ZipExtract url:{0}\nerror:{1}", url, zipError));
                yield break;
            }
        }
        else
        {
            try { download.Commit(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _miniResDownloadingSet.Remove(bundleName);
                GameDebug.LogError("Save MiniRes Error: " + target + "\n" + e.Message);
                yield break;
            }
        }
        OnSaveMiniResFinish(info);
    }

    /// <summary>
    /// Takes the bundle off the list and saves manifest, then list (after every bundle: a kill loses none). In
    /// that order a stop between the two leaves a bundle on disk that the list still names, fetched once more
    /// later; the other order would leave one off the list but still marked packaged, never loadable.
    /// </summary>
    private void OnSaveMiniResFinish(ResInfo info)
    {
        update._miniResConfig!.replaceResConfig.Remove(info.bundleName);
        info.isPackageRes = false;
        _remainMiniResSize = Math.Max(0, _remainMiniResSize - info.size);
        if (update._miniResConfig.replaceResConfig.Count == 0)
        {
            update._curResConfig!.isMiniRes = false;
            ZipManager.Instance?.StopWork();
        }
        if (update.SaveResConfig()) update.SaveMiniResConfig();
        OnMinResUpdateFinish?.Invoke();
        _miniResDownloadingSet.Remove(info.bundleName);
    }

    /// <summary>Starts the full download of every listed bundle; false when one runs.</summary>
    public bool StartUpgrade()
    {
        if (_upgradeTotalResTask is not null) return false;
        _upgradeTotalResTask = update.StartCoroutine(UpgradeTotalRes());
        return _upgradeTotalResTask is not null;
    }

    public bool StopUpgrade()
    {
        if (_upgradeTotalResTask is null) return false;
        update.StopCoroutine(_upgradeTotalResTask);
        _upgradeTotalResTask = null;
        return true;
    }

    /// <summary>Downloads every listed bundle, five at a time; a bundle that keeps failing is given up after its retries.</summary>
    private IEnumerator UpgradeTotalRes()
    {
        var queue = new Queue<string>(update._miniResConfig?.replaceResConfig.Keys ?? Enumerable.Empty<string>());
        var attempts = new Dictionary<string, int>(StringComparer.Ordinal);
        var root = update.GetCDNBundleRoot();
        var failed = new List<string>();
        while (queue.Count > 0 || _miniResDownloadingSet.Count > 0)
        {
            while (queue.Count > 0 && _miniResDownloadingSet.Count < AssetUpdate.MAX_DOWNLOADCOUNT)
            {
                var name = queue.Dequeue();
                attempts[name] = attempts.GetValueOrDefault(name) + 1;
                update.StartCoroutine(DownloadMiniResTask(root, name));
            }
            yield return new WaitForSecondsRealtime(0.5f);
            if (queue.Count > 0 || _miniResDownloadingSet.Count > 0) continue;
            // Everything started has ended: what is still listed failed.
            foreach (var name in update._miniResConfig?.replaceResConfig.Keys.ToList() ?? new List<string>())
            {
                if (attempts.GetValueOrDefault(name) < MaxMiniResRetries) queue.Enqueue(name);
                else if (!failed.Contains(name)) failed.Add(name);
            }
        }
        _upgradeTotalResTask = null;
        if (failed.Count > 0) GameDebug.LogError("UpgradeTotalRes failed: " + string.Join(", ", failed));
        else GameDebug.Log("Finish UpgradeTotalRes");
    }
}
