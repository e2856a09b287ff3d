using Morva.Engine;

namespace Morva.Host.Assets;

/// <summary>Load priorities: lower loads first.</summary>
public static class AssetLoadPriority
{
    public const float SceneConfig = 87;
    public const float Model = 89;
    public const float Scene2DTitleMap = 90;
    public const float Default = 100;
    public const float Cache = 101;

    /// <summary>A bundle a small install has just fetched.</summary>
    public const float MiniResDownloaded = 0;
}

/// <summary>Results reported to callers of the resource facade.</summary>
public enum LoadErrorCode
{
    None = 0,
    BundleLoadFail = 1,
    AssetLoadFail = 2,
    Cancel = 3,
}

public enum LoadMode
{
    EditorLocal = 0,
    Assetbundle = 1,
}

public delegate void OnLoadFinish(EngineObject? asset);

public delegate void OnLoadError(LoadErrorCode code);

/// <summary>A caller's handle of one queued load; <see cref="Dispose"/> cancels it for this caller. Main thread.</summary>
public sealed class AssetHandler
{
    public bool disposed;
    public readonly string assetName;
    public readonly string assetPath;
    public readonly Type type;
    public OnLoadError? onError;
    public OnLoadFinish? onFinish;
    /// <summary>Called when the queue is cleared under the load; without it the load completes with no asset.</summary>
    public Action? onCancel;

    internal AssetHandler(string path, string assetName, Type type, OnLoadFinish? onFinish, OnLoadError? onError, Action? onCancel)
    {
        assetPath = path;
        this.assetName = assetName;
        this.type = type;
        this.onFinish = onFinish;
        this.onError = onError;
        this.onCancel = onCancel;
    }

    public void Excute(EngineObject? asset)
    {
        if (!disposed) onFinish?.Invoke(asset);
    }

    public void OnError(LoadErrorCode code = LoadErrorCode.AssetLoadFail)
    {
        if (!disposed) onError?.Invoke(code);
    }

    internal void OnCancel()
    {
        if (disposed) return;
        if (onCancel is not null) onCancel();
        else onFinish?.Invoke(null);
    }

    public void Dispose()
    {
        disposed = true;
        onError = null;
        onFinish = null;
        onCancel = null;
    }

    public override string ToString() =>
        "Target: " + (onFinish?.Target?.ToString() ?? "Null") + ",Method: " + (onFinish?.Method.Name ?? "Null");
}

/// <summary>The one pending load of a bundle and every caller waiting for it, in arrival order.</summary>
public sealed class AssetLoadRequest(string bundleName)
{
    public readonly string bundleName = bundleName;
    public readonly List<AssetHandler> Handlers = new();

    /// <summary>Waiting for a small install to fetch the bundle (not in the queue meanwhile).</summary>
    internal bool waitingDownload;

    public bool IsValid => Handlers.Exists(h => !h.disposed);

    public AssetHandler AddHandler(string path, string assetName, Type type, OnLoadFinish? onFinish, OnLoadError? onError, Action? onCancel = null)
    {
        var handler = new AssetHandler(path, assetName, type, onFinish, onError, onCancel);
        Handlers.Add(handler);
        return handler;
    }

    public void RemoveHandler(AssetHandler handler) => Handlers.Remove(handler);

    /// <summary>Runs <paramref name="call"/> for each live handler, including ones added meanwhile; a throwing handler is logged and the rest still run.</summary>
    internal void ForEachLive(Action<AssetHandler> call)
    {
        for (int i = 0; i < Handlers.Count; i++)
        {
            var h = Handlers[i];
            if (h.disposed) continue;
            try { call(h); }
            catch (Exception e) { Core.GameDebug.LogException(e); }
        }
    }
}
