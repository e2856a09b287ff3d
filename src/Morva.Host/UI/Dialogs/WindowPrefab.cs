/*
 * Holds the widget references of two dialog views: one with a title, a button grid and an opt-out
 * toggle, the other with a message and two buttons. InitElementBinding fills the fields by looking
 * up paths under the view's root, so a node renamed or moved in the prefab needs its path changed
 * here too. WindowPrefabController drives the first view through these nullable fields.
 */
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>The main dialog's widgets ("WindowPrefab" and its top-layer twin "WindowPrefabTop").</summary>
public sealed class WindowPrefab : BaseView
{
    /// <summary>
    /// Both WindowPrefabController and the reward window send their open event under this name, so
    /// a new value reaches listeners of either.
    /// </summary>
    public const string NAME = "WindowPrefab";

    public UILabel? TitleLabel;
    public UILabel? InfoLabel;
    public UILabel? CancelLabel;
    public UIButton? OKButton;
    public UILabel? OKLabel;
    public UIButton? CloseBtn;
    public UISprite? ContentBg_UISprite;
    public UISprite? Sprite_UISprite;
    public UIButton? CancelButton;
    public UIGrid? BtnGrid_UIGrid;
    public UIWidget? toggleWidget_UIWidget;
    public UIToggle? SaveToggle_UIToggle;
    public UIWidget? BtnGrid_UIWidget;

    protected override void InitElementBinding()
    {
        var root = transform;
        TitleLabel = DialogKit.Bind<UILabel>(root, "ContentFrame/CntrTitle/TitleLabel");
        InfoLabel = DialogKit.Bind<UILabel>(root, "ContentFrame/InfoLabel");
        // These button paths fit the layout before the controller's UpdateBtnStatus runs, which
        // moves a hidden button from BtnGrid to the view's root.
        CancelLabel = DialogKit.Bind<UILabel>(root, "ContentFrame/BtnGrid/CancelButton/CancelLabel");
        OKButton = DialogKit.Bind<UIButton>(root, "ContentFrame/BtnGrid/OKButton");
        OKLabel = DialogKit.Bind<UILabel>(root, "ContentFrame/BtnGrid/OKButton/OKLabel");
        CloseBtn = DialogKit.Bind<UIButton>(root, "CloseBtn");
        ContentBg_UISprite = DialogKit.Bind<UISprite>(root, "ContentFrame/ContentBg");
        Sprite_UISprite = DialogKit.Bind<UISprite>(root, "ContentFrame/Sprite");
        CancelButton = DialogKit.Bind<UIButton>(root, "ContentFrame/BtnGrid/CancelButton");
        BtnGrid_UIGrid = DialogKit.Bind<UIGrid>(root, "ContentFrame/BtnGrid");
        toggleWidget_UIWidget = DialogKit.Bind<UIWidget>(root, "ContentFrame/toggleWidget");
        SaveToggle_UIToggle = DialogKit.Bind<UIToggle>(root, "ContentFrame/toggleWidget/SaveToggle");
        // Same node as BtnGrid_UIGrid: the grid component lays out the buttons, while this widget
        // carries the top anchor that ShowNotTipToggle shifts.
        BtnGrid_UIWidget = DialogKit.Bind<UIWidget>(root, "ContentFrame/BtnGrid");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>The title-less dialog's widgets ("SimpleWindowPrefab" and "SimpleWindowPrefabTop").</summary>
public sealed class SimpleWindowPrefab : BaseView
{
    public UILabel? simple_InfoLabel;
    public UIButton? simple_OKButton;
    public UILabel? simple_OKLabel;
    public UIButton? simple_CancelButton;
    public UILabel? simple_CancelLabel;

    protected override void InitElementBinding()
    {
        var root = transform;
        simple_InfoLabel = DialogKit.Bind<UILabel>(root, "SimpleWin/simple_InfoLabel");
        // Here the buttons hang directly under SimpleWin, with no grid between.
        simple_OKButton = DialogKit.Bind<UIButton>(root, "SimpleWin/simple_OKButton");
        simple_OKLabel = DialogKit.Bind<UILabel>(root, "SimpleWin/simple_OKButton/simple_OKLabel");
        simple_CancelButton = DialogKit.Bind<UIButton>(root, "SimpleWin/simple_CancelButton");
        simple_CancelLabel = DialogKit.Bind<UILabel>(root, "SimpleWin/simple_CancelButton/simple_CancelLabel");
        DialogKit.GiveFonts(gameObject);
    }
}
