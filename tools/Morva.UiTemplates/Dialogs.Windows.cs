/*
 * Builds three variants of the confirm window: one with a text field, one with an option toggle
 * and one with a reward grid. Each method creates its own root, places its pieces at fixed
 * positions through B and returns the root for Program.Write to save. Nothing here is anchored, so
 * changing a height or position means moving the neighbouring pieces by hand. The art must be
 * registered with B.UseArt beforehand.
 */
using Morva.Engine;
using Morva.Widgets;

namespace Morva.UiTemplates;

internal static partial class Dialogs
{
    /// <summary>The text input window: title, description, a field, hints, OK and Cancel.</summary>
    public static GameObject WindowInputPrefab()
    {
        var root = B.Root("WindowInputPrefab");
        var frame = B.Node(root, "ContentFrame");
        B.Art(frame, "FrameArt", "frame", 0, 10, 620, 360, 1, 14);
        B.Art(frame, "TitleArt", "title", 0, 165, 300, 52, 3, 10);
        B.Label(frame, "TitleLabel", "系统", 0, 165, 260, 40, 5, 28, B.Gold);
        B.Label(frame, "desLabel", "", 0, 95, 540, 60, 5, 22);
        // The empty placeholder leaves the field's label blank. The text area is 24 narrower and
        // 12 lower than the field, so 436 by 48.
        B.Input(frame, "NameInput", 0, 30, 460, 60, 4, "");
        B.Label(frame, "tipsLabel", "", 0, -20, 540, 30, 5, 18, B.Dim);
        // Has the same place, size and depth as CancelButton below, so the two are alternatives
        // for the left side and only one should be visible at a time.
        B.Button(frame, "DefaultButton", "defaultLabel", "默认", "btn_plain", -118, -80, 6);
        B.Button(frame, "CancelButton", "CancelLabel", "取消", "btn_cancel", -118, -80, 6);
        B.Button(frame, "OKButton", "OKLabel", "确定", "btn_ok", 118, -80, 6);
        B.CloseButton(frame, "CloseBtn", 290, 168, 9);
        return root;
    }

    /// <summary>The confirm window with an option toggle under its message.</summary>
    public static GameObject WindowOptSavePrefab()
    {
        var root = B.Root("WindowOptSavePrefab");
        var frame = B.Node(root, "ContentFrame");
        B.Art(frame, "FrameArt", "frame", 0, 20, 620, 380, 1, 14);
        B.Art(frame, "TitleArt", "title", 0, 185, 300, 52, 3, 10);
        B.Label(frame, "TitleLabel", "提示", 0, 185, 260, 40, 5, 28, B.Gold);
        B.Art(frame, "InnerArt", "inner", 0, 85, 560, 140, 2, 8);
        B.Label(frame, "InfoLabel", "", 0, 85, 520, 120, 5, 24);
        // The box is centred at -70 and its text starts 30 further right, at -40, with 200 units
        // of room. The row therefore spans about -88 to 160.
        B.Toggle(frame, "SelectToggle", -70, -25, 5, "ToggleLabel", "不再提示");
        // The 200-wide buttons at -103 and 103 leave 6 between them; no grid arranges them here.
        B.Button(frame, "CancelButton", "CancelLabel", "取消", "btn_cancel", -103, -91, 6);
        B.Button(frame, "OKButton", "OKLabel", "确定", "btn_ok", 103, -91, 6);
        B.CloseButton(root, "CloseBtn", 290, 188, 9);
        return root;
    }

    /// <summary>The confirm window with a reward grid and its tips line.</summary>
    public static GameObject WindowWithRewardPrefab()
    {
        var root = B.Root("WindowWithRewardPrefab");
        var frame = B.Node(root, "ContentFrame");
        B.Art(frame, "FrameArt", "frame", 0, 10, 640, 440, 1, 14);
        var title = B.Node(frame, "CntrTitle", 0, 210);
        B.Art(title, "TitleArt", "title", 0, 0, 300, 52, 3, 10);
        B.Label(title, "TitleLabel", "提示", 0, 0, 260, 40, 5, 28, B.Gold);
        B.Label(frame, "InfoLabel", "", 0, 130, 540, 80, 6, 24);
        B.Label(frame, "InfoTipsLabel", "活动奖励", 0, 70, 300, 30, 6, 20, B.Gold);
        // Carries the plate and the reward grid, so both move with it. No atlas or sprite name is
        // set on the sprite itself; the InnerArt child of the same size is what shows.
        var bg = B.Sprite(frame, "ContentBg", 0, -5, 560, 110, 2);
        B.Art(bg.gameObject, "InnerArt", "inner", 0, 0, 560, 110, 2, 8);
        var items = B.Node(bg.gameObject, "RewardItemGrid", 0, 0);
        // The grid starts without children. Cells of 100 by 100 suit a single row on the 560 by
        // 110 plate, with room for five across.
        var ig = items.AddComponent<UIGrid>();
        ig.cellWidth = 100;
        ig.cellHeight = 100;
        ig.pivot = UIWidget.Pivot.Center;
        B.Sprite(frame, "Sprite", 0, 0, 2, 2, 2);
        // Unlike the grid in WindowPrefab, this one has no widget or anchor, so the buttons and
        // the frame keep the positions given here.
        var grid = B.Node(frame, "BtnGrid", 0, -130);
        var g = grid.AddComponent<UIGrid>();
        g.cellWidth = 240;
        g.cellHeight = 70;
        g.pivot = UIWidget.Pivot.Center;
        B.Button(grid, "CancelButton", "CancelLabel", "取消", "btn_cancel", -120, 0, 6);
        // The x values -120 and 120 are the centres of two 240-wide cells, so hand placement and
        // grid agree.
        B.Button(grid, "OKButton", "OKLabel", "确定", "btn_ok", 120, 0, 6);
        B.CloseButton(root, "CloseBtn", 300, 212, 9);
        return root;
    }
}
