namespace Morva.Host.Assets;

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
