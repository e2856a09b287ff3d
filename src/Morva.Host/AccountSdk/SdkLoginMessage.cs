using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

/// <summary>The one game bridge: reports the SDK's logins to the channel facade and its logouts to the exit service. Main thread.</summary>
public sealed class SdkLoginMessage : SdkLoginMessageBase
{
    public static SdkLoginMessage Instance { get; } = new();

    private SdkLoginMessage() { }

    /// <summary>
    /// Hands the session id to the game. The facade always hears a non-guest login, whatever
    /// <paramref name="bGuest"/> says, as the game's login screen expects on this channel.
    /// </summary>
    public override void Sdk2CLogin(bool bGuest, string sid)
    {
        LoginManager.Instance.IsQrLogin = false;
        SPSdkManager.Instance.CallbackLoginSuccess(false, sid);
    }

    /// <summary>The game forgets its session and returns to its login.</summary>
    public override void Sdk2CLogout()
    {
        var exit = ExitGameScript.Instance;
        if (exit is null)
        {
            GameDebug.LogError("SdkLoginMessage Sdk2CLogout: no ExitGameScript on GameRoot");
            return;
        }
        exit.DoReloginAccount(true, true);
    }

    public override void Sdk2CReLogin() { }

    /// <summary>The QR-code login choice: the desktop takeover, else the SDK login on the own channel, else a failed login.</summary>
    public override void Sdk2CLoginForQR()
    {
        GameDebuger.Log("SdkLoginMessage Sdk2CLoginForQR");
        if (GameSetting.QRcodeLogin)
        {
            WinGameSetting.Setup(WinGameSetting.WinGameSettingData.CreateOriginWinGameSettingData(), () =>
            {
                var json = SPSDK.BuildEvent("login2Show", "{}");
                GameDebug.Log("login json=" + json);
                SPSDK.OnSdkCallback(json);
            }, error => ProxyWindowModule.OpenMessageWindow(error, "", Sdk2CLoginForQR, UIWidget.Pivot.Left, "", UILayerType.Dialogue));
            return;
        }
        if (SPSdkManager.IsVoroChannel()) C2SdkLogin();
        else SPSdkManager.Instance.CallbackLoginFail();
    }

    public override int GetGameID() => GameSetting.APP_ID;

    public override int GetLayer() => GameSetting.VORO_SDK_UILayer;

    public override bool GetIsSupportQRLogin() => GameSetting.QRcodeLogin;
}
