using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.Network;

namespace Morva.Host.Assets;

/// <summary>
/// The bundle patch of <see cref="AssetUpdate"/>: fetches the newer resource manifest, removes the bundles it no
/// longer lists and downloads the changed ones, up to five at a time, into the shared persistent manifest. Holds
/// the batch's counters, the running transfers and the saves and deletes still owed. Main thread.
/// </summary>
internal sealed class BundlePatchStep(AssetUpdate update)
{
    // A kill mid-batch then re-downloads at most this much time's worth of bundles.
    private const double SaveEverySeconds = 2;

    internal ResConfig? _latestResConfig;
    internal int _finishedCount;
    // The bundle downloads begun and not yet past their network part; at most MAX_DOWNLOADCOUNT.
    internal readonly List<AssetUpdate.FileResult> _transfers = new();
    internal long _remainingSize;
    private readonly Stopwatch _sinceSave = new();
    internal string? _unsyncedFile;
    private readonly List<string> _pendingDeletes = new();

    internal event Action? OnBeginResUpdate;
    internal event Action? OnFinishResUpdate;

    /// <summary>Fetches the newer resource manifest and downloads the changed bundles; at once <paramref name="onFinish"/> when current.</summary>
    public void UpdateGameRes(Action onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        if ((update._curResConfig?.Version ?? 0) < (update._versionConfig?.resVersion ?? 0)) update.StartCoroutine(FetchLastestResConfig(onFinish));
        else onFinish();
    }

    private IEnumerator FetchLastestResConfig(Action onFinish)
    {
        update.PrintInfo("获取最新游戏资源版本信息");
        byte[]? body = null;
        string? error = null;
        yield return update.DownloadRoutine(UpdateUrls.ResManifest(update._cdnUrlRoot, update._versionConfig!.resVersion), r => body = r.bytes, e => error = e);
        if (error is not null)
        {
            update.ThrowFatalException(error);
            yield break;
        }
        _latestResConfig = ResConfig.ReadFile(body, true);
        if (_latestResConfig is null)
        {
            GameDebug.LogError("Fetch resConfig is null");
            update.ThrowFatalException("未找到有效的资源下载地址，请保持网络通畅");
            yield break;
        }
        update.AutoUpgrade = update.NetworkType() == PlatformAPI.NET_STATE_WIFI ? AssetUpdate.AutoUpgradeType.WIFI : AssetUpdate.AutoUpgradeType.NONE;
        var patch = GeneratePatchInfo(update._curResConfig, _latestResConfig);
        if (patch is null)
        {
            update.PrintInfo("PatchInfo为空,没有需要更新的资源");
            onFinish();
            yield break;
        }
        if (UploadDataManager.Instance != null) UploadDataManager.Instance!.patchSize = patch.TotalFileSize;
        yield return update.ConfirmUpdateSize(patch.TotalFileSize, skip: update._curResConfig?.isMiniRes == true);
        StartDownloadRes(patch, onFinish);
    }

    /// <summary>The bundles new or changed in <paramref name="newResConfig"/> (in its order) and those it no longer lists; null when there is no difference of versions.</summary>
    public static ResPatchInfo? GeneratePatchInfo(ResConfig? oldResConfig, ResConfig? newResConfig)
    {
        if (oldResConfig is null || newResConfig is null || oldResConfig.Version == newResConfig.Version) return null;
        var patch = new ResPatchInfo
        {
            CurVer = oldResConfig.Version, CurSvnVer = oldResConfig.svnVersion, CurLz4CRC = oldResConfig.lz4CRC, CurLzmaCRC = oldResConfig.lzmaCRC,
            EndVer = newResConfig.Version, EndSvnVer = newResConfig.svnVersion, EndLz4CRC = newResConfig.lz4CRC, EndLzmaCRC = newResConfig.lzmaCRC,
        };
        foreach (var info in newResConfig.Manifest.Values)
        {
            var old = oldResConfig.GetResInfo(info.bundleName);
            if (old is not null && old.CRC == info.CRC) continue;
            patch.updateList.Add(info);
            patch.TotalFileSize += info.size;
        }
        foreach (var name in oldResConfig.Manifest.Keys)
            if (!newResConfig.Manifest.ContainsKey(name)) patch.removeList.Add(name);
        return patch;
    }

    /// <summary>
    /// Applies a patch to the persistent manifest. A patch made against another version than the persistent one is
    /// made again against it, so the chain never goes on as if a cancelled patch had been applied.
    /// </summary>
    public void StartDownloadRes(ResPatchInfo resPatchInfo, Action? onFinish)
    {
        ArgumentNullException.ThrowIfNull(resPatchInfo);
        UpdateFiles.RemoveStaleTemps(GameResPath.bundleRoot);
        var current = update._curResConfig!;
        if (resPatchInfo.CurVer != current.Version)
        {
            const string stale = "取得的patchInfo与本地resConfig版本号不一致，可能生成patchInfo流程有问题，请检查";
            GameDebug.LogError(stale);
            if (_latestResConfig is null || _latestResConfig.Version != resPatchInfo.EndVer)
            {
                // Nothing to make the patch again from: failing beats reporting a patch as applied.
                update.ThrowFatalException(stale);
                return;
            }
            var again = GeneratePatchInfo(current, _latestResConfig);
            if (again is null)
            {
                onFinish?.Invoke();
                return;
            }
            resPatchInfo = again;
        }
        if (resPatchInfo.EndVer == current.Version)
        {
            onFinish?.Invoke();
            return;
        }
        LogMgr.SendLog(1);
        LogMgr.UpdateGameStartLog(GameVersion.ResVersion, string.Format(CultureInfo.InvariantCulture, "1.{0}.{1}.{2}", GameVersion.frameworkVersion, GameVersion.dllVersion, resPatchInfo.EndVer));
        RemoveOutdatedAsset(resPatchInfo);
        update.StartCoroutine(DownloadAssetBatch(resPatchInfo, onFinish));
    }

    /// <summary>Drops the bundles the new manifest no longer lists: entries first (saved), then their files.</summary>
    public void RemoveOutdatedAsset(ResPatchInfo resPatchInfo)
    {
        var current = update._curResConfig!;
        foreach (var name in resPatchInfo.removeList)
        {
            if (current.GetResInfo(name) is not { } info) continue;
            current.Manifest.Remove(name);
            if (!info.isPackageRes) _pendingDeletes.Add(info.GetABPath(GameResPath.bundleRoot));
        }
        SaveAndFlushDeletes();
    }

    /// <summary>
    /// Saves the manifest once the bundles it names are on the disk, and only then deletes the files the saved
    /// manifest no longer names.
    /// </summary>
    internal bool SaveAndFlushDeletes()
    {
        _sinceSave.Restart();
        if (_unsyncedFile is not null) UpdateFiles.SyncFileSystem(_unsyncedFile);
        _unsyncedFile = null;
        if (!update.SaveResConfig()) return false;
        foreach (var path in _pendingDeletes)
        {
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogError(e.Message); }
        }
        _pendingDeletes.Clear();
        return true;
    }

    private IEnumerator DownloadAssetBatch(ResPatchInfo patch, Action? onFinish)
    {
        update.PrintInfo("准备游戏资源下载中");
        if (!update.ValidateStorageSpace(patch.TotalFileSize))
        {
            SaveAndFlushDeletes();
            yield break;
        }
        OnBeginResUpdate?.Invoke();
        var watch = Stopwatch.StartNew();
        var root = update.GetCDNBundleRoot();
        var current = update._curResConfig!;
        _finishedCount = 0;
        _transfers.Clear();
        _remainingSize = patch.TotalFileSize;
        var queue = new Queue<ResInfo>();
        int alreadyUpdated = 0;
        foreach (var info in patch.updateList)
        {
            var old = current.GetResInfo(info.bundleName);
            bool present = old is not null && old.CRC == info.CRC &&
                (update._packageResConfig?.GetResInfo(info.bundleName)?.CRC == info.CRC || File.Exists(info.GetABPath(GameResPath.bundleRoot)));
            if (present)
            {
                _remainingSize -= info.size;
                alreadyUpdated++;
            }
            else if (current.isMiniRes && update._miniResConfig?.replaceResConfig.ContainsKey(info.bundleName) == true)
            {
                // A small install takes the entry now and the bundle on demand.
                _remainingSize -= info.size;
                current.Manifest[info.bundleName] = info;
            }
            else
            {
                queue.Enqueue(info);
            }
        }
        int toDownload = queue.Count;
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture,
            "Begin Download Asset:\n 已更新过的资源数:{0}\n 需要进入游戏前更新资源数:{1}\n 游戏运行时需下载的小包资源数:{2}\n 更新资源总数:{3}\n",
            alreadyUpdated, toDownload, update._miniResConfig?.replaceResConfig.Count ?? 0, patch.updateList.Count));
        ZipManager.Instance?.StarWork();
        long shownTotal = Math.Max(_remainingSize, 0);
        AssetUpdate.ShowProgress(_remainingSize, shownTotal);
        while (_finishedCount < toDownload)
        {
            // A place frees once a body has arrived, so the next transfer overlaps the checks and the rename.
            _transfers.RemoveAll(t => !t.OnNetwork);
            while (queue.Count > 0 && _transfers.Count < AssetUpdate.MAX_DOWNLOADCOUNT)
            {
                var transfer = new AssetUpdate.FileResult();
                _transfers.Add(transfer);
                update.StartCoroutine(DownloadAssetTask(root, queue.Dequeue(), transfer));
            }
            yield return null;
            AssetUpdate.ShowProgress(_remainingSize, shownTotal);
            if (_sinceSave.Elapsed.TotalSeconds >= SaveEverySeconds) SaveAndFlushDeletes();
        }
        GameLauncherViewController.ResetTipsObj();
        ZipManager.Instance?.StopWork();
        var before = GameVersion.ResVersion;
        if (!update._fatalError)
        {
            LogMgr.SendLog(2);
            update.PrintInfo("下载资源完成，正在加载游戏资源");
            current.Version = patch.EndVer;
            current.svnVersion = patch.EndSvnVer;
            current.lz4CRC = patch.EndLz4CRC;
            current.lzmaCRC = patch.EndLzmaCRC;
        }
        bool saved = SaveAndFlushDeletes();
        if (current.isMiniRes) update.SaveMiniResConfig();
        watch.Stop();
        var t = watch.Elapsed;
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "下载更新资源总耗时:{0:00}:{1:00}:{2:00}:{3:00}", t.Hours, t.Minutes, t.Seconds, t.Milliseconds / 10));
        LogMgr.SendLog(3);
        LogMgr.UpdateGameEndLog(before, GameVersion.ResVersion, !update._fatalError, patch.TotalFileSize);
        if (!update._fatalError && !saved) update.ThrowFatalException("Save Asset Error: " + AssetUpdate.PersistentPath(GameResPath.RESCONFIG_FILE));
        if (!update._fatalError) onFinish?.Invoke();
        OnFinishResUpdate?.Invoke();
    }

    private IEnumerator DownloadAssetTask(string remoteRoot, ResInfo newResInfo, AssetUpdate.FileResult result)
    {
        var url = newResInfo.GetRemotePath(remoteRoot);
        var target = newResInfo.GetABPath(GameResPath.bundleRoot);
        bool zip = newResInfo.remoteZipType == CompressType.CustomZip;
        yield return update.DownloadFileRoutine(url, zip ? target + ".zip" : target, result, durable: false);
        if (result.Download is not { } download)
        {
            OnDownloadAssetError(newResInfo, result.WriteFailed ? "Save Asset Error: " + target + "\n" + result.Error : result.Error!);
            yield break;
        }
        if (AssetUpdate.CheckDigest(newResInfo, download, url) is { } mismatch)
        {
            download.Discard();
            OnDownloadAssetError(newResInfo, mismatch);
            yield break;
        }
        if (!zip)
        {
            try { download.Commit(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                OnDownloadAssetError(newResInfo, "Save Asset Error: " + target + "\n" + e.Message);
                yield break;
            }
            OnDownloadAssetFinish(newResInfo);
            yield break;
        }
        bool extracted = false;
        string? zipError = null;
        var folder = Path.GetDirectoryName(GameResPath.bundleRoot + "/" + newResInfo.bundleName)!;
        ZipManager.Instance!.Extract(download.TempPath, folder, _ => extracted = true, e => zipError = e.Message);
        while (!extracted && zipError is null) yield return null;
        download.Discard();
        // The archive must have held the bundle itself; the manifest would otherwise name a file that is not there.
        if (zipError is null && !File.Exists(target)) zipError = "the archive does not hold " + Path.GetFileName(target);
        if (zipError is not null)
        {
            OnDownloadAssetError(newResInfo, string.Format(CultureInfo.InvariantCulture, "ZipExtract url:{0} error:{1}", url, zipError));
            yield break;
        }
        OnDownloadAssetFinish(newResInfo);
    }

    /// <summary>Takes the new entry into the manifest; the old file goes once a saved manifest names the new one.</summary>
    private void OnDownloadAssetFinish(ResInfo newResInfo)
    {
        newResInfo.isPackageRes = false;
        var current = update._curResConfig!;
        if (current.GetResInfo(newResInfo.bundleName) is { isPackageRes: false } old && old.CRC != newResInfo.CRC)
            _pendingDeletes.Add(old.GetABPath(GameResPath.bundleRoot));
        current.Manifest[newResInfo.bundleName] = newResInfo;
        _unsyncedFile = newResInfo.GetABPath(GameResPath.bundleRoot);
        _finishedCount++;
        _remainingSize -= newResInfo.size;
    }

    /// <summary>Counts the bundle done (so the batch reaches its end and saves), then the fatal error.</summary>
    private void OnDownloadAssetError(ResInfo newResInfo, string error)
    {
        _finishedCount++;
        _remainingSize -= newResInfo.size;
        update.ThrowFatalException(error);
    }
}
