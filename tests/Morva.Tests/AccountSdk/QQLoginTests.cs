/*
 * Checks the QQ login, which opens the built-in web view and is answered by a page message. One
 * test lets the page follow the redirects on the loopback server; the other plays the page itself,
 * raising messages with Send. Both change the static AccountSdkSettings.Current through PointQqAt,
 * which needs a rig already built because it takes the server's address from it, and put the
 * settings back in a finally block.
 */
using Morva.DevServers;
using Morva.Host.AccountSdk;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Tests.Engine;

namespace Morva.Tests.AccountSdk;

[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public class QQLoginTests
{
    private const string Answer = """{"code":0,"msg":"","item":{"sid":"qs","uid":"q1","nickname":"QQ昵称","accountName":"x"}}""";

    private static bool PageOpen => UIModuleManager.Instance.IsModuleOpened(BuiltInWebView.NAME);

    /// <summary>
    /// Raises the event that carries a page's message to its listeners; a null msg leaves the key
    /// out of the arguments instead of sending it empty.
    /// </summary>
    private static void Send(string path, string? msg, string origin = "")
    {
        var args = new Dictionary<string, string>();
        if (msg is not null) args["msg"] = msg;
        GameEventCenter.SendEvent(GameEvent.BuiltInWebView_OnReceivedMessage, new WebViewMessage("hostmsg://" + path, "hostmsg", path, args, origin));
    }

    private static AccountSdkSettings PointQqAt(AccountRig rig)
    {
        var saved = AccountSdkSettings.Current;
        // The with expression builds a copy, so saved keeps the earlier values for the caller to
        // restore.
        AccountSdkSettings.Current = saved with { QqAuthorizeEndpoint = rig.Server.BaseUrl, QqAppId = "101846273" };
        return saved;
    }

    [Fact]
    public async Task The_loopback_qq_chain_runs_through_the_web_view_and_logs_the_qq_account_in()
    {
        await using var rig = new AccountRig();
        var saved = PointQqAt(rig);
        try
        {
            rig.Model.DoQQLogin();
            Assert.True(PageOpen);
            rig.Until(() => rig.Logins.Count == 1, "the QQ login");
            Assert.False(PageOpen);
            Assert.Equal((AccountDto.AccountType.qq, "QQ玩家" + rig.Model.GetUid()), (rig.Model.loginAccount!.type, rig.Model.loginAccount.name));
            Assert.Equal(rig.Model.GetSid(), rig.Logins[0].Sid);
            Assert.StartsWith("4&" + rig.Model.GetUid() + "&", rig.StoredSessions());
            var authorize = rig.Server.Requests[0];
            Assert.Equal(AccountServer.AuthorizePath, authorize.Path);
            // The redirect address is escaped as a whole; otherwise its own ? and = would mix with
            // the outer query.
            var redirect = UrlEscaper.Escape(rig.Server.VoroSdkUrl + "/sdkc/account/qqlogin?deviceId=" + SdkLoginMessage.Instance.GetUUID());
            Assert.Equal("response_type=code&client_id=101846273&redirect_uri=" + redirect + "&scope=get_user_info&display=mobile&state=6", authorize.Query);
            Assert.Equal(AccountServer.BasePath + "/sdkc/account/qqlogin", rig.Server.Requests[1].Path);
            Assert.Null(QQLoginHelper.LoginFinishCallBack);
        }
        finally
        {
            AccountSdkSettings.Current = saved;
        }
    }

    [Fact]
    public async Task Page_messages_close_the_page_and_only_a_valid_callback_from_the_account_server_answers_the_newest_login()
    {
        await using var rig = new AccountRig();
        var saved = PointQqAt(rig);
        // No page answers: the chain is not followed here.
        AccountSdkSettings.Current = AccountSdkSettings.Current with { QqAuthorizeEndpoint = "https://qq.example" };
        try
        {
            var answered = new List<string>();
            QQLoginHelper.OpenLoginPage(a => answered.Add("first " + a.UID));
            QQLoginHelper.OpenLoginPage(a => answered.Add("second " + a.UID));
            Send("close", null);
            Assert.False(PageOpen);
            // Closing the page is not an answer: the callback stays registered.
            Assert.NotNull(QQLoginHelper.LoginFinishCallBack);

            QQLoginHelper.OpenLoginPage(a => answered.Add("third " + a.UID));
            Send(QQLoginHelper.LoginCallbackPath, """{"code":5,"msg":"授权失败"}""");
            Assert.Equal("授权失败", AccountRig.Tip);
            QQLoginHelper.OpenLoginPage(a => answered.Add("fourth " + a.UID));
            // The payload is the same one that is accepted below, so it is the origin that gets
            // this message ignored.
            Send(QQLoginHelper.LoginCallbackPath, Answer, "http://evil.example/page");
            Assert.Empty(answered);
            Assert.NotNull(QQLoginHelper.LoginFinishCallBack);

            QQLoginHelper.OpenLoginPage(a => answered.Add("fifth " + a.UID));
            Send(QQLoginHelper.LoginCallbackPath, Answer, rig.Server.VoroSdkUrl + "/sdkc/account/qqlogin?deviceId=d&code=c");
            Send(QQLoginHelper.LoginCallbackPath, Answer);
            // One entry proves two rules: each OpenLoginPage replaces the callback of the one
            // before, and the repeated message found no callback left, since the first answer had
            // cleared it.
            Assert.Equal(["fifth q1"], answered);
            Assert.Null(QQLoginHelper.LoginFinishCallBack);
            Assert.False(PageOpen);
        }
        finally
        {
            AccountSdkSettings.Current = saved;
        }
    }
}
