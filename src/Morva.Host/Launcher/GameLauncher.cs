using System.Collections;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Network;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.Launcher;

/// <summary>
/// The component of the first scene that brings the app from a cold start to the running script host: it
/// sets up the core services, opens the launcher screen, runs the update chain one step after the other,
/// checks free memory, loads the common assets and builds "GameRoot" with <see cref="LuaMain"/> on it.
/// The scripts remove it through <see cref="DestroyGameLoader"/>. Main thread.
/// </summary>
public sealed partial class GameLauncher : Behaviour
{
    static GameLauncher() => RunState.Join(static () => andriodUpdateInfo = null);

    public const string andriodUpdateFileName = "andriodUpdateInfo.json";
    public const string GameRootPrefab = "UI/GameRoot.prefab";
    public const string FirstRunFile = "firstrun";

    /// <summary>The developer override record ("andriodUpdateInfo.json"), read at start.</summary>
    public sealed class AndriodUpdateInfo
    {
        /// <summary>A whole static-configuration text used instead of downloading one.</summary>
        public string cndUrls = "";
        public int testMode;
    }

    /// <summary>The launcher; set when it is created and never cleared.</summary>
    public static GameLauncher? Instance { get; private set; }

    /// <summary>The override record; null in normal runs.</summary>
    public static AndriodUpdateInfo? andriodUpdateInfo { get; set; }

    /// <summary>Set by the test modes: the test version record, the test HTTP root.</summary>
    public static bool isTestVersionConfig { get; set; }
    public static bool isTestHttpRoot { get; set; }

    /// <summary>The root object built at the end of start-up; kept after the launcher is gone.</summary>
    public GameObject? GameRoot { get; private set; }

    /// <summary>What the chain calls; tests give their own before the first frame.</summary>
    [NonSerialized] public ILauncherSteps steps = new EngineLauncherSteps();

    /// <summary>Told each step's name as it starts; tests follow the chain with it.</summary>
    [NonSerialized] public Action<string>? trace;

    /// <summary>Off when a test drives the chain without the services (they are set up once per process).</summary>
    [NonSerialized] public bool setUpServices = true;

    // A launcher dialog waits for its answer: Escape then opens nothing over it.
    [NonSerialized] private bool _dialogOpen;

    // A fatal dialog stays until the app quits: no other launcher dialog replaces it, Escape included.
    [NonSerialized] private bool _fatalShown;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        SPSDK.VexilInitFinish();
        if (Application.platform == RuntimePlatform.WindowsPlayer) Screen.SetResolution(960, 600, false);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        if (setUpServices)
        {
            ProjectIconSetting.Setup();
            GameSetting.Setup();
            if (HostOptions.IsOffline) GameSetting.updateMode = GameSetting.UpdateMode.NoUpdate;
            GameDebug.Init(GameSetting.ShowUpdateLog);
            PlatformAPI.Setup();
            HttpController.Instance.Setup();
            // Before the update chain's first request, so its own failed CDN nodes are reported; empty keeps reports in the log.
            CdnReportHelper.Setup(NetworkSettings.Current.CdnReportUrl);
            UploadDataManager.CreateInstance();
            AssetManager.CreateInstance();
            AssetUpdate.CreateInstance().SetLogHanlder(ShowTips, ShowError);
            LogMgr.StartGameLog();
        }
        StartCoroutine(Loading());
    }

    private IEnumerator Loading()
    {
        var view = GameLauncherViewController.OpenView("");
        view?.ShowLoadingBg();
        ShowTips("初始化游戏");
        yield return null;
        JudgeNetExist();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || _dialogOpen || _fatalShown) return;
        ExitGame(confirm: true);
    }

    /// <summary>The status-line handler of the update.</summary>
    public static void ShowTips(string tips) => GameLauncherViewController.ShowTips(tips);

    /// <summary>The fatal-error handler of the update: dialog D6, whose OK quits; an empty message gets a generic text.</summary>
    public void ShowError(string msg)
    {
        if (string.IsNullOrEmpty(msg)) msg = "游戏启动失败，请重新启动游戏";
        GameDebug.LogError(msg);
        ShowFatal(msg, steps.Quit);
    }

    /// <summary>
    /// A fatal dialog with one button (OK runs <paramref name="quit"/>): it stays until the app quits, so a
    /// later launcher dialog or Escape never replaces it. A second fatal error is only logged.
    /// </summary>
    public void ShowFatal(string message, Action quit)
    {
        if (_fatalShown) return;
        Ask(message, quit, null, UIWidget.Pivot.Center, "确定", null);
        _fatalShown = true;
    }

    /// <summary>Removes the launcher's scene object; <see cref="Instance"/> and <see cref="GameRoot"/> stay.</summary>
    public void DestroyGameLoader()
    {
        GameLauncherViewController.CloseView();
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    /// <summary>Asks "退出游戏" (D7) when <paramref name="confirm"/>, else quits at once.</summary>
    public void ExitGame(bool confirm = false)
    {
        if (!confirm)
        {
            steps.Quit();
            return;
        }
        Ask("退出游戏", steps.Quit, static () => GameDebug.Log("Cancel ExitGame"), UIWidget.Pivot.Center, "确定", "取消");
    }

    // Every launcher dialog goes through here, so Escape knows whether one waits for its answer.
    private void Ask(string message, Action? ok, Action? cancel, UIWidget.Pivot pivot, string okLabel, string? cancelLabel)
    {
        if (_fatalShown)
        {
            GameDebug.Log("dialog not shown over the fatal one: " + message);
            return;
        }
        trace?.Invoke("dialog " + message);
        _dialogOpen = true;
        steps.Dialog(message, Answer(ok), cancel is null ? null : Answer(cancel), pivot, okLabel, cancelLabel);
    }

    private Action Answer(Action? action) => () =>
    {
        _dialogOpen = false;
        action?.Invoke();
    };
}
