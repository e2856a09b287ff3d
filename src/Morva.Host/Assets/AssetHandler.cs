using Morva.Engine;

namespace Morva.Host.Assets;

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
