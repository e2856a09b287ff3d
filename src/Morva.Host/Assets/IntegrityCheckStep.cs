using System.Collections;
using System.Globalization;
using Morva.Host.Core;

namespace Morva.Host.Assets;

/// <summary>
/// The start-up integrity check of <see cref="AssetUpdate"/>: reconciles what the app package carries with what
/// earlier runs left in the data folder (code-module manifest, resource manifest, small-install list) in the shared
/// records; and the packaged-data path that runs without network. Main thread.
/// </summary>
internal sealed class IntegrityCheckStep(AssetUpdate update)
{
    /// <summary>True when there is no persistent manifest or its build time differs from the packaged one's.</summary>
    public bool IsNewerPackageRes() =>
        update._curResConfig is null || update._packageResConfig is null || update._curResConfig.BuildTime != update._packageResConfig.BuildTime;

    /// <summary>
    /// Reconciles the packaged and persistent code-module manifests, resource manifests and small-install lists.
    /// <paramref name="onFinish"/> gets true when the app must restart. A packaged file that cannot be read, or a
    /// clean-up that fails, is fatal.
    /// </summary>
    public void StartCheckOutGameRes(Action<bool> onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        update.StartCoroutine(CheckOutGameRes(onFinish));
    }

    private IEnumerator CheckOutGameRes(Action<bool> onFinish)
    {
        update.PrintInfo("验证游戏资源完整性");
        bool dllChanged = false;
        if (AssetUpdate.DeveloperOverride is null && AssetUpdate.IsSupportUpdateDllPlatform())
        {
            var packaged = new PackagedRead(GameResPath.DLLVERSION_FILE);
            yield return packaged.Run();
            if (!packaged.Check(update)) yield break;
            var packageDll = DllVersion.Parse(packaged.Text);
            if (packageDll is null)
            {
                update.ThrowFatalException(string.Format(CultureInfo.InvariantCulture, "Load url:{0}\nerror:{1}", packaged.Url, "DllVersion is null"));
                yield break;
            }
            var local = ReadPersistentDllVersion();
            if (local is not null)
            {
                update._dllVersion = local;
                if (local.Version < packageDll.Version)
                {
                    if (!CleanUpOrFail(update.CleanUpDllFolder)) yield break;
                    GameDebug.Log("包内的dll比较新，需要清空包外dll");
                    onFinish(true);
                    yield break;
                }
                dllChanged = local.Version != packageDll.Version;
            }
            else
            {
                if (!CleanUpOrFail(update.CleanUpDllFolder)) yield break;
                update._dllVersion = packageDll;
                update.SaveDllVersion();
                GameDebug.Log("拷贝包内dllVersion到包外");
            }
        }

        var manifest = new PackagedRead(GameResPath.RESCONFIG_FILE);
        yield return manifest.Run();
        if (!manifest.Check(update)) yield break;
        update._packageResConfig = ResConfig.ReadFile(manifest.Bytes, true);
        if (update._packageResConfig is null)
        {
            update.ThrowFatalException("包内资源配置信息丢失，请重新下载游戏");
            yield break;
        }
        var persistent = AssetUpdate.PersistentPath(GameResPath.RESCONFIG_FILE);
        bool saved = File.Exists(persistent) || Directory.Exists(persistent);
        update._curResConfig = SavedRecord.Read(persistent, bytes => ResConfig.ReadFile(bytes, true));
        if (saved && update._curResConfig is null) GameDebug.LogError("包外resConfig已损坏,将会重新从包内拷贝出去");
        if (IsNewerPackageRes())
        {
            GameDebug.Log("包内资源更新,清空包外资源,重新拷贝包内resConfig到包外!!!!");
            if (!CleanUpOrFail(update.CleanUpBundleResFolder)) yield break;
            // The stale modules go before the new manifest is saved: a start that ends between the two sees the
            // package as new again and wipes again, never the new package with the old modules.
            if (dllChanged && !CleanUpOrFail(update.CleanUpDllFolder)) yield break;
            update._curResConfig = update._packageResConfig;
            if (!update.SaveResConfig())
            {
                update.ThrowFatalException("包内资源配置信息丢失，请重新下载游戏");
                yield break;
            }
            if (dllChanged)
            {
                GameDebug.Log("包内资源更新，dll对应不上，需要清空重启");
                onFinish(true);
                yield break;
            }
        }

        if (update._curResConfig!.isMiniRes)
        {
            var miniPath = AssetUpdate.PersistentPath(GameResPath.MINIRESCONFIG_FILE);
            update._miniResConfig = SavedRecord.ReadJson<MiniResConfig>(miniPath, true);
            if (update._miniResConfig is null)
            {
                var mini = new PackagedRead(GameResPath.MINIRESCONFIG_FILE);
                yield return mini.Run();
                if (!mini.Check(update)) yield break;
                update._miniResConfig = FileHelper.ReadJsonBytes<MiniResConfig>(mini.Bytes, true);
                if (update._miniResConfig is null)
                {
                    update.ThrowFatalException(string.Format(CultureInfo.InvariantCulture, "Load url:{0}\nerror:{1}", mini.Url, "MiniResConfig is null"));
                    yield break;
                }
                update.SaveMiniResConfig();
                GameDebug.Log("拷贝包内miniResConfig到包外");
            }
        }
        onFinish(false);
    }

    /// <summary>
    /// The no-network path: the persistent manifest (or the packaged one, copied out unchanged) and the script
    /// package (copied from the package when missing).
    /// </summary>
    public void StartLoadPackageGameConfig(Action onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        update.StartCoroutine(LoadPackageGameConfig(onFinish));
    }

    private IEnumerator LoadPackageGameConfig(Action onFinish)
    {
        var persistent = AssetUpdate.PersistentPath(GameResPath.RESCONFIG_FILE);
        update._curResConfig = SavedRecord.Read(persistent, bytes => ResConfig.ReadFile(bytes, true));
        if (update._curResConfig is null)
        {
            var manifest = new PackagedRead(GameResPath.RESCONFIG_FILE);
            yield return manifest.Run();
            if (!manifest.Check(update)) yield break;
            update._curResConfig = ResConfig.ReadFile(manifest.Bytes, true);
            if (update._curResConfig is null)
            {
                update.ThrowFatalException("包内资源配置信息丢失，请重新下载游戏");
                yield break;
            }
            AssetUpdate.Guarded("SaveResConfig", () => FileHelper.WriteAllBytes(persistent, manifest.Bytes!));
        }
        var script = AssetUpdate.PersistentPath(GameResPath.SCRIPT_FILE);
        ScriptUpdateStep.SetAsideUnloadableScript();
        if (File.Exists(script))
        {
            onFinish();
            yield break;
        }
        var packaged = new PackagedRead(GameResPath.SCRIPT_FILE);
        yield return packaged.Run();
        if (packaged.Error is not null)
        {
            update.ThrowFatalException("22网络异常，连接服务器失败");
            yield break;
        }
        if (!AssetUpdate.Guarded("Copy script", () => FileHelper.WriteAllBytes(script, packaged.Bytes!)))
        {
            update.ThrowFatalException("11网络异常，连接服务器失败");
            yield break;
        }
        onFinish();
    }

    private static DllVersion? ReadPersistentDllVersion() =>
        SavedRecord.Read(AssetUpdate.PersistentPath(GameResPath.DLLVERSION_FILE), DllVersion.ParseSaved);

    /// <summary>Runs a clean-up; a failure is fatal, since the next start would find the same state and loop.</summary>
    private bool CleanUpOrFail(Func<string?> cleanUp)
    {
        var error = cleanUp();
        if (error is null) return true;
        update.ThrowFatalException(error);
        return false;
    }
}
