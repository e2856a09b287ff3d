/*
 * Tests three screens that are not ordinary dialogs: the overlay for pending requests, the login
 * screen and the built-in web page. The overlay keeps a count that Show and Stop change, and it
 * needs Setup to have found the tips root. Login is followed through hide, show and close by
 * counting a log line, and the web page by sending it messages and listening on GameEventCenter.
 * Results are read from static members, so the scene has to be live.
 */
using Morva.Devices;
using Morva.Engine;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Tests.Engine;
using static Morva.Tests.UI.Dialogs.DialogScene;

namespace Morva.Tests.UI.Dialogs;

[Collection(EngineCollection.Name)]
public class LoginWebLoadingTests
{
    [Fact]
    public void The_request_overlay_counts_pending_requests()
    {
        using var s = new DialogScene();
        // Before Setup there is no overlay; these calls must be harmless and must not create one.
        RequestLoadingTip.Show("before", true, true);
        RequestLoadingTip.Stop("before");
        RequestLoadingTip.Reset();
        Assert.Null(RequestLoadingTip.Current);

        RequestLoadingTip.Setup();
        // A second Setup keeps the existing overlay, as the single component under the tips root
        // shows.
        RequestLoadingTip.Setup();
        var tip = RequestLoadingTip.Current!;
        Assert.Single(s.Root.transform.Find("UIRoot/UITipsRoot")!.GetComponentsInChildren<RequestLoadingTip>(true));
        Assert.Equal("RequestLoadingTip", tip.gameObject.name);
        Assert.Equal(551105, tip.GetComponent<Morva.Widgets.UIPanel>()!.depth);
        Assert.False(tip.isShown);

        // A request that asks for neither the circle nor the collider is not counted and shows
        // nothing.
        RequestLoadingTip.Show("none");
        Assert.Equal(0, tip.loadingCount);
        Assert.False(tip.isShown);

        RequestLoadingTip.Show("a", showCircle: true);
        RequestLoadingTip.Show("b", boxCollider: true);
        // With both requests pending the collider blocks input while the loading group is
        // inactive, although "a" asked for the circle.
        var blocker = tip.transform.Find("BlackSprite")!.gameObject.GetComponent<BoxCollider>()!;
        Assert.True(blocker.enabled);
        Assert.False(tip.transform.Find("LoadingGroup")!.gameObject.activeSelf);
        // The count drops from two to one, so the overlay stays until "b" is stopped as well.
        RequestLoadingTip.Stop("a");
        Assert.True(tip.isShown);
        RequestLoadingTip.Stop("b");
        Assert.False(tip.isShown);
        Assert.Equal(0, tip.loadingCount);

        RequestLoadingTip.Show("never stopped", true);
        // The last argument is a time limit: still shown at 0.4 s and gone at 0.6 s. Its end takes
        // the count from two to zero, clearing "never stopped" too.
        RequestLoadingTip.Show("auto", true, false, 0.5f);
        s.Wait(0.4);
        Assert.True(tip.isShown);
        s.Wait(0.2);
        Assert.False(tip.isShown);
        Assert.Equal(0, tip.loadingCount);
        Assert.Contains(s.Run.Logs, l => l.Message == "RequestLoadingTipStop 0");
    }

    [Fact]
    public void The_overlay_needs_the_tips_root()
    {
        // A bare EngineRun has no game root, so Setup finds no parent, logs an error and leaves
        // Current null.
        using var run = new EngineRun();
        RequestLoadingTip.Setup();
        Assert.Null(RequestLoadingTip.Current);
        Assert.Contains("RequestLoadingTip Setup not find parent", run.Errors);
    }

    [Fact]
    public void The_login_screen_shows_again_after_a_hide_without_a_second_login_start_and_not_after_a_close()
    {
        using var s = new DialogScene();
        // Each login start writes this log line, so counting it tells a repeated start from a mere
        // showing.
        int Starts() => s.Run.Logs.Count(l => l.Message == "OpenSdk...");
        ProxyLoginModule.Open();
        Assert.NotNull(Controller<LoginController>(ProxyLoginModule.NAME));
        Assert.Equal(1, Starts());
        // ProxyLoginModule.IsOpen is false although the controller is there, so the checks below
        // ask the module manager instead.
        Assert.False(ProxyLoginModule.IsOpen());
        Assert.Equal(UILayerType.DefaultModule, UIModuleManager.GetRememberedLayer(ProxyLoginModule.NAME));

        ProxyLoginModule.Hide();
        Assert.False(IsOpen(ProxyLoginModule.NAME));
        ProxyLoginModule.Show();
        Assert.True(IsOpen(ProxyLoginModule.NAME));
        Assert.Equal(1, Starts());

        ProxyLoginModule.Close();
        // Show brings back a hidden screen only; after Close the module has left the cache and is
        // not created again.
        ProxyLoginModule.Show();
        Assert.False(UIModuleManager.Instance.IsModuleCacheContainsModule(ProxyLoginModule.NAME));
    }

    [Fact]
    public void The_web_page_logs_its_address_without_the_query_and_raises_the_pages_messages()
    {
        using var s = new DialogScene();
        var got = new List<WebViewMessage>();
        Action<WebViewMessage> listener = m =>
        {
            // The listener closes the page from inside its own callback, so delivery has to cope
            // with the screen going away.
            got.Add(m);
            ProxyBuiltInWebModule.Close();
        };
        // The event centre is static and the listener is kept in a variable, so that the same
        // delegate can be removed in the finally block.
        GameEventCenter.AddListener(GameEvent.BuiltInWebView_OnReceivedMessage, listener);
        try
        {
            ProxyBuiltInWebModule.Open("https://account.example.com/sign-in?token=secret&u=1");
            Assert.Contains(s.Run.Logs, l => l.Message == "Brisolt URL:https://account.example.com/sign-in");
            // The query carries the token, so the log may hold the address only up to the question
            // mark.
            Assert.DoesNotContain(s.Run.Logs, l => l.Message.Contains("secret", StringComparison.Ordinal));
            var controller = Controller<BuiltInWebViewController>(BuiltInWebView.NAME);
            var web = controller.webView!;
            Assert.True(web.zoomEnable && web.useWideViewPort && web.loadWithOverviewMode);
            s.Wait(0.1);

            // Parsing splits the text into scheme "brisolt", path "login" and the arguments code
            // and state, which the event passes on.
            Assert.True(UniWebViewMessage.TryParse("brisolt://login?code=42&state=x", out var message));
            web.ReceiveMessage(message);
            s.Wait(0.1);
            var m = Assert.Single(got);
            Assert.Equal(("brisolt", "login", "42"), (m.Scheme, m.Path, m.Args["code"]));
            Assert.False(IsOpen(BuiltInWebView.NAME));

            // The screen is gone: a late message of the old page reaches nobody.
            web.ReceiveMessage(message);
            s.Wait(0.1);
            Assert.Single(got);
        }
        finally { GameEventCenter.RemoveListener(GameEvent.BuiltInWebView_OnReceivedMessage, listener); }
    }
}
