using Morva.Host.Core;

namespace Morva.Host.Media;

/// <summary>One voice upload on a thread of its own; its completion runs on that thread too. It declares itself
/// finished when the put has reported, so the thread manager retires it.</summary>
public sealed class QiNiuSaveFileThreadTask : ThreadTask
{
    public Action<bool, string>? onPutFinished;
    public volatile bool isSuccessed;
    public string? key;

    private QiNiuSaveFileThreadTask(ByteArray bytes, int size, string scope, string? key, bool overwrite, Action<bool, string>? onPutFinished)
    {
        this.onPutFinished = onPutFinished;
        _targetAction = task =>
        {
            QiNiuFileExt.PutFileBuf(bytes, size, scope, key, overwrite, OnPutFinished);
            task.SetFinished();
        };
    }

    /// <summary>Lists the upload with the thread manager, which starts it at its next poll. Main thread.</summary>
    public static QiNiuSaveFileThreadTask SaveFileToQiNiu(ByteArray byteArray, int buffSize, string scope, string? key, bool overwrite, Action<bool, string>? onPutFinished)
    {
        var task = new QiNiuSaveFileThreadTask(byteArray, buffSize, scope, key, overwrite, onPutFinished);
        ThreadManager.Instance.AddThread(task);
        return task;
    }

    private void OnPutFinished(bool ok, string usedKey)
    {
        isSuccessed = ok;
        key = usedKey;
        onPutFinished?.Invoke(ok, usedKey);
    }
}
