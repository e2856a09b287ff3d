/*
 * Builds the account SDK's UI object trees in code. `All` pairs each resource path with the
 * builder for its root object, so a caller can walk the table and get one tree per path. The base
 * view, the tips and the toolbar are put together here directly, while `Screen`, `Back`, `Btn`,
 * `Link`, `Field`, `Grid` and `Hint` are the parts from which a framed screen is assembled. The
 * builders share one piece of state, the atlas given to `UseAtlas`. `Sprite` reads it at the
 * moment a tree is built, so it has to be set before a builder that draws atlas sprites runs.
 */
using Morva.Engine;
using Morva.Widgets;

namespace Morva.UiTemplates;

/// <summary>
/// The account SDK's templates: its root with the two screen areas, the toolbar, the two tips, and
/// the parts every account screen shares (a framed panel with a title, inputs, buttons, a back disc).
/// Each screen's root panel sits at <see cref="ScreenDepth"/>, the step by which stacked screens rise.
/// </summary>
internal static partial class Sdk
{
    /// <summary>
    /// Every path in `All` starts with this text, spelling included. `SdkArt.Atlas` holds the same
    /// folder as a literal of its own, so changing one does not move the other.
    /// </summary>
    public const string P = "UI/SdkAcccountPrefabs/";
    /// <summary>
    /// Sits between the base view's dimmer panel at 0 and the notify tip at 20, which keeps the tip
    /// above an open screen.
    /// </summary>
    public const int ScreenDepth = 10;
    /// <summary>
    /// `Screen` and `Back` both fall back to these sizes, which is what keeps the back disc on the
    /// plate's corner.
    /// </summary>
    public const int SmallW = 600, SmallH = 470, BigW = 860, BigH = 540;

    /// <summary>
    /// Null until `UseAtlas` is called; `Sprite` then assigns null and skips its border check,
    /// leaving the sprite unsliced.
    /// </summary>
    private static UIAtlas? _atlas;

    /// <summary>
    /// Affects only sprites built afterwards; those already built keep the atlas they were given.
    /// </summary>
    public static void UseAtlas(UIAtlas atlas) => _atlas = atlas;

    /// <summary>
    /// The entries are method references, so filling the table builds nothing; a tree is made each
    /// time `Build` is invoked.
    /// </summary>
    public static readonly (string Path, Func<GameObject> Build)[] All =
    {
        (P + "SdkBaseView", BaseView),
        (P + "SdkLoadingTip", LoadingTip),
        (P + "SdkNotifyTip", NotifyTip),
        (P + "SdkToolbar", Toolbar),
        (P + "SdkSelectLoginView", SelectLoginView),
        (P + "SdkDeviceNotice", DeviceNotice),
        (P + "SdkAutoLoginView", AutoLoginView),
        (P + "SdkQuickLoginView", QuickLoginView),
        (P + "SdkPlatformLoginView", PlatformLoginView),
        (P + "SdkLastAccountItem", LastAccountItem),
        (P + "SdkLastEnterAccountItem", LastEnterAccountItem),
        (P + "SdkPlatformRegisterView", PlatformRegisterView),
        (P + "SdkRegisterConfirmView", RegisterConfirmView),
        (P + "SdkBindView", BindView),
        (P + "SdkBindCodeView", BindCodeView),
        (P + "SdkBindConfirmView", BindConfirmView),
        (P + "SdkFindPasswordView", FindPasswordView),
        (P + "SdkFindPasswordConfirmView", FindPasswordConfirmView),
        (P + "SdkModifyPasswordView", ModifyPasswordView),
        (P + "SdkModifyPasswordConfirmView", ModifyPasswordConfirmView),
        (P + "SdkGameCenterView", GameCenterView),
        (P + "SdkOfficialView", OfficialView),
        (P + "SdkPayView", PayView),
    };

    /// <summary>The SDK root: a dimmer behind the screens, the touch blocker, the two areas with their slide ends, the toolbar's group.</summary>
    public static GameObject BaseView()
    {
        var root = B.Root("SdkBaseView");
        var behind = B.Node(root, "BehindLayer");
        behind.AddComponent<UIPanel>().depth = 0;
        B.Art(behind, "Dim", "white", 0, 0, 4000, 4000, 0, 0, new Color(0f, 0f, 0f, 0.45f));
        // The dimmer and the touch blocker both start inactive, so a fresh base view neither
        // darkens nor blocks what lies behind it.
        behind.SetActive(false);
        var blocker = B.Node(root, "BgBoxCollider");
        // A bare widget has no picture, so this layer can catch touches over 4000 by 4000 units
        // without drawing. Its size is set before the collider is added.
        var bw = blocker.AddComponent<UIWidget>();
        bw.width = 4000;
        bw.height = 4000;
        bw.depth = 0;
        UITools.AddWidgetCollider(blocker);
        blocker.SetActive(false);
        var small = B.Node(root, "SmallArea");
        // Far enough out to clear a screen: a 600-wide plate centred at x 1300 has its left edge
        // at 1000. The big area's end lies below instead, where a 540-high plate at y -900 tops
        // out at -630.
        B.Node(small, "HidePos", 1300, 0);
        var big = B.Node(root, "BigArea");
        B.Node(big, "HidePos", 0, -900);
        B.Node(root, "OtherGroup");
        return root;
    }

    /// <summary>The busy tip: a dimming blocker and a turning spinner on a plate; its text is the template's own.</summary>
    public static GameObject LoadingTip()
    {
        var root = B.Root("SdkLoadingTip");
        var black = B.Art(root, "BlackSprite", "white", 0, 0, 4000, 4000, 0, 0, new Color(0f, 0f, 0f, 0.3f));
        UITools.AddWidgetCollider(black);
        var group = B.Node(root, "LoadingGroup");
        Sprite(group, "BgSprite", "loading-bg", 0, 0, 220, 160, 1);
        var circle = Sprite(group, "CircleSprite", "spinner", 0, 18, 72, 72, 2);
        var spin = circle.gameObject.AddComponent<TweenRotation>();
        spin.from = Vector3.zero;
        // A full negative turn ends in the pose it began with, so the loop restarts without a
        // visible jump.
        spin.to = new Vector3(0, 0, -360);
        spin.duration = 1f;
        spin.style = UITweener.Style.Loop;
        B.Label(group, "TipLabel", "请稍候…", 0, -48, 200, 30, 3, 20, B.Dim);
        return root;
    }

    /// <summary>The notify tip: a message plate with one confirm button over a light blocker.</summary>
    public static GameObject NotifyTip()
    {
        // The depth of 20 puts this tip over screens, which use `ScreenDepth`.
        var root = B.Root("SdkNotifyTip", 20);
        var mask = B.Art(root, "Mask", "white", 0, 0, 4000, 4000, 0, 0, new Color(0f, 0f, 0f, 0.2f));
        UITools.AddWidgetCollider(mask);
        B.Art(root, "FrameArt", "frame", 0, 0, 520, 240, 1, 14);
        B.Art(root, "InnerArt", "inner", 0, 30, 470, 120, 2, 8);
        B.Label(root, "TipLabel", "", 0, 30, 440, 110, 4, 24);
        B.Button(root, "commitBtn", "Label", "确定", "btn_ok", 0, -75, 5, 200, 60);
        return root;
    }

    /// <summary>The floating toolbar: a draggable icon over a bar that unfolds to its left with the account and back buttons.</summary>
    public static GameObject Toolbar()
    {
        var root = new GameObject("SdkToolbar") { layer = B.UILayer };
        var bar = B.Node(root, "Bar");
        // Centred at -88 and 180 wide, the plate runs from -178 to 2, so its right end is hidden
        // under the icon, which is drawn above it at depth 25.
        var bg = Sprite(bar, "BarBg", "bar-bg", -88, 0, 180, 70, 20);
        bg.pivot = UIWidget.Pivot.Center;
        RoundButton(bar, "AccountBtn", "账号", -150, 21);
        // The 64-wide face ends at -78 + 32 = -46, just clear of the icon's left edge at -40.
        RoundButton(bar, "BackBtn", "返回", -78, 21);
        // Starts folded. The bar's origin is the icon's centre, so raising the x scale from 0 to 1
        // unfolds it leftwards from under the icon.
        bar.transform.localScale = new Vector3(0f, 1f, 1f);
        var icon = Sprite(root, "IconBtn", "toolbar-icon", 0, 0, 80, 80, 25);
        UITools.AddWidgetCollider(icon.gameObject);
        icon.gameObject.AddComponent<UIEventTrigger>();
        var drag = icon.gameObject.AddComponent<UIDragObject>();
        // Dragging moves the root rather than the icon alone, so the bar travels with it.
        drag.target = root.transform;
        return root;
    }

    // ---- shared parts ----

    /// <summary>A screen: its root panel, the framed plate and the title; big screens are wider.</summary>
    private static GameObject Screen(string name, string title, bool big = false, int h = 0)
    {
        var root = B.Root(name, ScreenDepth);
        int w = big ? BigW : SmallW;
        // Zero or a negative `h` selects the default height; a positive one replaces the height
        // only, and the width still follows `big`.
        h = h > 0 ? h : big ? BigH : SmallH;
        var plate = B.Art(root, "FrameArt", "frame", 0, 0, w, h, 1, 14);
        UITools.AddWidgetCollider(plate);
        // Centred 4 units below the plate's top edge so that it straddles it: at height 470 the
        // edge is at 235 and the 56-high title spans 203 to 259.
        var titleBg = B.Art(root, "TitleBg", "title", 0, h / 2f - 4, 320, 56, 3, 10);
        B.Label(titleBg, "TitleLabel", title, 0, 0, 280, 44, 5, 28, B.Gold);
        return root;
    }

    /// <summary>
    /// Takes the same `big` and `h` as the `Screen` call it belongs to; with other values the disc
    /// misses the plate's corner. The defaults put it at 282, 217.
    /// </summary>
    private static GameObject Back(GameObject root, bool big = false, int h = 0)
    {
        int w = big ? BigW : SmallW;
        h = h > 0 ? h : big ? BigH : SmallH;
        return B.CloseButton(root, "BackBtn", w / 2f - 18, h / 2f - 18, 9);
    }

    /// <summary>
    /// Fixes the label's node name to "Label" and the depth to 6, above the plate (1), the title
    /// (3) and the inputs (4).
    /// </summary>
    private static GameObject Btn(GameObject parent, string name, string text, float x, float y, int w = 400, int h = 64, string art = "btn_ok") =>
        B.Button(parent, name, "Label", text, art, x, y, 6, w, h);

    /// <summary>A text button without a plate, e.g. "忘记密码".</summary>
    private static GameObject Link(GameObject parent, string name, string text, float x, float y, int w = 160)
    {
        var go = B.Node(parent, name, x, y);
        var l = B.Label(go, "Label", text, 0, 0, w, 40, 6, 22, B.Gold);
        _ = l;
        // The node carries its own invisible widget, so the touch area is `w` by 44 however short
        // the text is.
        var wdg = go.AddComponent<UIWidget>();
        wdg.width = w;
        wdg.height = 44;
        wdg.depth = 5;
        go.AddComponent<UIButton>();
        UITools.AddWidgetCollider(go);
        return go;
    }

    /// <summary>
    /// `password` only switches the input type. Validation and character limit are assigned on
    /// every call, replacing whatever `B.Input` left there.
    /// </summary>
    private static UIInput Field(GameObject parent, string name, float x, float y, string placeholder, bool password = false,
        UIInput.Validation validation = UIInput.Validation.None, int limit = 0, int w = 420)
    {
        var input = B.Input(parent, name, x, y, w, 60, 4, placeholder);
        if (password) input.inputType = UIInput.InputType.Password;
        input.validation = validation;
        input.characterLimit = limit;
        return input;
    }

    private static UISprite Sprite(GameObject parent, string name, string sprite, float x, float y, int w, int h, int depth)
    {
        var s = B.Sprite(parent, name, x, y, w, h, depth);
        s.atlas = _atlas;
        s.spriteName = sprite;
        // Sprites with a border are sliced so their corners keep their size: "loading-bg" grows
        // from 48 by 48 to 220 by 160. Those without one, such as "spinner", are simply scaled.
        if (_atlas?.GetSprite(sprite) is { hasBorder: true }) s.type = UISpriteBase.Type.Sliced;
        return s;
    }

    /// <summary>
    /// The label goes two depths above the face, so the toolbar's 21 gives 23, still under the icon
    /// at 25.
    /// </summary>
    private static void RoundButton(GameObject parent, string name, string text, float x, int depth)
    {
        var go = B.Node(parent, name, x, 0);
        B.Tex(go, "btn_plain", 64, 50, depth, null, 10);
        go.AddComponent<UIButton>();
        UITools.AddWidgetCollider(go);
        B.Label(go, "Label", text, 0, 0, 56, 36, depth + 2, 20, B.Text);
    }

    /// <summary>
    /// The centre pivot spreads cells around the node's position: three in a row, 100 wide, sit at
    /// -100, 0 and 100. The caller adds the cells.
    /// </summary>
    private static UIGrid Grid(GameObject go, UIGrid.Arrangement arrangement, float cellW, float cellH)
    {
        var g = go.AddComponent<UIGrid>();
        g.arrangement = arrangement;
        g.cellWidth = cellW;
        g.cellHeight = cellH;
        g.pivot = UIWidget.Pivot.Center;
        return g;
    }

    /// <summary>
    /// Hints share depth 4 with the inputs, so the two should not overlap on a screen.
    /// </summary>
    private static void Hint(GameObject parent, string name, string text, float x, float y, int w = 500, int h = 80, int size = 22) =>
        B.Label(parent, name, text, x, y, w, h, 4, size, B.Dim);
}
