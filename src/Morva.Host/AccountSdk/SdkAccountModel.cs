using System.Globalization;
using System.Text.RegularExpressions;
using Morva.Engine;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Channel;
using Morva.Host.Core;

namespace Morva.Host.AccountSdk;

/// <summary>
/// The account state of the SDK: the current login, the accounts remembered on the device for a login by
/// session (encrypted at rest) and the typed account names. Runs the login flows and completes every login
/// in <see cref="OnLoginSuccess"/>. Main thread.
/// </summary>
public sealed partial class SdkAccountModel
{
    public const float CODE_LIMIT_SEC = 100f;
    public const int SAVE_LIMIT = 6;
    public const string LOGINCACHE_KEY = "sdkloginsession";
    public const string LOGINENTERACCOUNT_KEY = "sdkaccountlist";
    public const int LASTENTER_MAXCOUNT = 6;

    public const string BindSuccessTip = "绑定成功";
    public const string EmptyRealNameTip = "姓名不能为空";

    private AccountDto? _loginAccount;
    private List<AccountDto>? _accountList;
    private List<string>? _lastEnterAccount;
    private bool _isSaveAccount;

    public static SdkAccountModel Instance { get; private set; } = new();

    static SdkAccountModel() => RunState.Join(ResetInstance);

    /// <summary>A fresh model for a new run (the engine's run reset; the SDK root subscribes to the model after it).</summary>
    public static void ResetInstance() => Instance = new SdkAccountModel();

    /// <summary>Called with the uid after a remembered account was removed.</summary>
    public event Action<string>? OnRemoveAccount;

    /// <summary>Called every time the login account is set, before it is stored.</summary>
    public event Action<AccountDto?>? OnAccountReset;

    public AccountDto? loginAccount
    {
        get => _loginAccount;
        set
        {
            OnAccountReset?.Invoke(value);
            _loginAccount = value;
        }
    }

    private static string DeviceId => SdkLoginMessage.Instance.GetUUID();

    /// <summary>A password (or device) login; a phone login also records the typed name, remembered or not.</summary>
    public void DoLogin(string? account, string? password, AccountDto.AccountType type, bool bSaveAccount)
    {
        SdkService.RequestLogin(account, password, DeviceId, type, dto =>
        {
            OnLoginSuccess(dto, bSaveAccount);
            if (type == AccountDto.AccountType.phone) SaveLastEnterAccount(account ?? "");
        });
    }

    /// <summary>A login by a remembered session; an expired session removes that account.</summary>
    public void DoSessionLogin(string? token, string? uid, AccountDto.AccountType type) =>
        SdkService.RequestSessionLogin(token, uid, DeviceId, type, dto => OnLoginSuccess(dto, true), OnSessionInvalid);

    public void DoQQLogin() => QQLoginHelper.OpenLoginPage(dto => OnLoginSuccess(dto, true));

    /// <summary>Completes a login: remembers the account when asked, closes the SDK screens, tells the game and, for a device account, offers binding.</summary>
    public void OnLoginSuccess(AccountDto dto, bool bSaveAccount)
    {
        ArgumentNullException.ThrowIfNull(dto);
        _isSaveAccount = bSaveAccount;
        SaveAccount(dto);
        SdkProxyModule.ClearModule();
        bool guest = dto.type == AccountDto.AccountType.device;
        GameDebug.Log("bGuest:" + guest + " dto.UID:" + dto.UID);
        SdkLoginMessage.Instance.Sdk2CLogin(guest, dto.Sid);
        if (guest) SdkProxyModule.OpenBind();
    }

    public void OnSessionInvalid(string? uid) => RemoveAccount(uid);

    /// <summary>Forgets the login and the typed password digest, closes the SDK screens and starts the game's re-login.</summary>
    public void ChangeAccount()
    {
        Game2Logout();
        SdkLoginMessage.Instance.Sdk2CLogout();
    }

    /// <summary>Forgets the login and the typed password digest and closes the SDK screens, without telling the game.</summary>
    public void Game2Logout()
    {
        loginAccount = null;
        ForgetTypedCredentials();
        SdkProxyModule.ClearModule();
    }

    /// <summary>The platform login's name and digest (kept for the silent re-login) end with the login they belong to.</summary>
    public static void ForgetTypedCredentials() => ServerManager.Instance.ForgetCredentials();

    public bool IsLogin() => _loginAccount is not null;
    public string GetSid() => _loginAccount?.Sid ?? "";
    public string GetUid() => _loginAccount?.UID ?? "";
    public string GetAccountId() => _loginAccount?.loginSeesionDto?.accountId ?? "";
    public string GetAccountName() => _loginAccount?.loginSeesionDto?.accountName ?? "";
    public bool IsBound() => _loginAccount?.loginSeesionDto?.accountBound ?? false;
    public bool IsRealAuth() => _loginAccount?.loginSeesionDto?.realNameAuthed ?? false;
    public bool IsTempLogin() => _loginAccount?.type == AccountDto.AccountType.device;
    public bool IsVoroLogin() => _loginAccount?.type == AccountDto.AccountType.phone;

    public void SetIsRealAuth()
    {
        if (_loginAccount?.loginSeesionDto is { } session) session.realNameAuthed = true;
    }

    /// <summary>Binds the login account; a device account takes the new type and name and is remembered again.</summary>
    public void OnRequestBind(string? sid, string? name, string? password, AccountDto.AccountType type, string? verifyCode)
    {
        SdkService.RequestBind(sid, name, password, type, verifyCode, _ =>
        {
            SdkProxyModule.ClearModule();
            SdkProxyModule.ShowTips(BindSuccessTip);
            var account = _loginAccount;
            if (account is null || account.type != AccountDto.AccountType.device) return;
            account.type = type;
            account._name = name ?? "";
            if (account.loginSeesionDto is { } session) session.accountBound = true;
            SaveAccount(account);
        });
    }

    /// <summary>Sends the real-name data of the login; refused with a tip when the name is empty or nobody is logged in.</summary>
    public void OnRequestRealAuth(string? realName, string? idCardNo, Action<bool>? success)
    {
        if (string.IsNullOrEmpty(realName))
        {
            SdkProxyModule.ShowTips(EmptyRealNameTip);
            return;
        }
        var sid = GetSid();
        if (sid.Length == 0)
        {
            SdkProxyModule.ShowTips(SdkLoginMessageBase.NotLoggedInTip);
            return;
        }
        SdkService.RequestRealNameAuth(sid, realName, idCardNo, null, _ =>
        {
            SetIsRealAuth();
            success?.Invoke(true);
        });
    }

    public static bool CheckAccount(string? account) => true;

    public static bool CheckPhone(string? phone)
    {
        if (!string.IsNullOrEmpty(phone) && phone.Length == 11 && IsDigit(phone)) return true;
        SdkProxyModule.ShowTips("请输入正确的手机号");
        return false;
    }

    public static bool CheckEmail(string? email)
    {
        if (!string.IsNullOrEmpty(email)) return true;
        SdkProxyModule.ShowTips("请输入正确的邮箱");
        return false;
    }

    public static bool CheckPassword(string? password1, string? password2)
    {
        if (string.IsNullOrEmpty(password1))
        {
            SdkProxyModule.ShowTips("密码不能为空");
            return false;
        }
        if (string.Equals(password1, password2, StringComparison.Ordinal)) return true;
        SdkProxyModule.ShowTips("两次密码不一致");
        return false;
    }

    public static bool CheckVerifyCode(string? code)
    {
        if (!string.IsNullOrEmpty(code)) return true;
        SdkProxyModule.ShowTips("验证码不能为空");
        return false;
    }

    public static bool IsDigit(string text) => Digits().IsMatch(text);

    public static string GetAccountIcon(AccountDto.AccountType type) => "device-icon";

    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex Digits();

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
