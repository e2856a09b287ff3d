using System.Globalization;
using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.Channel;

/// <summary>
/// The login screen's controller on "UI/Login/LoginViewNull.prefab": it replays a held session or starts
/// the SDK login through the facade, stores the session of a successful login and hands its id to the
/// scripts as the "login" event, and follows account switches and logouts. It keeps one of two handler
/// sets on the facade's events: pending (success, cancel, fail) or logged in (switch, logout, re-login).
/// No log line carries the session id or the sign-on token. Main thread.
/// </summary>
public sealed class LoginController : MonoViewController<LoginView>
{
    public const string LoginFailedMessage = "登陆失败";
    public const string LoginFailedTitle = "提示";
    public const string LogoutTip = "您已经注销了账号， 请重新游戏";
    private const float TipSeconds = 0.5f;

    private static SPSdkManager Facade => SPSdkManager.Instance;

    /// <summary>Runs each time the module opens.</summary>
    public void Open()
    {
        var session = ServerManager.Instance;
        GameDebuger.Log("Open loginAccountDto:" + (session.loginAccountDto?.ToString() ?? "null") + " QRcodeLogin:" + Flag(GameSetting.QRcodeLogin));
        ProxyWindowModule.closeSimpleWinForTop();
        if (session.loginAccountDto is { } held && !GameSetting.QRcodeLogin)
        {
            OnLoginSdkSuccess(held);
            return;
        }
        if (session.loginAccountDto is null && string.IsNullOrEmpty(session.sid))
        {
            OnClickAccountButton();
            return;
        }
        OnLoginSuccess(session.isGuest, session.sid ?? "");
    }

    /// <summary>Logs out first when a session id is held (whatever the answer), then starts the SDK login.</summary>
    public void OnClickAccountButton()
    {
        GameDebuger.Log("OnClickAccountButton");
        if (string.IsNullOrEmpty(ServerManager.Instance.sid)) OpenSdk();
        else Facade.Logout(_ => OpenSdk());
    }

    public void OpenSdk()
    {
        GameDebuger.Log("OpenSdk...");
        RemoveLoggedInSet();
        RemovePendingSet();
        Facade.OnReLogin -= OnReLogin;
        AddPendingSet();
        Facade.Login();
    }

    /// <summary>A login succeeded: store the session, switch to the logged-in set and send the "login" event.</summary>
    public void OnLoginSuccess(bool isGuest, string sid)
    {
        var sdkAccount = SdkAccountModel.Instance.loginAccount;
        GameDebuger.Log("OnLoginSuccess isGuest:" + Flag(isGuest) + " GameSetting.QRcodeLogin:" + Flag(GameSetting.QRcodeLogin)
                        + " loginAccount:" + (sdkAccount?.ToString() ?? "null"));
        ProxyWindowModule.closeSimpleWinForTop();
        var session = ServerManager.Instance;
        session.isGuest = isGuest;
        session.sid = sid;
        RemovePendingSet();
        Facade.OnReLogin -= OnReLogin;
        AddLoggedInSet();
        if (!GameSetting.QRcodeLogin || sdkAccount is not null)
        {
            var json = SPSDK.BuildLoginEvent(sid);
            GameDebug.Log("login json=" + SPSDK.LoggedLoginEvent());
            SPSDK.OnSdkCallback(json);
            return;
        }
        GameDebuger.Log("GameSetting.QRcodeLogin:" + Flag(GameSetting.QRcodeLogin) + " SdkAccountModel.Instance.loginAccount:null");
        OnLoginSdkSuccess(session.loginAccountDto);
    }

    /// <summary>Takes a sign-on reply; none (the QR path without one) is a failed login.</summary>
    public void OnLoginSdkSuccess(LoginAccountDto? account)
    {
        if (account is null)
        {
            GameDebuger.Log("OnLoginSdkSuccess: no sign-on reply");
            OnLoginFail();
            return;
        }
        var accountId = account.accountId.ToString(CultureInfo.InvariantCulture);
        GameDebuger.Log("OnLoginSdkSuccess uid:" + account.uid + " aid:" + accountId);
        var session = ServerManager.Instance;
        session.loginAccountDto = account;
        session.uid = account.uid;
        session.aid = accountId;
        Facade.UpdateUserInfo(account.uid);
        if (account.firstRegister) Facade.Regster(accountId, account.uid);
    }

    public void OnLoginCancel()
    {
        GameDebuger.Log("OnLoginCancel...");
        RemovePendingSet();
        Facade.OnReLogin -= OnReLogin;
        RequestLoadingTip.Show("", true, false, TipSeconds);
        ShowSpLoginButton();
    }

    public void OnLoginFail()
    {
        GameDebuger.Log("OnLoginFail...");
        RemovePendingSet();
        Facade.OnReLogin -= OnReLogin;
        ProxyWindowModule.OpenMessageWindow(LoginFailedMessage, LoginFailedTitle, null, UIWidget.Pivot.Left, null, UILayerType.Dialogue);
        ShowSpLoginButton();
    }

    /// <summary>The facade's silent re-login is about to log in again: back to the pending set.</summary>
    public void OnReLogin()
    {
        GameDebuger.Log("OnReLogin...");
        RemoveLoggedInSet();
        RemovePendingSet();
        AddPendingSet();
    }

    /// <summary>The SDK reports a login while this screen holds a session: a new session id tears the game session down.</summary>
    public void OnSwitchLoginSuccess(bool isGuest, string sid)
    {
        GameDebuger.Log("OnSwitchLoginSuccess...  isGuest:" + Flag(isGuest));
        var session = ServerManager.Instance;
        if (sid == session.sid)
        {
            ProxyWindowModule.closeSimpleWinForTop();
            return;
        }
        session.isGuest = isGuest;
        session.sid = sid;
        ExitGameScript.Instance?.DoReloginAccount(false, true);
    }

    public void OnLogout(bool success)
    {
        GameDebuger.Log("OnLogout...  success:" + Flag(success));
        if (success) ExitGameScript.OpenReloginTipWindow(LogoutTip, true, false);
    }

    /// <summary>Pause and resume: a pending check is dropped; back from the background while a native login waits, the brief tip shows.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        CancelInvoke(nameof(CheckLoginResult));
        if (!paused && Facade.WaitingLoginResult) RequestLoadingTip.Show("", true, false, TipSeconds);
    }

    /// <summary>A native login still waiting counts as cancelled; nothing schedules it on the desktop.</summary>
    public void CheckLoginResult()
    {
        GameDebuger.Log("Check WaitingLoginResult and CancleLogin");
        if (Facade.WaitingLoginResult) Facade.CallbackLoginCancel();
    }

    protected override void InitView() => FitToScreen();

    protected override void RegisterEvent()
    {
        ScreenResizeManager.Instance.OnOrientationChanged -= FitToScreen;
        ScreenResizeManager.Instance.OnOrientationChanged += FitToScreen;
    }

    protected override void OnDispose()
    {
        ReleaseTexture(_view?.LoadingTexture_UITexture);
        ReleaseTexture(_view?.LogoTexture_UITexture);
        RemoveLoggedInSet();
        RemovePendingSet();
        Facade.OnReLogin -= OnReLogin;
        ScreenResizeManager.Instance.OnOrientationChanged -= FitToScreen;
    }

    private void FitToScreen() => ScreenResizeManager.Instance.ResizePanel(gameObject, false);

    private static void ReleaseTexture(UITexture? widget)
    {
        if (widget == null || widget.mainTexture is not { } texture) return;
        widget.mainTexture = null;
        Destroy(texture);
    }

    private void ShowSpLoginButton()
    {
        if (_view?.SPLoginButton_UIButton is { } button && button) button.gameObject.SetActive(true);
    }

    private void AddPendingSet()
    {
        Facade.OnLoginSuccess += OnLoginSuccess;
        Facade.OnLoginCancel += OnLoginCancel;
        Facade.OnLoginFail += OnLoginFail;
    }

    private void RemovePendingSet()
    {
        Facade.OnLoginSuccess -= OnLoginSuccess;
        Facade.OnLoginCancel -= OnLoginCancel;
        Facade.OnLoginFail -= OnLoginFail;
    }

    private void AddLoggedInSet()
    {
        Facade.OnLoginSuccess += OnSwitchLoginSuccess;
        Facade.OnLogoutNotify += OnLogout;
        Facade.OnReLogin += OnReLogin;
    }

    private void RemoveLoggedInSet()
    {
        Facade.OnLoginSuccess -= OnSwitchLoginSuccess;
        Facade.OnLogoutNotify -= OnLogout;
        Facade.OnReLogin -= OnReLogin;
    }

    private static string Flag(bool b) => b ? "True" : "False";
}
