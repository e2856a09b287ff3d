using System.Collections;
using System.Globalization;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.Assets;

public sealed partial class AssetManager
{
    /// <summary>How many bundle loads run together.</summary>
    internal int _maxProcessCount = 8;

    [NonSerialized] private LoadPriorityQueue? _loadingQueue;
    [NonSerialized] private Dictionary<string, AssetLoadRequest>? _loadRequestDic;
    [NonSerialized] private HashSet<AssetLoadRequest>? _processingRequests;
    [NonSerialized] private Dictionary<string, AssetBundleCreateRequest>? _createBundleRequestDic;
    [NonSerialized] private bool processingActive;

    /// <summary>
    /// Queues a load of the asset (its type from the name when <paramref name="type"/> is null). Every
    /// asset asked from a bundle while its request waits joins that request; the first request's
    /// priority decides. The result reaches <paramref name="onFinish"/>, or <paramref name="onError"/>
    /// with <see cref="LoadErrorCode.BundleLoadFail"/> (no record, no file, download declined) or
    /// <see cref="LoadErrorCode.AssetLoadFail"/>; a cleared queue calls <paramref name="onCancel"/>, or
    /// <paramref name="onFinish"/> with null without one.
    /// </summary>
    public AssetHandler LoadAssetAsync(string path, OnLoadFinish? onFinish, OnLoadError? onError, Type? type, float priority, Action? onCancel = null)
    {
        var parsed = AssetNameInfo.ParseAssetPath(path);
        type ??= AssetType.GetAssetType(parsed.assetName);
        _loadingQueue ??= new LoadPriorityQueue();
        _loadRequestDic ??= new Dictionary<string, AssetLoadRequest>(32, StringComparer.Ordinal);
        var bundleName = parsed.bundleName;
        bool missing = AssetUpdate.Instance?.ValidateMiniRes(bundleName) == true;

        AssetHandler handler;
        if (_loadRequestDic.TryGetValue(bundleName, out var request))
        {
            handler = request.AddHandler(path, parsed.assetName, type, onFinish, onError, onCancel);
        }
        else
        {
            request = new AssetLoadRequest(bundleName);
            handler = request.AddHandler(path, parsed.assetName, type, onFinish, onError, onCancel);
            _loadRequestDic[bundleName] = request;
            if (!missing) _loadingQueue.Enqueue(bundleName, priority);
        }
        if (missing) AskMiniResDownload(request);
        ProcessLoadQueue();
        return handler;
    }

    private void AskMiniResDownload(AssetLoadRequest request)
    {
        bool alreadyWaiting = request.waitingDownload;
        request.waitingDownload = true;
        bool taken = AssetUpdate.Instance?.SlientDownloadMiniRes(request, () => OnMiniResDownloaded(request)) == true;
        // A download taken for an earlier caller still ends in the completion.
        if (taken || alreadyWaiting) return;
        // Nothing would ever queue a declined request: fail it now.
        request.waitingDownload = false;
        if (_loadRequestDic!.TryGetValue(request.bundleName, out var r) && ReferenceEquals(r, request)) _loadRequestDic.Remove(request.bundleName);
        request.ForEachLive(h => h.OnError(LoadErrorCode.BundleLoadFail));
    }

    private void OnMiniResDownloaded(AssetLoadRequest request)
    {
        if (!request.waitingDownload) return;
        request.waitingDownload = false;
        _loadingQueue!.Enqueue(request.bundleName, AssetLoadPriority.MiniResDownloaded);
        ProcessLoadQueue();
    }

    private void ProcessLoadQueue()
    {
        if (processingActive || _loadingQueue is null || _loadingQueue.Count == 0) return;
        processingActive = true;
        StartCoroutine(Dispatch());
    }

    private IEnumerator Dispatch()
    {
        _processingRequests ??= new HashSet<AssetLoadRequest>();
        _createBundleRequestDic ??= new Dictionary<string, AssetBundleCreateRequest>(StringComparer.Ordinal);
        while (true)
        {
            yield return null;
            int free = _maxProcessCount - _processingRequests.Count;
            for (int i = 0; i < free && _loadingQueue!.TryDequeue(out var name); i++)
            {
                if (!_loadRequestDic!.TryGetValue(name, out var request) || _processingRequests.Contains(request)) continue;
                _processingRequests.Add(request);
                StartCoroutine(LoadRoutine(request));
            }
            if (_loadingQueue!.Count == 0)
            {
                processingActive = false;
                yield break;
            }
        }
    }

    private IEnumerator LoadRoutine(AssetLoadRequest request)
    {
        var name = request.bundleName;
        AssetBundleInfo? entry = null;
        List<string> deps = [];
        try
        {
            if (!request.IsValid) yield break;
            var config = curResConfig;
            var info = config?.GetResInfo(name);
            if (info is null)
            {
                GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "加载失败，没有<{0}>资源的信息", name));
                request.ForEachLive(h => h.OnError(LoadErrorCode.BundleLoadFail));
                yield break;
            }
            entry = GetOrCreateEntry(name);
            entry.AddLoadingCount();
            if (info.Dependencies.Count > 0) deps = config!.GetAllDependencies(name);
            foreach (var dep in deps) GetOrCreateEntry(dep).AddLoadingCount();

            // Every open, the bundle's own included, starts before any is waited on; assets are
            // only loaded once the dependencies they refer to are open.
            foreach (var dep in deps)
            {
                if (GetOrCreateEntry(dep).assetBundle != null) continue;
                if (config!.GetResInfo(dep) is not { } depInfo) GameDebug.LogError("refResInfo is null: " + dep);
                else StartOpen(dep, depInfo);
            }
            if (entry.assetBundle == null) StartOpen(name, info);
            foreach (var dep in deps)
            {
                var depEntry = GetOrCreateEntry(dep);
                if (depEntry.assetBundle != null || !_createBundleRequestDic!.TryGetValue(dep, out var open)) continue;
                while (!open.isDone) yield return null;
                FinishOpen(depEntry, open);
            }
            if (entry.assetBundle == null)
            {
                var open = StartOpen(name, info);
                while (!open.isDone) yield return null;
                FinishOpen(entry, open);
            }
            if (!entry.HasCache && entry.CacheAllAssetAsync() is { } all)
            {
                while (!all.isDone) yield return null;
                entry.SetCache(all.allAssets);
            }
            Complete(request, entry);
        }
        finally
        {
            if (entry is not null)
            {
                entry.DelLoaingCount();
                foreach (var dep in deps) GetEntry(dep)?.DelLoaingCount();
            }
            _processingRequests?.Remove(request);
            if (_loadRequestDic!.TryGetValue(name, out var r) && ReferenceEquals(r, request)) _loadRequestDic.Remove(name);
        }
    }

    private static void Complete(AssetLoadRequest request, AssetBundleInfo entry)
    {
        if (!entry.HasCache)
        {
            var code = entry.assetBundle == null ? LoadErrorCode.BundleLoadFail : LoadErrorCode.AssetLoadFail;
            request.ForEachLive(h => h.OnError(code));
            return;
        }
        request.ForEachLive(h =>
        {
            var asset = entry.FindAsset(h.assetName, h.type);
            if (asset != null) h.Excute(asset);
            else h.OnError(LoadErrorCode.AssetLoadFail);
        });
    }

    /// <summary>The open in flight for the bundle, or a new one entered in the table.</summary>
    private AssetBundleCreateRequest StartOpen(string bundleName, ResInfo info)
    {
        if (_createBundleRequestDic!.TryGetValue(bundleName, out var open)) return open;
        open = AssetBundle.LoadFromFileAsync(info.loadPath);
        _createBundleRequestDic[bundleName] = open;
        return open;
    }

    private void FinishOpen(AssetBundleInfo entry, AssetBundleCreateRequest open)
    {
        StoreOpened(entry, open.assetBundle, "加载AssetBundle失败: {0}");
        if (_createBundleRequestDic!.TryGetValue(entry.bundleName, out var o) && ReferenceEquals(o, open))
            _createBundleRequestDic.Remove(entry.bundleName);
    }

    /// <summary>
    /// Empties the queue: UI bundles ("ui/") are queued again at priority 100; every other queued
    /// request is cancelled for its callers and removed. Running requests and those waiting for a
    /// small-install download are not touched.
    /// </summary>
    public void CleanLoadQueue()
    {
        if (_loadingQueue is null || _loadRequestDic is null) return;
        var kept = new LoadPriorityQueue();
        while (_loadingQueue.TryDequeue(out var name))
        {
            if (name.Contains("ui/", StringComparison.Ordinal))
            {
                kept.Enqueue(name, AssetLoadPriority.Default);
                continue;
            }
            if (!_loadRequestDic.TryGetValue(name, out var request) || request.waitingDownload) continue;
            if (_processingRequests?.Contains(request) == true) continue;
            _loadRequestDic.Remove(name);
            request.ForEachLive(h => h.OnCancel());
        }
        _loadingQueue = kept;
        ProcessLoadQueue();
    }
}
