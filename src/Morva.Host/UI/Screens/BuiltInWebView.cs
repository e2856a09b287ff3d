using Morva.Devices;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>The in-app web page screen's widgets.</summary>
public sealed class BuiltInWebView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/BuiltInWebModule/BuiltInWebView.prefab";

    public UISpriteBase? subview_UISprite;
    public UIButton? CloseBtn_UIButton;
    public UIButton? GoBackBtn_UIButton;
    public UIButton? GoForwardBtn_UIButton;
    public UIButton? RefreshBtn_UIButton;
    public GameObject? Bottom;

    protected override void InitElementBinding()
    {
        var r = transform;
        subview_UISprite = DialogKit.Bind<UISpriteBase>(r, "Content/subview");
        CloseBtn_UIButton = DialogKit.Bind<UIButton>(r, "Content/Bottom/CloseBtn");
        GoBackBtn_UIButton = DialogKit.Bind<UIButton>(r, "Content/Bottom/GoBackBtn");
        GoForwardBtn_UIButton = DialogKit.Bind<UIButton>(r, "Content/Bottom/GoForwardBtn");
        RefreshBtn_UIButton = DialogKit.Bind<UIButton>(r, "Content/Bottom/RefreshBtn");
        Bottom = r?.Find("Content/Bottom")?.gameObject;
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// A web page over the screen's page area with close, back, forward and refresh. The page's messages
/// are raised as <see cref="GameEvent.BuiltInWebView_OnReceivedMessage"/>. Without a page area the
/// screen stays open without a page and its buttons do nothing. Main thread.
/// </summary>
public sealed class BuiltInWebViewController : MonoViewController<BuiltInWebView>
{
    [NonSerialized] private UniWebView? _webView;

    /// <summary>The page's web view, or null.</summary>
    public UniWebView? webView => _webView == null ? null : _webView;

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view!.CloseBtn_UIButton, OnClickCloseButton);
        DialogKit.SetClick(_view.GoBackBtn_UIButton, OnGoBackBtnClick);
        DialogKit.SetClick(_view.GoForwardBtn_UIButton, OnGoForwardBtnClick);
        DialogKit.SetClick(_view.RefreshBtn_UIButton, OnRefreshBtnClick);
    }

    /// <summary>Logs the address without its query (it may carry tokens) and loads it over the page area.</summary>
    public void Open(string? url)
    {
        url ??= "";
        int q = url.IndexOf('?', StringComparison.Ordinal);
        GameDebuger.Log("Brisolt URL:" + (q >= 0 ? url[..q] : url));
        var view = UniWebViewExtHelper.CreateUniWebView(_view?.subview_UISprite, url);
        if (view is null) return;
        Unsubscribe();
        _webView = view;
        view.OnLoadComplete += OnLoadComplete;
        view.OnReceivedMessage += OnReceivedMessage;
        view.zoomEnable = true;
        view.SetUseWideViewPort(true);
        view.SetLoadWithOverviewMode(true);
        view.Load();
    }

    private void OnLoadComplete(UniWebView view, bool success, string errorMessage)
    {
        if (!success) GameDebuger.Log(errorMessage);
        if (webView is { } v) v.Show(false, UniWebViewTransitionEdge.None, 0.4f, null);
    }

    private void OnReceivedMessage(UniWebView view, UniWebViewMessage message) =>
        GameEventCenter.SendEvent(GameEvent.BuiltInWebView_OnReceivedMessage,
            new WebViewMessage(message.rawMessage, message.scheme, message.path, message.args, message.origin));

    public void OnRefreshBtnClick() => webView?.Reload();

    public void OnGoBackBtnClick() => webView?.GoBack();

    public void OnGoForwardBtnClick() => webView?.GoForward();

    public void OnClickCloseButton() => ProxyBuiltInWebModule.Close();

    private void Unsubscribe()
    {
        if (webView is not { } v) return;
        v.OnLoadComplete -= OnLoadComplete;
        v.OnReceivedMessage -= OnReceivedMessage;
    }

    protected override void OnDispose()
    {
        Unsubscribe();
        _webView = null;
    }
}

/// <summary>Opens and closes the in-app web page screen. Main thread.</summary>
public static class ProxyBuiltInWebModule
{
    /// <summary>Opens the page on the web-screen layer; a click on its mask closes it.</summary>
    public static void Open(string? url)
    {
        DialogTemplates.Attach();
        var go = UIModuleManager.Instance.OpenFunModule(BuiltInWebView.NAME, UILayerType.WebScreen, true, true, false);
        if (go == null)
        {
            GameDebuger.LogError("ProxyBuiltInWebModule: the web page screen could not be opened");
            return;
        }
        go.GetMissingComponent<BuiltInWebViewController>().Open(url);
    }

    public static void Close() => UIModuleManager.Instance.CloseModule(BuiltInWebView.NAME, true);
}
