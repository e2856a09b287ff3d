using Morva.Engine;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;

namespace Morva.Host.AccountSdk;

/// <summary>
/// The game bridge of the account SDK: the C2Sdk calls from the client (the channel facade and the payment
/// front) and the Sdk2C reports back to it, plus the account server's addresses. Main thread.
/// </summary>
public abstract class SdkLoginMessageBase
{
    public const string LoginPath = "/sdkc/account/login.json";
    public const string CheckSessionPath = "/sdkc/account/checkSession.json";
    public const string PhoneCodePath = "/sdkc/account/phoneVerifyCode.json";
    public const string RegistPath = "/sdkc/account/register.json";
    public const string FindPasswordPath = "/sdkc/account/findPassword.json";
    public const string ModifyPasswordPath = "/sdkc/account/updatePassword.json";
    public const string BoundPath = "/sdkc/account/bound.json";
    public const string NameAuthedPath = "/sdkc/account/realNameAuth.json";
    public const string SendVerifyCodePath = "/sdkc/account/smsCode.json";
    public const string BindMobileNumPath = "/sdkc/account/showPhone.json";
    public const string ChannelExtPath = "/sdkc/area/info.json";
    public const string EnterBBSPath = "/sdkc/ucenter/enterbbs";
    public const string QQLoginPath = "/sdkc/account/qqlogin";

    public abstract void Sdk2CLogin(bool bGuest, string sid);

    public abstract void Sdk2CLogout();

    public abstract void Sdk2CReLogin();

    public abstract void Sdk2CLoginForQR();

    public abstract int GetGameID();

    public abstract int GetLayer();

    public virtual bool GetIsSupportQRLogin() => false;

    /// <summary>Builds the SDK's UI root under <paramref name="root"/>, once per run.</summary>
    public void C2SdkInitRoot(Transform? root) => SdkModuleMgr.Instance.InitRoot(root);

    /// <summary>Closes every SDK screen and opens the first login screen.</summary>
    public void C2SdkLogin()
    {
        SdkProxyModule.ClearModule();
        SdkProxyModule.OpenLogin();
    }

    public void C2SdkBind() => SdkProxyModule.OpenBind();

    public void C2SdkUserCenter() => SdkProxyModule.OpenGameCenter();

    public bool IsSupportUserCenter() => true;

    public void C2SdkEnterBBS() => SdkProxyModule.OpenBBS();

    public bool IsSupportBBS() => true;

    /// <summary>Forgets the login account and closes the SDK screens, without a report back to the game.</summary>
    public void C2SdkLogout() => SdkAccountModel.Instance.Game2Logout();

    public void C2SdkRegister() { }

    public void GetPay() { }

    /// <summary>Whether the login account has passed the real-name check; false with nobody logged in.</summary>
    public bool IsRealAuth() => SdkAccountModel.Instance.loginAccount?.loginSeesionDto?.realNameAuthed ?? false;

    /// <summary>True only on Android, and there only when no multi-package id is configured.</summary>
    public bool IsIngotAuth() =>
        Application.platform == RuntimePlatform.Android && string.IsNullOrEmpty(GameSetting.MutilPackageId);

    public void OpenRealAuth(Action<bool>? callback) => SdkProxyModule.OpenOfficialCardView(callback);

    public void OpenPayView(Action<int>? callback) => SdkProxyModule.OpnePaySelectView(callback);

    /// <summary>
    /// Whether the login account may pay: a registered account, or a device account that is bound. Nobody
    /// logged in may not pay ("请先登录"); an unbound device account gets the bind tip. Both refusals show a tip.
    /// </summary>
    public bool CheckCanPay()
    {
        var model = SdkAccountModel.Instance;
        if (!model.IsLogin())
        {
            SdkProxyModule.ShowTips(NotLoggedInTip);
            return false;
        }
        if (!model.IsTempLogin() || model.IsBound()) return true;
        SdkProxyModule.ShowTips(DeviceAccountPayTip);
        return false;
    }

    public const string NotLoggedInTip = "请先登录";
    public const string DeviceAccountPayTip = "快捷登录账号不允许充值，请先绑定手机成为正式账号";

    /// <summary>The login account's type number; 0 with nobody logged in.</summary>
    public int GetCurAccountType() => (int)(SdkAccountModel.Instance.loginAccount?.type ?? AccountDto.AccountType.free);

    public bool HashModuleShow() => SdkProxyModule.HasModuleShow();

    public void ClearModule() => SdkProxyModule.ClearModule();

    /// <summary>The device id (empty text under the desktop identity). A secret: never logged in clear.</summary>
    public string GetUUID() => PlatformAPI.GetDeviceUID();

    /// <summary>The account server's base URL.</summary>
    public string GetServerUrl() => GameSetting.VOROSDK_SERVER;

    public string GetRegistUrl() => GetServerUrl() + RegistPath;
    public string GetFindPasswordUrl() => GetServerUrl() + FindPasswordPath;
    public string GetModifyPasswordUrl() => GetServerUrl() + ModifyPasswordPath;
    public string GetLoginUrl() => GetServerUrl() + LoginPath;
    public string GetBoundUrl() => GetServerUrl() + BoundPath;
    public string GetNameAuthedUrl() => GetServerUrl() + NameAuthedPath;
    public string GetCheckSessionUrl() => GetServerUrl() + CheckSessionPath;
    public string GetQQLoginUrl() => GetServerUrl() + QQLoginPath;
    public string GetPhoneCodeUrl() => GetServerUrl() + PhoneCodePath;
    public string GetSendVerifyCodeUrl() => GetServerUrl() + SendVerifyCodePath;
    public string GetBindMobileNum() => GetServerUrl() + BindMobileNumPath;
    public string GetChannelExtUrl() => GetServerUrl() + ChannelExtPath;
    public string GetEnterBBSUrl() => GetServerUrl() + EnterBBSPath;
}
