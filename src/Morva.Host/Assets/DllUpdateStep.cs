using System.Collections;
using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Packaging;

namespace Morva.Host.Assets;

/// <summary>
/// The code-module step of <see cref="AssetUpdate"/>: when the version record names a newer code-module manifest
/// than the shared local one, downloads the changed modules into the backup folder and installs them as one staged
/// set; the launcher then restarts the app. Main thread.
/// </summary>
internal sealed class DllUpdateStep(AssetUpdate update)
{
    /// <summary>
    /// True when the code modules are current (or not updatable here): the launcher goes on at once. False when
    /// the code-module step has started; it ends in <paramref name="onFinish"/> (the restart) or a fatal error.
    /// </summary>
    public bool ValidateDllVersion(Action onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        if (!AssetUpdate.IsSupportUpdateDllPlatform()) return true;
        long local = update._dllVersion?.Version ?? 0;
        int target = update._versionConfig?.dllVersion ?? 0;
        Debug.Log("jiancha----_dllVersion.Version:" + local.ToString(CultureInfo.InvariantCulture) + " _versionConfig.dllVersion:" + target.ToString(CultureInfo.InvariantCulture));
        if (local >= target) return true;
        update.StartCoroutine(DllVersionRoutine(target, onFinish));
        return false;
    }

    public static string GetBackupDllPath(DllInfo info) => GameResPath.dllBackupRoot + "/" + info.ToFileName();

    public static void ClearBackupDllFile()
    {
        if (Directory.Exists(GameResPath.dllBackupRoot)) AssetUpdate.Guarded("ClearBackupDllFile", () => Directory.Delete(GameResPath.dllBackupRoot, true));
    }

    private IEnumerator DllVersionRoutine(int target, Action onFinish)
    {
        update.PrintInfo("获取程序版本信息");
        string? text = null, error = null;
        yield return update.DownloadRoutine(UpdateUrls.DllManifest(update._cdnUrlRoot, target), r => text = r.text, e => error = e);
        if (error is not null)
        {
            update.ThrowFatalException(error);
            yield break;
        }
        var next = DllVersion.Parse(text);
        if (next is null)
        {
            update.ThrowFatalException("DllVersion is null");
            yield break;
        }
        var queue = new Queue<DllInfo>();
        long total = 0;
        foreach (var (key, info) in next.Manifest)
        {
            if (SameAsInstalled(key, info)) continue;
            // A module an interrupted run left behind is reused only when it is whole.
            var backup = GetBackupDllPath(info);
            if (File.Exists(backup) && AssetUpdate.SafeHashFile(backup) == info.MD5) continue;
            queue.Enqueue(info);
            total += info.size;
            GameDebug.Log("加入dll更新队列 " + info.dllName);
        }
        yield return update.ConfirmUpdateSize(total);
        yield return UpdateDllFile(next, queue, total, onFinish);
    }

    private bool SameAsInstalled(string key, DllInfo info) =>
        update._dllVersion?.Manifest is { } m && m.TryGetValue(key, out var old) && old is not null && old.MD5 == info.MD5;

    private IEnumerator UpdateDllFile(DllVersion next, Queue<DllInfo> queue, long total, Action onFinish)
    {
        if (!update.PackagingReady()) yield break;
        if (!update.ValidateStorageSpace(total)) yield break;
        long remaining = total;
        AssetUpdate.ShowProgress(remaining, total);
        while (queue.Count > 0)
        {
            var info = queue.Dequeue();
            var url = UpdateUrls.DllFile(update._cdnUrlRoot, info);
            var path = GetBackupDllPath(info);
            var result = new AssetUpdate.FileResult();
            yield return update.DownloadFileRoutine(url, path, result);
            if (result.WriteFailed)
            {
                GameDebug.LogError("Save Dll Error: " + path + "\n" + result.Error);
            }
            else if (result.Download is null)
            {
                update.ThrowFatalException(result.Error!);
                yield break;
            }
            else if (result.Download.MD5 != info.MD5)
            {
                result.Download.Discard();
                update.ThrowFatalException(string.Format(CultureInfo.InvariantCulture, AssetUpdate.Md5MismatchFormat, url, info.MD5, result.Download.MD5));
                yield break;
            }
            else
            {
                try
                {
                    result.Download.Commit();
                    GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "写入dll文件:{0}", path));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    GameDebug.LogError("Save Dll Error: " + path + "\n" + e.Message);
                }
            }
            remaining -= info.size;
            yield return null;
            AssetUpdate.ShowProgress(remaining, total);
        }
        var failure = UseNewDllFile(next);
        if (failure is not null)
        {
            update.ThrowFatalException(failure);
            yield break;
        }
        GameLauncherViewController.ResetTipsObj();
        ClearBackupDllFile();
        update.PrintInfo("引擎更新完毕,请重启游戏");
        onFinish();
    }

    /// <summary>
    /// Installs the changed modules into the module folder as one set: every module is prepared and checked first,
    /// then the set and its manifest are staged and switched to, so a start never sees new modules under an old
    /// manifest or a mix of the two. Returns the failure's message, or null.
    /// </summary>
    internal string? UseNewDllFile(DllVersion next)
    {
        var prepared = new List<(string FileName, byte[] Bytes)>();
        try
        {
            foreach (var (key, info) in next.Manifest)
            {
                if (SameAsInstalled(key, info)) continue;
                var published = File.ReadAllBytes(GetBackupDllPath(info));
                if (MD5Hashing.HashBytes(published) != info.MD5) throw new InvalidDataException("backup of " + info.dllName + " does not match its digest");
                bool project = DllHelper.IsProjectDll(info.dllName);
                var module = ZipLibUtils.Uncompress(project ? DllHelper.DecryptDll(published) : published)!;
                prepared.Add((info.dllName + ".dll", project ? DllHelper.EncryptDll(module) : module));
            }
            CodeModuleSet.Install(GameResPath.dllRoot, AssetUpdate.PersistentPath(GameResPath.DLLVERSION_FILE), prepared, Encoding.UTF8.GetBytes(JsHelper.ToJson(next)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return e.Message;
        }
        update._dllVersion = next;
        foreach (var (name, _) in prepared) IosAPI.ExcludeFromBackupUrl(GameResPath.dllRoot + "/" + name);
        IosAPI.ExcludeFromBackupUrl(AssetUpdate.PersistentPath(GameResPath.DLLVERSION_FILE));
        return null;
    }
}
