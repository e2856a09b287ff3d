using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.Network;

namespace Morva.Host.Assets;

public sealed partial class AssetUpdate
{
    // A kill mid-batch then re-downloads at most this much time's worth of bundles.
    private const double SaveEverySeconds = 2;

    internal ResConfig? _latestResConfig;
    private int _finishedCount;
    // The bundle downloads begun and not yet past their network part; at most MAX_DOWNLOADCOUNT.
    private readonly List<FileResult> _transfers = new();
    private long _remainingSize;
    private readonly Stopwatch _sinceSave = new();
    internal string? _unsyncedFile;
    private readonly List<string> _pendingDeletes = new();

    public event Action? OnBeginResUpdate;
    public event Action? OnFinishResUpdate;

    /// <summary>The CDN root in use followed by "/res".</summary>
    public string GetCDNBundleRoot() => UpdateUrls.BundleRoot(_cdnUrlRoot);

    /// <summary>Fetches the newer resource manifest and downloads the changed bundles; at once <paramref name="onFinish"/> when current.</summary>
    public void UpdateGameRes(Action onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        if ((_curResConfig?.Version ?? 0) < (_versionConfig?.resVersion ?? 0)) StartCoroutine(FetchLastestResConfig(onFinish));
        else onFinish();
    }

    private IEnumerator FetchLastestResConfig(Action onFinish)
    {
        PrintInfo("获取最新游戏资源版本信息");
        byte[]? body = null;
        string? error = null;
        yield return DownloadRoutine(UpdateUrls.ResManifest(_cdnUrlRoot, _versionConfig!.resVersion), r => body = r.bytes, e => error = e);
        if (error is not null)
        {
            ThrowFatalException(error);
            yield break;
        }
        _latestResConfig = ResConfig.ReadFile(body, true);
        if (_latestResConfig is null)
        {
            GameDebug.LogError("Fetch resConfig is null");
            ThrowFatalException("未找到有效的资源下载地址，请保持网络通畅");
            yield break;
        }
        AutoUpgrade = NetworkType() == PlatformAPI.NET_STATE_WIFI ? AutoUpgradeType.WIFI : AutoUpgradeType.NONE;
        var patch = GeneratePatchInfo(_curResConfig, _latestResConfig);
        if (patch is null)
        {
            PrintInfo("PatchInfo为空,没有需要更新的资源");
            onFinish();
            yield break;
        }
        if (UploadDataManager.Instance != null) UploadDataManager.Instance!.patchSize = patch.TotalFileSize;
        yield return ConfirmUpdateSize(patch.TotalFileSize, skip: _curResConfig?.isMiniRes == true);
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
        var current = _curResConfig!;
        if (resPatchInfo.CurVer != current.Version)
        {
            const string stale = "取得的patchInfo与本地resConfig版本号不一致，可能生成patchInfo流程有问题，请检查";
            GameDebug.LogError(stale);
            if (_latestResConfig is null || _latestResConfig.Version != resPatchInfo.EndVer)
            {
                // Nothing to make the patch again from: failing beats reporting a patch as applied.
                ThrowFatalException(stale);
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
        StartCoroutine(DownloadAssetBatch(resPatchInfo, onFinish));
    }

    /// <summary>Drops the bundles the new manifest no longer lists: entries first (saved), then their files.</summary>
    public void RemoveOutdatedAsset(ResPatchInfo resPatchInfo)
    {
        var current = _curResConfig!;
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
    private bool SaveAndFlushDeletes()
    {
        _sinceSave.Restart();
        if (_unsyncedFile is not null) UpdateFiles.SyncFileSystem(_unsyncedFile);
        _unsyncedFile = null;
        if (!SaveResConfig()) return false;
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
        PrintInfo("准备游戏资源下载中");
        if (!ValidateStorageSpace(patch.TotalFileSize))
        {
            SaveAndFlushDeletes();
            yield break;
        }
        OnBeginResUpdate?.Invoke();
        var watch = Stopwatch.StartNew();
        var root = GetCDNBundleRoot();
        var current = _curResConfig!;
        _finishedCount = 0;
        _transfers.Clear();
        _remainingSize = patch.TotalFileSize;
        var queue = new Queue<ResInfo>();
        int alreadyUpdated = 0;
        foreach (var info in patch.updateList)
        {
            var old = current.GetResInfo(info.bundleName);
            bool present = old is not null && old.CRC == info.CRC &&
                (_packageResConfig?.GetResInfo(info.bundleName)?.CRC == info.CRC || File.Exists(info.GetABPath(GameResPath.bundleRoot)));
            if (present)
            {
                _remainingSize -= info.size;
                alreadyUpdated++;
            }
            else if (current.isMiniRes && _miniResConfig?.replaceResConfig.ContainsKey(info.bundleName) == true)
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
            alreadyUpdated, toDownload, _miniResConfig?.replaceResConfig.Count ?? 0, patch.updateList.Count));
        ZipManager.Instance?.StarWork();
        long shownTotal = Math.Max(_remainingSize, 0);
        ShowProgress(_remainingSize, shownTotal);
        while (_finishedCount < toDownload)
        {
            // A place frees once a body has arrived, so the next transfer overlaps the checks and the rename.
            _transfers.RemoveAll(t => !t.OnNetwork);
            while (queue.Count > 0 && _transfers.Count < MAX_DOWNLOADCOUNT)
            {
                var transfer = new FileResult();
                _transfers.Add(transfer);
                StartCoroutine(DownloadAssetTask(root, queue.Dequeue(), transfer));
            }
            yield return null;
            ShowProgress(_remainingSize, shownTotal);
            if (_sinceSave.Elapsed.TotalSeconds >= SaveEverySeconds) SaveAndFlushDeletes();
        }
        GameLauncherViewController.ResetTipsObj();
        ZipManager.Instance?.StopWork();
        var before = GameVersion.ResVersion;
        if (!_fatalError)
        {
            LogMgr.SendLog(2);
            PrintInfo("下载资源完成，正在加载游戏资源");
            current.Version = patch.EndVer;
            current.svnVersion = patch.EndSvnVer;
            current.lz4CRC = patch.EndLz4CRC;
            current.lzmaCRC = patch.EndLzmaCRC;
        }
        bool saved = SaveAndFlushDeletes();
        if (current.isMiniRes) SaveMiniResConfig();
        watch.Stop();
        var t = watch.Elapsed;
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "下载更新资源总耗时:{0:00}:{1:00}:{2:00}:{3:00}", t.Hours, t.Minutes, t.Seconds, t.Milliseconds / 10));
        LogMgr.SendLog(3);
        LogMgr.UpdateGameEndLog(before, GameVersion.ResVersion, !_fatalError, patch.TotalFileSize);
        if (!_fatalError && !saved) ThrowFatalException("Save Asset Error: " + PersistentPath(GameResPath.RESCONFIG_FILE));
        if (!_fatalError) onFinish?.Invoke();
        OnFinishResUpdate?.Invoke();
    }

    private IEnumerator DownloadAssetTask(string remoteRoot, ResInfo newResInfo, FileResult result)
    {
        var url = newResInfo.GetRemotePath(remoteRoot);
        var target = newResInfo.GetABPath(GameResPath.bundleRoot);
        bool zip = newResInfo.remoteZipType == CompressType.CustomZip;
        yield return DownloadFileRoutine(url, zip ? target + ".zip" : target, result, durable: false);
        if (result.Download is not { } download)
        {
            OnDownloadAssetError(newResInfo, result.WriteFailed ? "Save Asset Error: " + target + "\n" + result.Error : result.Error!);
            yield break;
        }
        if (CheckDigest(newResInfo, download, url) is { } mismatch)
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

    /// <summary>Null when the body matches its entry: by MD5, or by size when the entry carries no digest.</summary>
    private static string? CheckDigest(ResInfo info, UpdateDownload download, string url)
    {
        if (!string.IsNullOrEmpty(info.MD5))
            return download.MD5 == info.MD5 ? null : string.Format(CultureInfo.InvariantCulture, Md5MismatchFormat, url, info.MD5, download.MD5);
        return download.bytesDownloaded == info.size ? null
            : string.Format(CultureInfo.InvariantCulture, "url:{0} size {1}|{2}", url, info.size, download.bytesDownloaded);
    }

    /// <summary>Takes the new entry into the manifest; the old file goes once a saved manifest names the new one.</summary>
    private void OnDownloadAssetFinish(ResInfo newResInfo)
    {
        newResInfo.isPackageRes = false;
        var current = _curResConfig!;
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
        ThrowFatalException(error);
    }
}
