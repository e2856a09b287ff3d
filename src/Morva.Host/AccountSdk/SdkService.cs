using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;
using Morva.Host.Network;
using Morva.Host.UI;

namespace Morva.Host.AccountSdk;

/// <summary>
/// The account server client: one GET per operation, the answer read into its record and turned into a
/// callback or a tip. Every query value is escaped; logged addresses and answers are redacted. Main thread;
/// answers arrive in a later frame, in any order.
/// </summary>
public static partial class SdkService
{
    public const string TimeoutTip = "请求超时";
    public const string UnknownErrorTip = "未知错误-";
    public const string ChannelAreaError = "无法获取服务器区号";

    /// <summary>The last answer text of every request name.</summary>
    private static readonly Dictionary<string, string> _jsonDics = new(StringComparer.Ordinal);

    static SdkService() => RunState.Join(_jsonDics.Clear);

    private static SdkLoginMessage Bridge => SdkLoginMessage.Instance;

    private static string GameId => Bridge.GetGameID().ToString(CultureInfo.InvariantCulture);

    private static string TypeOf(AccountDto.AccountType type) => ((int)type).ToString(CultureInfo.InvariantCulture);

    /// <summary>A password login, or for <see cref="AccountDto.AccountType.device"/> a device login that sends <paramref name="password"/> (the device id) as the name.</summary>
    public static void RequestLogin(string? name, string? password, string? deviceId, AccountDto.AccountType type, Action<AccountDto>? successCallback)
    {
        var query = type == AccountDto.AccountType.device
            ? Query(("gameId", GameId), ("name", password), ("type", TypeOf(type)), ("deviceId", deviceId))
            : Query(("gameId", GameId), ("name", name), ("password", password), ("type", TypeOf(type)), ("deviceId", deviceId));
        RequestJson(Bridge.GetLoginUrl() + query, "SdkLogin", "登录中", text =>
        {
            var dto = Read<LoginResponseDto>(text);
            if (!CheckLoginDtoValid(dto)) return;
            successCallback?.Invoke(new AccountDto(dto!) { type = type });
        }, true, true, null);
    }

    /// <summary>The session check with the busy tip: the account on success, <paramref name="seesionInvalidCallback"/> with <paramref name="uid"/> on code 101.</summary>
    public static void RequestSessionLogin(string? token, string? uid, string? deviceId, AccountDto.AccountType type,
        Action<AccountDto>? successCallback, Action<string?>? seesionInvalidCallback)
    {
        RequestJson(SessionUrl(token, deviceId), "SdkLogin", "登录中", text =>
        {
            var dto = Read<LoginResponseDto>(text);
            if (CheckLoginDtoValid(dto))
            {
                successCallback?.Invoke(new AccountDto(dto!) { type = type });
                return;
            }
            if (dto?.code == ResponseDto.ACCOUNT_SESSION_EXPIRED) seesionInvalidCallback?.Invoke(uid);
        }, true, true, null);
    }

    /// <summary>The session check without a busy tip or a check: <paramref name="callback"/> gets the record as read (null without one).</summary>
    public static void RequestSessionLogin(string? token, string? uid, string? deviceId, AccountDto.AccountType type, Action<LoginResponseDto?>? callback)
    {
        RequestJson(SessionUrl(token, deviceId), "SdkLogin", "登录中", text => callback?.Invoke(Read<LoginResponseDto>(text)), false, true, null);
    }

    private static string SessionUrl(string? token, string? deviceId) =>
        Bridge.GetCheckSessionUrl() + Query(("gameId", GameId), ("token", token), ("deviceId", deviceId));

    public static void RequestPhoneCode(string? phone, Action<int>? downLoadFinishCallBack)
    {
        var pairs = new List<(string, string?)> { ("phone", phone) };
        if (GameSetting.VORO_SDK_USE_NEW) pairs.Add(("sdk", GameSetting.VORO_SDK_CODE));
        RequestPlain(Bridge.GetPhoneCodeUrl() + Query([.. pairs]), "SdkRegister", "请求验证码中", downLoadFinishCallBack);
    }

    public static void RequestRegister(string? name, string? password, string? deviceId, AccountDto.AccountType type, string? verifyCode,
        Action<int>? downLoadFinishCallBack) =>
        RequestPlain(Bridge.GetRegistUrl() + Query(("gameId", GameId), ("name", name), ("password", password), ("type", TypeOf(type)),
            ("verifyCode", verifyCode), ("deviceId", deviceId)), "SdkRegister", "请求中", downLoadFinishCallBack);

    public static void RequestFindPassword(string? name, string? password, AccountDto.AccountType type, string? verifyCode, Action<int>? downLoadFinishCallBack) =>
        RequestPlain(Bridge.GetFindPasswordUrl() + Query(("gameId", GameId), ("name", name), ("password", password), ("type", TypeOf(type)),
            ("verifyCode", verifyCode)), "SdkFindPassword", "请求中", downLoadFinishCallBack);

    public static void RequestModifyPassword(string? sid, string? password, string? verifyCode, Action<int>? downLoadFinishCallBack) =>
        RequestPlain(Bridge.GetModifyPasswordUrl() + Query(("gameId", GameId), ("sid", sid), ("password", password), ("verifyCode", verifyCode)),
            "SdkModifyPassword", "请求中", downLoadFinishCallBack);

    public static void RequestBind(string? sid, string? name, string? password, AccountDto.AccountType type, string? verifyCode, Action<int>? downLoadFinishCallBack) =>
        RequestPlain(Bridge.GetBoundUrl() + Query(("gameId", GameId), ("sid", sid), ("name", name), ("password", password), ("type", TypeOf(type)),
            ("verifyCode", verifyCode)), "SdkBind", "请求绑定中", downLoadFinishCallBack);

    /// <summary>The real-name data; a null <paramref name="mobileNo"/> leaves its key out, an empty one sends "mobileNo=".</summary>
    public static void RequestRealNameAuth(string? sid, string? realName, string? idCardNo, string? mobileNo, Action<int>? downLoadFinishCallBack)
    {
        var pairs = new List<(string, string?)> { ("sid", sid), ("realName", realName), ("idCardNo", idCardNo) };
        if (mobileNo is not null) pairs.Add(("mobileNo", mobileNo));
        RequestPlain(Bridge.GetNameAuthedUrl() + Query([.. pairs]), "RequestRealNameAuth", "提交实名制数据", downLoadFinishCallBack);
    }

    /// <summary>The signed SMS-code request; its failures go to the script tip.</summary>
    public static void RequestSendVerifyCode(string? aid, string? phone, int appId, string? data, Action<int>? downLoadFinishCallBack)
    {
        var app = appId.ToString(CultureInfo.InvariantCulture);
        var pairs = new List<(string, string?)> { ("aid", aid), ("appId", app), ("phone", phone), ("data", data), ("sign", SmsSign(aid, app, phone, data)) };
        if (GameSetting.VORO_SDK_USE_NEW) pairs.Add(("sdk", GameSetting.VORO_SDK_CODE));
        RequestJson(Bridge.GetSendVerifyCodeUrl() + Query([.. pairs]), "RequestSendVerifyCode", "发送验证码中", text =>
        {
            if (CheckSdkDtoValid(Read<SdkResponseDto>(text))) downLoadFinishCallBack?.Invoke(0);
        }, true, true, null);
    }

    /// <summary>The sign of the SMS-code request: upper-case MD5 over the unescaped values and the deployment's salt.</summary>
    public static string SmsSign(string? aid, string? appId, string? phone, string? data) =>
        MD5Hashing.HashBytes(Encoding.UTF8.GetBytes(aid + "|" + appId + "|" + phone + "|" + data + "|" + AccountSdkSettings.Current.SmsSignSalt));

    /// <summary>The shown phone number of an account; the callback gets the answer's item.</summary>
    public static void RequestBindMobile(string? aid, int appId, Action<string?>? downLoadFinishCallBack)
    {
        RequestJson(Bridge.GetBindMobileNum() + Query(("aid", aid), ("appId", appId.ToString(CultureInfo.InvariantCulture))), "RequestBindMobile", "", text =>
        {
            var dto = Read<SdkResponseDto>(text);
            if (CheckSdkDtoValid(dto)) downLoadFinishCallBack?.Invoke(dto!.item);
        }, true, true, null);
    }

    public static void RequestChannelExtInfo(int appId, string? channelId, string? subChannelId, Action<SdkChannelExtInfoDto>? downLoadFinishCallBack,
        Action<string>? onError)
    {
        var url = Bridge.GetChannelExtUrl() + Query(("appId", appId.ToString(CultureInfo.InvariantCulture)), ("channel", channelId), ("p", subChannelId));
        RequestJson(url, "ChannelExtInfo", "获取渠道参数", text =>
        {
            var dto = Read<ResponseDto>(text);
            if (dto is null)
            {
                GameDebuger.LogError(ChannelAreaError);
                onError?.Invoke(ChannelAreaError);
                return;
            }
            if (dto.code > 0)
            {
                GameDebuger.LogError(dto.msg);
                onError?.Invoke(dto.msg ?? "");
                return;
            }
            var info = Read<SdkChannelExtInfoDto>(text);
            if (info is not null) downLoadFinishCallBack?.Invoke(info);
        }, true, true, null);
    }

    /// <summary>The forum entry page in the system browser; refused unless the server is trusted.</summary>
    public static void OpenBBS(string? token, string? session)
    {
        var url = Bridge.GetEnterBBSUrl() + Query(("gameId", GameId), ("token", token), ("session", session));
        GameDebuger.Log("OpenBBS " + LogRedactor.Url(url));
        if (!Trusted(url)) return;
        Application.OpenURL(url);
    }

    /// <summary>
    /// True for a successful answer (code 0 or below); otherwise shows "请求超时" (no record), the server's
    /// message, or "未知错误-" and the code.
    /// </summary>
    public static bool CheckDtoValid(ResponseDto? dto)
    {
        if (dto is null)
        {
            SdkProxyModule.ShowTips(TimeoutTip);
            return false;
        }
        if (dto.code <= 0) return true;
        SdkProxyModule.ShowTips(string.IsNullOrEmpty(dto.msg) ? UnknownErrorTip + dto.code.ToString(CultureInfo.InvariantCulture) : dto.msg);
        return false;
    }

    /// <summary>
    /// <see cref="CheckDtoValid"/>, and a success must carry a session with a session id: one without is a
    /// failure ("未知错误-" and the code), so an empty session never reaches the game.
    /// </summary>
    public static bool CheckLoginDtoValid(LoginResponseDto? dto)
    {
        if (!CheckDtoValid(dto)) return false;
        if (!string.IsNullOrEmpty(dto!.item?.sid)) return true;
        SdkProxyModule.ShowTips(UnknownErrorTip + dto.code.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    private static bool CheckSdkDtoValid(SdkResponseDto? dto)
    {
        if (dto is null)
        {
            ScriptTip.Show(TimeoutTip);
            return false;
        }
        if (dto.code <= 0) return true;
        ScriptTip.Show(dto.msg);
        return false;
    }

    private static void RequestPlain(string url, string jsonName, string tips, Action<int>? callback) =>
        RequestJson(url, jsonName, tips, text =>
        {
            if (CheckDtoValid(Read<ResponseDto>(text))) callback?.Invoke(0);
        }, true, true, null);

    private static T? Read<T>(string? text) where T : class => text is null ? null : JsonHelper.ToObject<T>(text);

    /// <summary>"?" and the pairs joined by "&amp;", every value escaped.</summary>
    internal static string Query(params (string Key, string? Value)[] pairs)
    {
        var sb = new StringBuilder("?");
        for (int i = 0; i < pairs.Length; i++)
        {
            if (i > 0) sb.Append('&');
            sb.Append(pairs[i].Key).Append('=').Append(UrlEscaper.Escape(pairs[i].Value));
        }
        return sb.ToString();
    }
}
