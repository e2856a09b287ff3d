using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.Launcher;

namespace Morva.Host.Assets;

/// <summary>
/// The start-up update: the component on the persistent object "AssetUpdate". The launcher installs its
/// status and fatal-error handlers and runs the steps one after the other, each reporting back through its
/// completion callback. Steps are routines of this component; everything runs on the main thread.
/// </summary>
public sealed partial class AssetUpdate : Behaviour
{
    public const string ObjectName = "AssetUpdate";
    public const int MAX_RETRYCOUNT = 3;
    public const int MAX_DOWNLOADCOUNT = 5;
    public const float RetryDelay = 2f;
    public const string NetworkErrorText = "网络异常，连接服务器失败";

    private static bool _cleanUpResFlag;

    // Fields of one step forward to the step that holds them; the others are the records several steps share.
    private Action<string>? _logMessageHandler;
    private Action<string>? _loadErrorHandler;
    internal List<string> _cdnUrls = new();
    internal string _cdnUrlRoot = "";
    internal int _cdnUrlIndex;
    internal VersionConfig? _localVersionConfig => VersionConfigStep._localVersionConfig;
    public VersionConfig? _versionConfig;
    internal DllVersion? _dllVersion;
    internal ScriptVersion? _scriptPatchVersion { get => ScriptUpdateStep._scriptPatchVersion; set => ScriptUpdateStep._scriptPatchVersion = value; }
    internal ResConfig? _packageResConfig;
    internal ResConfig? _curResConfig;
    private StaticConfig? _staticConfig => StaticConfigStep._staticConfig;
    public LuaScript? _curScript { get => ScriptUpdateStep._curScript; set => ScriptUpdateStep._curScript = value; }
    private bool _requestUpdateFlag;
    internal MiniResConfig? _miniResConfig;

    public event Action? OnBeginResUpdate { add => BundlePatchStep.OnBeginResUpdate += value; remove => BundlePatchStep.OnBeginResUpdate -= value; }
    public event Action? OnFinishResUpdate { add => BundlePatchStep.OnFinishResUpdate += value; remove => BundlePatchStep.OnFinishResUpdate -= value; }
    internal int _finishedCount => BundlePatchStep._finishedCount;
    internal int _downloadingCount => BundlePatchStep._transfers.Count;
    internal long _remainingSize => BundlePatchStep._remainingSize;

    public event Action? OnMinResUpdateBegin { add => MiniResStep.OnMinResUpdateBegin += value; remove => MiniResStep.OnMinResUpdateBegin -= value; }
    public event Action? OnMinResUpdateFinish { add => MiniResStep.OnMinResUpdateFinish += value; remove => MiniResStep.OnMinResUpdateFinish -= value; }
    public AutoUpgradeType AutoUpgrade { get => MiniResStep.AutoUpgrade; set => MiniResStep.AutoUpgrade = value; }
    internal long _totalMiniResSize => MiniResStep._totalMiniResSize;
    internal long _remainMiniResSize => MiniResStep._remainMiniResSize;
    internal Coroutine? _upgradeTotalResTask => MiniResStep._upgradeTotalResTask;
    internal HashSet<string> _miniResDownloadingSet => MiniResStep._miniResDownloadingSet;

    internal bool _fatalError;

    /// <summary>When small-install bundles may download.</summary>
    public enum AutoUpgradeType
    {
        NONE = 0,
        WIFI = 1,
        ALL = 2,
    }

    public static AssetUpdate? Instance { get; private set; }

    // Each step keeps its own working state; the records several steps share stay above.
    private AssetUpdate()
    {
        StaticConfigStep = new StaticConfigStep(this);
        VersionConfigStep = new VersionConfigStep(this);
        IntegrityCheckStep = new IntegrityCheckStep(this);
        DllUpdateStep = new DllUpdateStep(this);
        BundlePatchStep = new BundlePatchStep(this);
        ScriptUpdateStep = new ScriptUpdateStep(this);
        MiniResStep = new MiniResStep(this);
    }

    internal StaticConfigStep StaticConfigStep { get; }
    internal VersionConfigStep VersionConfigStep { get; }
    internal IntegrityCheckStep IntegrityCheckStep { get; }
    internal DllUpdateStep DllUpdateStep { get; }
    internal BundlePatchStep BundlePatchStep { get; }
    internal ScriptUpdateStep ScriptUpdateStep { get; }
    internal MiniResStep MiniResStep { get; }

    /// <summary>The network type the size prompt and the small-install rules read; a seam for tests.</summary>
    internal Func<string> NetworkType { get; set; } = PlatformAPI.getNetworkType;

    /// <summary>True on Android and the Windows player, where code modules are updatable.</summary>
    public static bool IsSupportUpdateDllPlatform() =>
        Application.platform is RuntimePlatform.Android or RuntimePlatform.WindowsPlayer;

    /// <summary>
    /// The developer override record, honoured only in developer runs (<c>--dev</c>) or the test-update mode:
    /// anywhere else one dropped file would redirect logins and switch off the code-module checks.
    /// </summary>
    internal static GameLauncher.AndriodUpdateInfo? DeveloperOverride =>
        GameLauncher.andriodUpdateInfo is { } info && (HostOptions.IsDev || GameSetting.updateMode == GameSetting.UpdateMode.TestUpdate) ? info : null;

    /// <summary>Makes "AssetUpdate" with this component; a second call logs an error and keeps the first.</summary>
    public static AssetUpdate CreateInstance()
    {
        if (Instance != null)
        {
            GameDebug.LogError("AssetUpdate.Instance already exist");
            return Instance!;
        }
        return Instance = GameObject.CreatePersistent<AssetUpdate>(ObjectName);
    }

    /// <summary>The instance, made when there is none (tests).</summary>
    internal static AssetUpdate Create() => Instance != null ? Instance! : CreateInstance();

    /// <summary>Forgets the instance (tests, and a new engine run).</summary>
    internal static void Forget()
    {
        if (Instance != null) DestroyImmediate(Instance!.gameObject);
        Instance = null;
    }

    public void SetLogHanlder(Action<string>? logHandler, Action<string>? onError)
    {
        _logMessageHandler = logHandler;
        _loadErrorHandler = onError;
    }

    /// <summary>Starts a run of the chain on these CDN roots: the first one in use, the fatal and prompt flags cleared.</summary>
    public void Setup(List<string> cdnUrls)
    {
        ArgumentNullException.ThrowIfNull(cdnUrls);
        _cdnUrls = new List<string>(cdnUrls);
        _cdnUrlIndex = 0;
        _cdnUrlRoot = _cdnUrls.Count > 0 ? _cdnUrls[0] : "";
        _fatalError = false;
        _requestUpdateFlag = false;
    }

    /// <summary>Logs a status line and shows it through the status handler.</summary>
    public void PrintInfo(string msg)
    {
        GameDebug.Log(msg);
        _logMessageHandler?.Invoke(msg);
    }

    /// <summary>
    /// Marks the run failed and hands <paramref name="msg"/> to the fatal-error handler. The calling step
    /// ends right after: it runs nothing more and does not call its completion.
    /// </summary>
    public void ThrowFatalException(string msg)
    {
        _fatalError = true;
        GameDebug.LogError(msg);
        if (_loadErrorHandler is not null) _loadErrorHandler(msg);
        else PrintInfo(msg);
    }

    public VersionConfig? CurVersionConfig => _versionConfig;

    /// <summary>The persistent resource manifest; null until the update has one.</summary>
    public ResConfig? CurResConfig => _curResConfig;

    public MiniResConfig? MiniResConfig => _miniResConfig;

    /// <summary>The parsed static configuration of this run; null before the step.</summary>
    public StaticConfig? CurStaticConfig => _staticConfig;

    /// <summary>The CDN root in use.</summary>
    public string CdnUrlRoot => _cdnUrlRoot;

    /// <summary>The CDN root in use followed by "/res".</summary>
    public string GetCDNBundleRoot() => UpdateUrls.BundleRoot(_cdnUrlRoot);

    internal static string PersistentPath(string name) => Path.Combine(GameResPath.persistentDataPath, name);

    /// <summary>Runs a save; a failure is logged, never thrown, and answered false.</summary>
    internal static bool Guarded(string what, Action save)
    {
        try
        {
            save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameDebug.LogError(what + " failed: " + e.Message);
            return false;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
