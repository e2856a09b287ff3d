using Morva.Engine;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.Launcher;

/// <summary>
/// The exit and re-login service on "GameRoot": answers Escape (the phone's back key) with the game's
/// own exit confirmation, quits at most once, and tears the game session down back to the login
/// screen. Main thread.
/// </summary>
public sealed partial class ExitGameScript : Behaviour
{
    public const string ExitMessage = "退出游戏\n\n离线自动挂机";
    public const string LogoutFailedMessage = "账号退出失败";
    public const string ReloginTip = "您已经注销了账号， 请重新游戏";
    private const float GuardSeconds = 0.5f;

    /// <summary>The live service; null before the root is built and after it is destroyed.</summary>
    public static ExitGameScript? Instance
    {
        get => _instance ? _instance : null;
        internal set => _instance = value;
    }

    private static ExitGameScript? _instance;

    // Connection flags the login state writes; nothing here decides on them.
    public static bool CheckConnected;
    public static bool NeedReturnToLogin;
    public static bool WaitForReConnect;
    public static bool reConnecting;
    public static bool forceCheck;

    /// <summary>An exit request is open.</summary>
    [NonSerialized] public bool isClick;

    /// <summary>The app has been told to quit; never goes back.</summary>
    [NonSerialized] public bool exited;

    /// <summary>A return to the login screen has been started.</summary>
    [NonSerialized] public bool relogin;

    [NonSerialized] private DelayedCall? _guardReset;

    protected override void Awake()
    {
        Instance = this;
        UICamera.onKey += OnKey;
    }

    protected override void OnDestroy()
    {
        UICamera.onKey -= OnKey;
        CancelGuardReset();
        if (_instance == this) _instance = null;
    }

    private void OnKey(KeyCode key)
    {
        // A root forgotten with an earlier engine run got no destroy callback: it lets go here.
        if (!this)
        {
            UICamera.onKey -= OnKey;
            return;
        }
        if (key != KeyCode.Escape || Instance != this || !isActiveAndEnabled) return;
        // While the launcher is still up its own "退出游戏" answers Escape.
        if (GameLauncher.Instance is { } launcher && launcher) return;
        if ((!Application.isEditor && !GameSetting.IsOriginWinPlatform) || GameDebuger.DebugForExit) OpenExitDialogue();
    }

    /// <summary>One exit request at a time; the debug switches turn it into a logout or nothing.</summary>
    public void OpenExitDialogue()
    {
        if (isClick) return;
        isClick = true;
        GameDebuger.Log("InputKey is Escape");
        if (GameDebuger.DebugForLogout)
        {
            isClick = false;
            SPSdkManager.Instance.CallbackLogout(true);
            return;
        }
        if (GameDebuger.DebugForDisconnect)
        {
            isClick = false;
            return;
        }
        DoExiter();
    }

    /// <summary>Asks the channel for its exit dialog; without one the own confirmation opens.</summary>
    public void DoExiter()
    {
        LayerManager.Instance?.LockUICamera(false);
        CancelGuardReset();
        _guardReset = Invoke(ResetGuard, GuardSeconds);
        SPSdkManager.Instance.DoExiter(OnSdkExit, OpenOwnConfirmation);
    }

    private void ResetGuard()
    {
        _guardReset = null;
        if (!isClick) return;
        GameDebuger.Log("Check isClick and set false");
        isClick = false;
    }

    private void CancelGuardReset()
    {
        _guardReset?.Cancel();
        _guardReset = null;
    }

    private void OnSdkExit(bool sdkExited)
    {
        isClick = false;
        if (sdkExited) HanderExitGame(false);
    }

    private void OpenOwnConfirmation()
    {
        CancelGuardReset();
        ProxyWindowModule.OpenConfirmWindow(ExitMessage, "", () =>
        {
            isClick = false;
            HanderExitGame(true);
        }, () => isClick = false, UIWidget.Pivot.Left, null, null, 0f, true, false, null, true, false, null);
    }

    /// <summary>
    /// Forgets the session and quits; a repeat does everything again but the quit. A failing SDK exit is
    /// logged and the quit still happens.
    /// </summary>
    public void HanderExitGame(bool exitSDK)
    {
        if (exitSDK)
        {
            try { SPSdkManager.Instance.Exit(); }
            catch (Exception e) { GameDebug.LogError("SPSDK Exit failed: " + e.Message); }
        }
        LoginManager.Instance.RemoveListener();
        CheckConnected = false;
        var session = ServerManager.Instance;
        session.loginAccountDto = null;
        session.sid = null;
        session.payExt = "";
        if (exited) return;
        exited = true;
        Application.Quit();
    }

    /// <summary>Opens the login screen.</summary>
    public void Login() => ProxyLoginModule.Open();
}
