using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.Channel;

/// <summary>
/// The channel facade: every channel operation of the scripts and the host, routed by channel. The own
/// channel (<see cref="IsVoroChannel"/>) goes to the account SDK through <see cref="SdkLoginMessage"/>,
/// "pendrel" takes its channel facts from the settings and drops user-info and game-coin reports, every
/// other channel goes to the activity through <see cref="SPSDK"/>, whose answers the scripts report back
/// through the <c>Callback*</c> entries. Results leave as the events below and through the slots, which
/// are one-shot where their docs say so. Main thread.
/// </summary>
public sealed partial class SPSdkManager
{
    public const string ErrorChannel = "errorID";
    public const string AgreementHiddenBundle = "brenmoor.quellan.cm";

    private static SPSdkManager? instance;

    /// <summary>The channel table; null until <see cref="LoadSPChannelConfig"/>.</summary>
    internal static Dictionary<string, SPChannel>? _spChannelDic;

    // A new engine run starts with a fresh facade: no handlers, no slots, no channel table.
    static SPSdkManager() => RunState.Join(static () =>
    {
        instance = null;
        _spChannelDic = null;
    });

    public static SPSdkManager Instance => instance ??= new SPSdkManager();

    /// <summary>Set by the scripts while a native login waits for its answer; the login results clear it.</summary>
    public bool WaitingLoginResult { get; set; }

    public event Action<bool, string>? OnInitCallback;

    public event Action<bool, string>? OnLoginSuccess;

    public event Action? OnLoginFail;

    public event Action? OnLoginCancel;

    public event Action? OnReLogin;

    /// <summary>Raised by <see cref="CallbackLogout"/> when no one-shot logout callback waits.</summary>
    public event Action<bool>? OnLogoutNotify;

    /// <summary>The one-shot callback of <see cref="Logout"/>; cleared when it is called.</summary>
    public Action<bool>? OnLogoutCallback { get; set; }

    /// <summary>The exit-dialog result callback of <see cref="DoExiter(Action{bool}, Action)"/>; never cleared.</summary>
    public Action<bool>? OnExitCallback { get; set; }

    /// <summary>The no-exit-dialog callback of <see cref="DoExiter(Action{bool}, Action)"/>; never cleared.</summary>
    public Action? OnNoExiterProvideCallback { get; set; }

    /// <summary>The one-shot pay result callback of <see cref="DoPay"/>; cleared by <see cref="CallbackPay"/>.</summary>
    public Action<bool>? OnPayCallback { get; set; }

    /// <summary>Whether any of the login events has a handler (the login screen must leave none behind).</summary>
    internal bool HasLoginHandlers => OnLoginSuccess is not null || OnLoginFail is not null || OnLoginCancel is not null
                                      || OnReLogin is not null || OnLogoutNotify is not null;

    private static bool IsPendrel => GameSetting.Channel == AgencyPlatform.Channel_vantolix;

    public static bool IsVoroChannel() => AgencyPlatform.IsVoroChannel();

    // ---- result entries: the scripts report the activity's answers here ----

    public void CallbackInit(bool success, string? param)
    {
        GameDebuger.Log("CallbackInit " + Flag(success));
        OnInitCallback?.Invoke(success, param ?? "");
    }

    /// <summary>A login succeeded; the session id stays out of the log.</summary>
    public void CallbackLoginSuccess(bool isGuest, string? sid)
    {
        GameDebuger.Log("CallbackLoginSuccess isGuest:" + Flag(isGuest));
        WaitingLoginResult = false;
        OnLoginSuccess?.Invoke(isGuest, sid ?? "");
    }

    public void CallbackLoginFail()
    {
        GameDebuger.Log("CallbackLoginFail");
        WaitingLoginResult = false;
        OnLoginFail?.Invoke();
    }

    public void CallbackLoginCancel()
    {
        GameDebuger.Log("CallbackLoginCancel");
        WaitingLoginResult = false;
        OnLoginCancel?.Invoke();
    }

    /// <summary>The channel's logout result: the waiting one-shot callback, else <see cref="OnLogoutNotify"/>.</summary>
    public void CallbackLogout(bool success)
    {
        GameDebuger.Log("CallbackLogout " + Flag(success));
        var callback = OnLogoutCallback;
        if (callback is null)
        {
            OnLogoutNotify?.Invoke(success);
            return;
        }
        OnLogoutCallback = null;
        callback(success);
    }

    /// <summary>The channel has no exit dialog; on the own channel an open SDK screen is closed as a cancelled login instead.</summary>
    public void CallbackNoExiterProvide()
    {
        GameDebuger.Log("CallbackNoExiterProvide");
        if (IsVoroChannel() && SdkLoginMessage.Instance.HashModuleShow())
        {
            SdkLoginMessage.Instance.ClearModule();
            CallbackLoginCancel();
            return;
        }
        OnNoExiterProvideCallback?.Invoke();
    }

    public void CallbackExit(bool success)
    {
        GameDebuger.Log("CallbackExit " + Flag(success));
        OnExitCallback?.Invoke(success);
    }

    /// <summary>The pay result: the waiting callback once, then it is cleared; nothing without one.</summary>
    public void CallbackPay(bool success)
    {
        GameDebuger.Log("CallbackPay " + Flag(success));
        var callback = OnPayCallback;
        if (callback is null) return;
        OnPayCallback = null;
        callback(success);
    }

    // ---- set-up ----

    /// <summary>The scripts' first call: set-up on the SDK layer, channel facts and components, and on the own channel the pay switches.</summary>
    public void DoInit()
    {
        GameDebuger.Log("SPSDKManager DoInit");
        Setup(GameSetting.VORO_SDK_UILayer);
        Init();
        if (IsVoroChannel()) PayManager.SetupForVoro();
    }

    public void Setup(int voroSdkUILayer)
    {
        GameDebuger.Log("SPSDK Setup voroSdkUILayer:" + voroSdkUILayer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SPSDK.Setup();
        if (!IsVoroChannel()) return;
        GameSetting.VORO_SDK_UILayer = voroSdkUILayer;
        var json = SPSDK.BuildEvent("voroFirstRun", "{}");
        GameDebug.Log("voroFirstRun json=" + json);
        SPSDK.OnSdkCallback(json);
    }

    /// <summary>
    /// Channel facts, then the screen layers, the request overlay and the exit service on "GameRoot", the
    /// pools, and on the own channel the account SDK's root and the login screen.
    /// </summary>
    public void Init()
    {
        GameDebuger.Log("SPSDK Init");
        GameSetting.Channel = GetChannel();
        GameSetting.SubChannel = GetSubChannel() ?? "";
        GameDebuger.Log("Channel:" + GameSetting.Channel + " SubChannel:" + GameSetting.SubChannel);
        var root = GameRoot();
        if (root == null) GameDebug.LogError("SPSDK Init: there is no GameRoot for the screen layers");
        else
        {
            root.GetMissingComponent<LayerManager>();
            RequestLoadingTip.Setup();
            root.GetMissingComponent<ExitGameScript>();
        }
        ResourcePoolManager.Instance?.Setup();
        if (!IsVoroChannel()) return;
        if (LayerManager.Root?.UIModuleRoot is { } moduleRoot) SdkLoginMessage.Instance.C2SdkInitRoot(moduleRoot.transform);
        ProxyLoginModule.Open();
    }

    private static GameObject? GameRoot()
    {
        var launcher = GameLauncher.Instance;
        if (launcher is not null && launcher.GameRoot != null) return launcher.GameRoot;
        return GameObject.Find(LuaMain.RootName);
    }

    // ---- login, logout, exit ----

    public void Login()
    {
        GameDebuger.Log("SPSDK Login, QRcodeLogin:" + Flag(GameSetting.QRcodeLogin));
        if (GameSetting.QRcodeLogin)
        {
            WinGameSetting.Setup(WinGameSetting.WinGameSettingData.CreateOriginWinGameSettingData(), null,
                error => ShowError(error, Login));
            return;
        }
        if (IsVoroChannel()) SdkLoginMessage.Instance.C2SdkLogin();
        else CallbackLoginFail();
    }

    public void Bind()
    {
        GameDebuger.Log("SPSDK Bind");
        if (IsVoroChannel()) SdkLoginMessage.Instance.C2SdkBind();
    }

    public void Regster(string? account, string? uid)
    {
        GameDebuger.Log("SPSDK Regster");
        if (IsVoroChannel()) SdkLoginMessage.Instance.C2SdkRegister();
    }

    public bool IsSupportLogout() => true;

    /// <summary>
    /// Logs the channel out. On the own channel the account SDK logs out, the remembered credentials go
    /// and <paramref name="callback"/> gets true at once, once: the slot is cleared. Elsewhere the slot
    /// waits for <see cref="CallbackLogout"/>.
    /// </summary>
    public void Logout(Action<bool>? callback)
    {
        OnLogoutCallback = callback;
        GameDebuger.Log("SPSDK Logout");
        ServerManager.Instance.ForgetCredentials();
        if (!IsVoroChannel()) return;
        SdkLoginMessage.Instance.C2SdkLogout();
        OnLogoutCallback = null;
        callback?.Invoke(true);
    }

    /// <summary>Stores both callbacks, calls <paramref name="noExiterCallback"/> at once, then (but on pendrel) asks the activity for its exit dialog.</summary>
    public void DoExiter(Action<bool>? exitCallback, Action? noExiterCallback)
    {
        OnExitCallback = exitCallback;
        OnNoExiterProvideCallback = noExiterCallback;
        GameDebuger.Log("SPSDKManager DoExiter 2");
        noExiterCallback?.Invoke();
        if (IsPendrel) return;
        SPSDK.DoExiter();
    }

    public void Exit()
    {
        GameDebuger.Log("SPSDK Exit");
        SPSDK.Exit();
    }

    /// <summary>Opens the login screen through the exit service; nothing without one.</summary>
    public void DoLogin()
    {
        GameDebuger.Log("SPSDKManager DoLogin");
        ExitGameScript.Instance?.Login();
    }

    public void DoLogout()
    {
        GameDebuger.Log("SPSDKManager DoLogout");
        ExitGameScript.Instance?.ReloginAccount(true, true);
    }

    /// <summary>The exit request of Escape: the exit service's own path.</summary>
    public void DoExiter()
    {
        GameDebuger.Log("SPSDKManager DoExiter");
        ExitGameScript.Instance?.DoExiter();
    }

    public void DoExit()
    {
        GameDebuger.Log("SPSDKManager DoExit");
        ExitGameScript.Instance?.HanderExitGame(true);
    }

    /// <summary>
    /// Silent re-login with the account and digest the platform login screen left: logout, the "logout"
    /// event and the login state, then the account SDK logs in again. With none remembered it returns
    /// to the login screen instead of logging in with empty ones.
    /// </summary>
    public void DoReLogin()
    {
        GameDebuger.Log("SPSDKManager DoReLogin");
        var exit = ExitGameScript.Instance;
        if (exit is null || SdkAccountModel.Instance is null) return;
        var session = ServerManager.Instance;
        if (!session.HasCredentials)
        {
            GameDebuger.Log("SPSDKManager DoReLogin: no remembered account, back to the login screen");
            exit.ReloginAccount(true, true);
            return;
        }
        // The logout on the way forgets the credentials: keep them for the new login.
        string account = session.account!, password = session.password!;
        bool save = session.bSaveAccount;
        exit.ReloginAccount(true, false);
        OnReLogin?.Invoke();
        SdkAccountModel.Instance.DoLogin(account, password, AccountDto.AccountType.phone, save);
    }

    private static void ShowError(string? error, Action? retry) =>
        ProxyWindowModule.OpenMessageWindow(error, "", retry, UIWidget.Pivot.Left, null, UILayerType.Dialogue);

    private static string Flag(bool b) => b ? "True" : "False";
}
