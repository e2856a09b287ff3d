using Morva.Engine;
using Morva.Widgets;

namespace Morva.UiTemplates;

internal static partial class Dialogs
{
    /// <summary>The login screen module: no widgets of its own, its controller runs the login.</summary>
    public static GameObject LoginViewNull() => B.Root("LoginViewNull");

    /// <summary>The in-app web page: a page area over a frame and a bar of four buttons.</summary>
    public static GameObject BuiltInWebView()
    {
        var root = B.Root("BuiltInWebView");
        var content = B.Node(root, "Content");
        B.Art(content, "FrameArt", "frame", 0, 0, 920, 580, 1, 14);
        B.Art(content, "subview", "field", 0, 30, 880, 480, 2, 4);
        B.Label(content, "PageHint", "网页加载中…", 0, 30, 400, 40, 3, 22, B.Dim);
        var bottom = B.Node(content, "Bottom", 0, -250);
        B.Button(bottom, "GoBackBtn", "GoBackLbl", "后退", "btn_plain", -330, 0, 6, 180, 56);
        B.Button(bottom, "GoForwardBtn", "GoForwardLbl", "前进", "btn_plain", -110, 0, 6, 180, 56);
        B.Button(bottom, "RefreshBtn", "RefreshLbl", "刷新", "btn_plain", 110, 0, 6, 180, 56);
        B.Button(bottom, "CloseBtn", "CloseLbl", "关闭", "btn_cancel", 330, 0, 6, 180, 56);
        return root;
    }

    /// <summary>The request overlay: a dimming blocker over the screen and a turning spinner with its tip.</summary>
    public static GameObject RequestLoadingTipPrefab()
    {
        var root = B.Root("RequestLoadingTipPrefab");
        var black = B.Art(root, "BlackSprite", "white", 0, 0, 4000, 4000, 0, 0, new Color(0f, 0f, 0f, 0.35f));
        UITools.AddWidgetCollider(black);
        var group = B.Node(root, "LoadingGroup");
        B.Art(group, "BgSprite", "inner", 0, 0, 240, 170, 1, 8);
        var circle = B.Art(group, "CircleSprite", "spinner", 0, 20, 72, 72, 2);
        var spin = circle.AddComponent<TweenRotation>();
        spin.from = Vector3.zero;
        spin.to = new Vector3(0, 0, -360);
        spin.duration = 1f;
        spin.style = UITweener.Style.Loop;
        B.Label(group, "TipLabel", "请稍候…", 0, -50, 220, 30, 3, 20, B.Dim);
        return root;
    }
}
