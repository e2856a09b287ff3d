/*
 * Builds the two general message dialogs. WindowPrefab has a title, an opt-out toggle and a frame
 * anchored to its content, while SimpleWindowPrefab is a fixed layout without title or toggle.
 * Both take the root's name as an argument, because Dialogs.All builds each layout twice, once
 * under a "Top" name.
 */
using Morva.Engine;
using Morva.Widgets;

namespace Morva.UiTemplates;

internal static partial class Dialogs
{
    /// <summary>The main dialog: framed panel, title bar, message, opt-out toggle, OK and Cancel in a grid, close disc.</summary>
    public static GameObject WindowPrefab(string name)
    {
        var root = B.Root(name);
        var frame = B.Node(root, "ContentFrame");
        var frameArt = B.Art(frame, "FrameArt", "frame", 0, 0, 640, 420, 1, 14);
        var bg = B.Sprite(frame, "ContentBg", 0, 35, 580, 150, 2);
        // The sprite above is given no atlas or sprite name here; the visible plate is this child
        // of the same size.
        B.Art(bg.gameObject, "InnerArt", "inner", 0, 0, 580, 150, 2, 8);
        B.Sprite(frame, "Sprite", 0, 0, 2, 2, 2);
        var title = B.Node(frame, "CntrTitle", 0, 170);
        var titleArt = B.Art(title, "TitleArt", "title", 0, 0, 300, 52, 3, 10);
        B.Label(title, "TitleLabel", "提示", 0, 0, 260, 40, 5, 28, B.Gold);
        B.Label(frame, "InfoLabel", "", 0, 35, 540, 130, 6, 24);
        var toggleWidget = B.Node(frame, "toggleWidget", 0, -60);
        // A widget without art: it gives the toggle row a rectangle that the button grid can
        // anchor to.
        var tw = toggleWidget.AddComponent<UIWidget>();
        tw.width = 260;
        tw.height = 40;
        tw.depth = 4;
        B.Toggle(toggleWidget, "SaveToggle", -70, 0, 5, "ToggleLabel", "不再提示");
        var grid = B.Node(frame, "BtnGrid", 0, -110);
        var gw = grid.AddComponent<UIWidget>();
        gw.width = 480;
        gw.height = 70;
        gw.depth = 4;
        // Ties the grid's top edge to the toggle row, so the buttons follow when that row moves or
        // changes size.
        gw.topAnchor.Set(toggleWidget.transform, 0f, 30f);
        var g = grid.AddComponent<UIGrid>();
        // Two cells of 240 around a centred pivot put the buttons at -120 and 120, the same x
        // values they are given below. Change them together.
        g.cellWidth = 240;
        g.cellHeight = 70;
        g.pivot = UIWidget.Pivot.Center;
        B.Button(grid, "CancelButton", "CancelLabel", "取消", "btn_cancel", -120, 0, 6);
        B.Button(grid, "OKButton", "OKLabel", "确定", "btn_ok", 120, 0, 6);
        // The frame runs from the title bar down to just below the buttons, so it grows when the toggle shows.
        var fw = frameArt.GetComponent<UITexture>()!;
        // Set last because it needs the title and grid objects. The 640 by 420 given to FrameArt
        // is only a starting size: the top goes to the title bar's middle, y 170, and with the
        // grid's own size (centre -110, height 70) the bottom is -145 - 28 = -173.
        fw.topAnchor.Set(titleArt.transform, 0.5f, 0f);
        fw.bottomAnchor.Set(grid.transform, 0f, -28f);
        B.CloseButton(root, "CloseBtn", 300, 152, 9);
        return root;
    }

    /// <summary>The title-less dialog: message over OK and Cancel.</summary>
    public static GameObject SimpleWindowPrefab(string name)
    {
        var root = B.Root(name);
        var win = B.Node(root, "SimpleWin");
        // Centred at 10 with height 260, the frame spans y -120..140. The inner plate covers
        // 0..124 and the buttons -80..-16, so nothing overlaps.
        B.Art(win, "FrameArt", "frame", 0, 10, 600, 260, 1, 14);
        B.Art(win, "InnerArt", "inner", 0, 62, 540, 124, 2, 8);
        B.Label(win, "simple_InfoLabel", "", 0, 62, 500, 110, 4, 24);
        B.Button(win, "simple_OKButton", "simple_OKLabel", "确定", "btn_ok", 103, -48, 5);
        B.Button(win, "simple_CancelButton", "simple_CancelLabel", "取消", "btn_cancel", -103, -48, 5);
        return root;
    }
}
