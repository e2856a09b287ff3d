using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Lua;

namespace Morva.Host.Media;

/// <summary>
/// The voice cloud for the scripts: uploads run on worker threads and their results wait in a queue that
/// <see cref="CallUpdate"/> hands to the upload callback once per frame; downloads go through the asset
/// update's file fetch and answer on the main thread. Main thread, except <see cref="OnUploadFinish"/>.
/// </summary>
public static class QiniuCloud
{
    private static LuaFunction? luaUploadCallback;
    private static LuaFunction? luaDownloadCallback;
    private static readonly Queue<(string Key, bool Ok)> uploadFinishQueue = new();
    private static readonly Lock QueueLock = new();

    static QiniuCloud() => RunState.Join(static () =>
    {
        // The state they belonged to has gone with its run.
        luaUploadCallback = null;
        luaDownloadCallback = null;
        lock (QueueLock) uploadFinishQueue.Clear();
    });

    /// <summary>Releases the callback held before and keeps <paramref name="func"/> (nil clears it).</summary>
    public static void SetUploadCallback(LuaFunction? func) => LuaReference.Replace(ref luaUploadCallback, func);

    public static void SetDownloadCallback(LuaFunction? func) => LuaReference.Replace(ref luaDownloadCallback, func);

    /// <summary>No effect: the domain and the bucket come from the settings.</summary>
    public static void SetAppID(string? domain, string? bucket) { }

    /// <summary>
    /// Starts the upload of the file under <paramref name="key"/> (a new GUID when empty); the upload callback
    /// gets (key, ok) in a later frame, also (key, false) when the file cannot be read.
    /// </summary>
    public static void UploadFile(string? filePath, string? key)
    {
        var bytes = string.IsNullOrEmpty(filePath) ? null : FileHelper.ReadAllBytes(filePath);
        if (bytes is null)
        {
            if (string.IsNullOrEmpty(filePath)) GameDebug.LogError("QiniuCloud.UploadFile: no file named");
            OnUploadFinish(false, key ?? "");
            return;
        }
        QiNiuSaveFileThreadTask.SaveFileToQiNiu(new ByteArray(bytes), bytes.Length, GameConfig.QINIU_BUCKET, key, true, OnUploadFinish);
    }

    /// <summary>Fetches the object once by its signed link; the download callback gets (key, request) or (key, nil), at once for an empty key.</summary>
    public static void DownloadFile(string? key)
    {
        key ??= "";
        var link = QiNiuFileExt.GetFileUrl(GameConfig.QINIU_DOMAIN, key, null, null);
        var update = AssetUpdate.Instance;
        if (link.Length == 0 || update is null || !update)
        {
            if (link.Length > 0) GameDebug.LogError("QiniuCloud.DownloadFile: no file fetch is running");
            OnDownloadFinish(key, null);
            return;
        }
        update.LoadFileByWWW(link, request => OnDownloadFinish(key, request), _ =>
        {
            GameDebug.LogError("QiniuCloud.DownloadFile: the download of " + key + " failed");
            OnDownloadFinish(key, null);
        }, 1, 0.5f, true);
    }

    /// <summary>Queues a finished upload; any thread.</summary>
    public static void OnUploadFinish(bool isSucc, string key)
    {
        lock (QueueLock) uploadFinishQueue.Enqueue((key, isSucc));
    }

    /// <summary>Hands every queued upload result to the upload callback, oldest first; results without a callback are dropped. Once per frame.</summary>
    public static void CallUpdate()
    {
        while (true)
        {
            (string Key, bool Ok) item;
            lock (QueueLock)
            {
                if (!uploadFinishQueue.TryDequeue(out item)) return;
            }
            if (luaUploadCallback is not { IsReleased: false } f) continue;
            try { f.Call(item.Key, item.Ok); }
            catch (LuaException e) { GameDebug.LogError("QiniuCloud upload callback: " + e.Message); }
        }
    }

    /// <summary>Releases both script callbacks; the script host calls it while the state is open.</summary>
    public static void ReleaseCallbacks()
    {
        LuaReference.Replace(ref luaUploadCallback, null);
        LuaReference.Replace(ref luaDownloadCallback, null);
    }

    private static void OnDownloadFinish(string key, WWW? request)
    {
        if (luaDownloadCallback is not { IsReleased: false } f) return;
        try { f.Call(key, request); }
        catch (LuaException e) { GameDebug.LogError("QiniuCloud download callback: " + e.Message); }
    }
}
