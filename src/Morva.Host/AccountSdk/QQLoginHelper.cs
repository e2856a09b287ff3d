using System.Globalization;
using Morva.Engine;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;
using Morva.Host.UI;

namespace Morva.Host.AccountSdk;

/// <summary>
/// The QQ login through the built-in web page: QQ's authorize page redirects to the account server, which
/// answers with the page message "logincallback" carrying the login answer. One login is pending at a time;
/// a newer one replaces it. Main thread.
/// </summary>
public static class QQLoginHelper
{
    public const string QQLogin_scope = "get_user_info";
    public const string LoginCallbackPath = "logincallback";

    public static string QQ_accessToken = "";
    public static string QQ_OpenId = "";

    /// <summary>The pending QQ login; null when none waits.</summary>
    public static Action<AccountDto>? LoginFinishCallBack;

    static QQLoginHelper() => RunState.Join(static () =>
    {
        LoginFinishCallBack = null;
        QQ_accessToken = QQ_OpenId = "";
    });

    public static string QQLogin_APPID => AccountSdkSettings.Current.QqAppId;

    /// <summary>The authorize address template: client id, redirect address, scope, display and state.</summary>
    public static string QQLogin_URL => AccountSdkSettings.Current.QqAuthorizeEndpoint +
        "/oauth2.0/authorize?response_type=code&client_id={0}&redirect_uri={1}&scope={2}&display={3}&state={4}";

    /// <summary>Opens QQ's authorize page; <paramref name="_loginFinishCallBack"/> receives the QQ account once the account server answers.</summary>
    public static void OpenLoginPage(Action<AccountDto>? _loginFinishCallBack)
    {
        LoginFinishCallBack = _loginFinishCallBack;
        var deviceId = SdkLoginMessage.Instance.GetUUID();
        var redirect = UrlEscaper.Escape(SdkLoginMessage.Instance.GetQQLoginUrl() + "?deviceId=" + deviceId);
        var game = GameSetting.APP_ID.ToString(CultureInfo.InvariantCulture);
        var loginUrl = string.Format(CultureInfo.InvariantCulture, QQLogin_URL, QQLogin_APPID, redirect, QQLogin_scope, "mobile", game);
        GameDebug.Log("qqLoginUrl:" + SdkLoginMessage.Instance.GetQQLoginUrl() + "?deviceId={0}");
        GameDebug.Log("loginUrl:" + LogRedactor.Url(loginUrl));
        GameDebug.Log("deviceId:" + LogRedactor.Mask + " scope:" + QQLogin_scope + " display:mobile gameId:" + game);
        ProxyBuiltInWebModule.Open(loginUrl);
        GameEventCenter.RemoveListener(GameEvent.BuiltInWebView_OnReceivedMessage, OnReceivedMessage);
        GameEventCenter.AddListener(GameEvent.BuiltInWebView_OnReceivedMessage, OnReceivedMessage);
    }

    /// <summary>Any page message ends the page; only "logincallback" from the account server while a login is pending completes it.</summary>
    public static void OnReceivedMessage(WebViewMessage message)
    {
        GameEventCenter.RemoveListener(GameEvent.BuiltInWebView_OnReceivedMessage, OnReceivedMessage);
        ProxyBuiltInWebModule.Close();
        if (message.Path != LoginCallbackPath) return;
        if (LoginFinishCallBack is null) return;
        if (!FromAccountServer(message.Origin))
        {
            GameDebuger.LogError("logincallback refused: it did not come from the account server");
            return;
        }
        message.Args.TryGetValue("msg", out var msg);
        GameDebuger.Log("logincallback=" + LogRedactor.Answer(msg));
        if (!CheckDtoValid(msg is null ? null : JsonHelper.ToObject<ResponseDto>(msg))) return;
        var login = JsonHelper.ToObject<LoginResponseDto>(msg!);
        if (!SdkService.CheckLoginDtoValid(login)) return;
        var callback = LoginFinishCallBack;
        LoginFinishCallBack = null;
        callback?.Invoke(new AccountDto(login!) { type = AccountDto.AccountType.qq });
    }

    public static bool CheckDtoValid(ResponseDto? dto) => SdkService.CheckDtoValid(dto);

    /// <summary>
    /// The login answer must come from the account server's redirect (or be entered by the player, who has no
    /// page): any other page shown in the web view could otherwise hand in a session of its choosing.
    /// </summary>
    private static bool FromAccountServer(string origin)
    {
        if (origin.Length == 0) return true;
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var page)) return false;
        if (!Uri.TryCreate(SdkLoginMessage.Instance.GetServerUrl(), UriKind.Absolute, out var server)) return false;
        return page.Scheme == server.Scheme && string.Equals(page.Authority, server.Authority, StringComparison.OrdinalIgnoreCase);
    }
}
