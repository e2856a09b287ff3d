using System.Collections;
using System.Globalization;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.Launcher;


namespace Morva.Host.Assets;

public sealed partial class AssetUpdate
{
    /// <summary>True on Android and the Windows player, where code modules are updatable.</summary>
    public static bool IsSupportUpdateDllPlatform() =>
        Application.platform is RuntimePlatform.Android or RuntimePlatform.WindowsPlayer;

    /// <summary>
    /// The developer override record, honoured only in developer runs (<c>--dev</c>) or the test-update mode:
    /// anywhere else one dropped file would redirect logins and switch off the code-module checks.
    /// </summary>
    internal static GameLauncher.AndriodUpdateInfo? DeveloperOverride =>
        GameLauncher.andriodUpdateInfo is { } info && (HostOptions.IsDev || GameSetting.updateMode == GameSetting.UpdateMode.TestUpdate) ? info : null;

    /// <summary>True when there is no persistent manifest or its build time differs from the packaged one's.</summary>
    public bool IsNewerPackageRes() =>
        _curResConfig is null || _packageResConfig is null || _curResConfig.BuildTime != _packageResConfig.BuildTime;

    /// <summary>
    /// Reconciles the packaged and persistent code-module manifests, resource manifests and small-install lists.
    /// <paramref name="onFinish"/> gets true when the app must restart. A packaged file that cannot be read, or a
    /// clean-up that fails, is fatal.
    /// </summary>
    public void StartCheckOutGameRes(Action<bool> onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        StartCoroutine(CheckOutGameRes(onFinish));
    }

    private IEnumerator CheckOutGameRes(Action<bool> onFinish)
    {
        PrintInfo("验证游戏资源完整性");
        bool dllChanged = false;
        if (DeveloperOverride is null && IsSupportUpdateDllPlatform())
        {
            var packaged = new PackagedRead(GameResPath.DLLVERSION_FILE);
            yield return packaged.Run();
            if (!packaged.Check(this)) yield break;
            var packageDll = DllVersion.Parse(packaged.Text);
            if (packageDll is null)
            {
                ThrowFatalException(string.Format(CultureInfo.InvariantCulture, "Load url:{0}\nerror:{1}", packaged.Url, "DllVersion is null"));
                yield break;
            }
            var local = ReadPersistentDllVersion();
            if (local is not null)
            {
                _dllVersion = local;
                if (local.Version < packageDll.Version)
                {
                    if (!CleanUpOrFail(CleanUpDllFolder)) yield break;
                    GameDebug.Log("包内的dll比较新，需要清空包外dll");
                    onFinish(true);
                    yield break;
                }
                dllChanged = local.Version != packageDll.Version;
            }
            else
            {
                if (!CleanUpOrFail(CleanUpDllFolder)) yield break;
                _dllVersion = packageDll;
                SaveDllVersion();
                GameDebug.Log("拷贝包内dllVersion到包外");
            }
        }

        var manifest = new PackagedRead(GameResPath.RESCONFIG_FILE);
        yield return manifest.Run();
        if (!manifest.Check(this)) yield break;
        _packageResConfig = ResConfig.ReadFile(manifest.Bytes, true);
        if (_packageResConfig is null)
        {
            ThrowFatalException("包内资源配置信息丢失，请重新下载游戏");
            yield break;
        }
        var persistent = PersistentPath(GameResPath.RESCONFIG_FILE);
        bool saved = File.Exists(persistent) || Directory.Exists(persistent);
        _curResConfig = SavedRecord.Read(persistent, bytes => ResConfig.ReadFile(bytes, true));
        if (saved && _curResConfig is null) GameDebug.LogError("包外resConfig已损坏,将会重新从包内拷贝出去");
        if (IsNewerPackageRes())
        {
            GameDebug.Log("包内资源更新,清空包外资源,重新拷贝包内resConfig到包外!!!!");
            if (!CleanUpOrFail(CleanUpBundleResFolder)) yield break;
            // The stale modules go before the new manifest is saved: a start that ends between the two sees the
            // package as new again and wipes again, never the new package with the old modules.
            if (dllChanged && !CleanUpOrFail(CleanUpDllFolder)) yield break;
            _curResConfig = _packageResConfig;
            if (!SaveResConfig())
            {
                ThrowFatalException("包内资源配置信息丢失，请重新下载游戏");
                yield break;
            }
            if (dllChanged)
            {
                GameDebug.Log("包内资源更新，dll对应不上，需要清空重启");
                onFinish(true);
                yield break;
            }
        }

        if (_curResConfig!.isMiniRes)
        {
            var miniPath = PersistentPath(GameResPath.MINIRESCONFIG_FILE);
            _miniResConfig = SavedRecord.ReadJson<MiniResConfig>(miniPath, true);
            if (_miniResConfig is null)
            {
                var mini = new PackagedRead(GameResPath.MINIRESCONFIG_FILE);
                yield return mini.Run();
                if (!mini.Check(this)) yield break;
                _miniResConfig = FileHelper.ReadJsonBytes<MiniResConfig>(mini.Bytes, true);
                if (_miniResConfig is null)
                {
                    ThrowFatalException(string.Format(CultureInfo.InvariantCulture, "Load url:{0}\nerror:{1}", mini.Url, "MiniResConfig is null"));
                    yield break;
                }
                SaveMiniResConfig();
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
        StartCoroutine(LoadPackageGameConfig(onFinish));
    }

    private IEnumerator LoadPackageGameConfig(Action onFinish)
    {
        var persistent = PersistentPath(GameResPath.RESCONFIG_FILE);
        _curResConfig = SavedRecord.Read(persistent, bytes => ResConfig.ReadFile(bytes, true));
        if (_curResConfig is null)
        {
            var manifest = new PackagedRead(GameResPath.RESCONFIG_FILE);
            yield return manifest.Run();
            if (!manifest.Check(this)) yield break;
            _curResConfig = ResConfig.ReadFile(manifest.Bytes, true);
            if (_curResConfig is null)
            {
                ThrowFatalException("包内资源配置信息丢失，请重新下载游戏");
                yield break;
            }
            Guarded("SaveResConfig", () => FileHelper.WriteAllBytes(persistent, manifest.Bytes!));
        }
        var script = PersistentPath(GameResPath.SCRIPT_FILE);
        SetAsideUnloadableScript();
        if (File.Exists(script))
        {
            onFinish();
            yield break;
        }
        var packaged = new PackagedRead(GameResPath.SCRIPT_FILE);
        yield return packaged.Run();
        if (packaged.Error is not null)
        {
            ThrowFatalException("22网络异常，连接服务器失败");
            yield break;
        }
        if (!Guarded("Copy script", () => FileHelper.WriteAllBytes(script, packaged.Bytes!)))
        {
            ThrowFatalException("11网络异常，连接服务器失败");
            yield break;
        }
        onFinish();
    }

    /// <summary>
    /// A saved script package that cannot load (damaged, empty, or a folder in its place) is set aside, so the
    /// packaged one is copied out and runs.
    /// </summary>
    internal static void SetAsideUnloadableScript()
    {
        var script = ScriptPath;
        if (Directory.Exists(script) || (File.Exists(script) && LoadScript() is null)) SavedRecord.SetAside(script, "cannot load", "the packaged one runs");
    }

    private static DllVersion? ReadPersistentDllVersion() =>
        SavedRecord.Read(PersistentPath(GameResPath.DLLVERSION_FILE), DllVersion.ParseSaved);

    /// <summary>Runs a clean-up; a failure is fatal, since the next start would find the same state and loop.</summary>
    private bool CleanUpOrFail(Func<string?> cleanUp)
    {
        var error = cleanUp();
        if (error is null) return true;
        ThrowFatalException(error);
        return false;
    }

    /// <summary>One file of the packaged data read through the engine request.</summary>
    internal sealed class PackagedRead(string name)
    {
        public string Url { get; } = GameResPath.packageResUrlRoot + "/" + name;
        public byte[]? Bytes { get; private set; }
        public string? Error { get; private set; }
        public string Text => Bytes is null ? "" : System.Text.Encoding.UTF8.GetString(Bytes);

        public IEnumerator Run()
        {
            using var request = WWW.Get(Url);
            yield return request;
            Error = request.error;
            if (Error is null && request.bytes is null) Error = "empty";
            Bytes = Error is null ? request.bytes : null;
        }

        /// <summary>False after the fatal "Load url" error when the read failed.</summary>
        public bool Check(AssetUpdate update)
        {
            if (Error is null) return true;
            update.ThrowFatalException(string.Format(CultureInfo.InvariantCulture, "Load url:{0}\nerror:{1}", Url, Error));
            return false;
        }
    }
}
