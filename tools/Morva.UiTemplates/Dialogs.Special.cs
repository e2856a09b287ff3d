/*
 * Builds the divorce, marriage, login queue, number-confirm and sell windows. Each public method
 * makes a fresh root with B.Root, hangs frame art, labels and buttons under it and returns the
 * root; Dialogs.All lists them for Program.Write to call. They keep no state and do not depend on
 * one another, but the art must have been given to B.UseArt first. Depths rise from the frame at 1
 * through plates and text to the close disc at 9, so the disc stays on top.
 */
using Morva.Engine;
using Morva.Widgets;

namespace Morva.UiTemplates;

internal static partial class Dialogs
{
    /// <summary>
    /// Turns off B.Button's UIButton and adds a UIEventTrigger in its place, so a click is reported
    /// by the trigger alone. DivorceWindowPrefab uses it for both of its choices.
    /// </summary>
    private static GameObject TriggerButton(GameObject parent, string name, string labelName, string text, string art, float x, float y)
    {
        var go = B.Button(parent, name, labelName, text, art, x, y, 6, withUIButton: false);
        go.AddComponent<UIEventTrigger>();
        return go;
    }

    /// <summary>The divorce window: a confirm with click triggers and a self-close countdown in its corner.</summary>
    public static GameObject DivorceWindowPrefab()
    {
        var root = B.Root("DivorceWindowPrefab");
        var frame = B.Node(root, "ContentFrame");
        B.Art(frame, "FrameArt", "frame", 0, 0, 620, 340, 1, 14);
        B.Art(frame, "TitleArt", "title", 0, 150, 300, 52, 3, 10);
        B.Label(frame, "TitleLabel", "提示", 0, 150, 260, 40, 5, 28, B.Gold);
        B.Art(frame, "InnerArt", "inner", 0, 45, 560, 130, 2, 8);
        B.Label(frame, "InfoLabel", "", 0, 45, 520, 110, 5, 24);
        // Two 200-wide buttons centred at -103 and 103 leave a gap of 6 between them.
        TriggerButton(frame, "CancelButton", "CancelLabel", "取消", "btn_cancel", -103, -71);
        TriggerButton(frame, "OKButton", "OKLabel", "确定", "btn_ok", 103, -71);
        // Asks for the trigger variant, so the disc carries the same click component as the two
        // buttons above. It hangs on the root, not the frame, so hiding ContentFrame alone leaves
        // it and the countdown visible.
        var close = B.CloseButton(root, "CloseBtn", 290, 150, 9, trigger: true);
        _ = close;
        B.Label(root, "CoolDownTimeLbl", "", 240, -140, 100, 30, 6, 20, B.Dim);
        return root;
    }

    /// <summary>The marriage window: content text, the proposal group and the payment group.</summary>
    public static GameObject MarryWindowPrefab()
    {
        var root = B.Root("MarryWindowPrefab");
        var content = B.Node(root, "Content");
        B.Art(content, "FrameArt", "frame", 0, 0, 660, 420, 1, 14);
        var bg = B.Art(content, "ContentBg", "inner", 0, 70, 600, 160, 2, 8);
        // A child of the plate, so its 0, 0 is the plate's centre and it moves along when the
        // plate is moved.
        B.Label(bg, "ContentLbl", "", 0, 0, 560, 140, 5, 24);
        var propose = B.Node(content, "ProposeMarriage", 0, -60);
        B.Label(propose, "TopLbl", "", 0, 40, 560, 36, 5, 22, B.Gold);
        B.Button(propose, "OkBtn", "OkLbl", "我愿意", "btn_ok", 0, -30, 6);
        var costs = B.Node(content, "MarriageCosts", 0, -90);
        B.Button(costs, "PayAllBtn", "PayAllLbl", "全额支付", "btn_ok", -120, 0, 6);
        B.Button(costs, "PayHalfBtn", "PayHalfLbl", "平摊费用", "btn_plain", 120, 0, 6);
        // The payment group starts hidden because it occupies the proposal's place: OkBtn sits at
        // -60 - 30 = -90, the same height as the pay buttons, and spans x -100..100, while
        // PayAllBtn spans -220..-20. Showing one group means hiding the other.
        costs.SetActive(false);
        B.Label(content, "RemainTimeLbl", "", 0, -180, 300, 30, 5, 20, B.Dim);
        var extra = B.Art(content, "ExtraBg", "inner", 0, 170, 400, 40, 2, 6);
        B.Label(extra, "ExtraLbl", "", 0, 0, 380, 32, 5, 20);
        B.CloseButton(content, "CloseBtn", 310, 190, 9);
        return root;
    }

    /// <summary>The login queue window: server, position, wait and the change-server (later enter-game) button.</summary>
    public static GameObject QueueWindowPrefab()
    {
        var root = B.Root("QueueWindowPrefab");
        var bg = B.Node(root, "Bg");
        B.Art(bg, "FrameArt", "frame", 0, 0, 560, 340, 1, 14);
        // The server name is a child of this plate, so both move together. The label is 40
        // narrower than the plate, and longer names shrink to fit, since B.Label sets
        // ShrinkContent.
        var nameBg = B.Art(bg, "ServerNameBg", "title", 0, 140, 320, 52, 3, 10);
        B.Label(nameBg, "ServerName", "", 0, 0, 280, 40, 5, 26, B.Gold);
        B.Label(bg, "QueuePositionLbl", "", 0, 55, 500, 40, 5, 26);
        B.Label(bg, "WaitTimeLbl", "", 0, 5, 500, 40, 5, 24, B.Dim);
        // Wider than the default 200, which gives its label 196 instead of 176.
        B.Button(bg, "ChangeServerBtn", "ChangeServerBtnNameLbl", "更换服务器", "btn_plain", 0, -90, 6, 220);
        B.CloseButton(root, "CloseBtn", 260, 150, 9);
        return root;
    }

    /// <summary>The number-confirm window: a shown code, a four-digit field and the two buttons.</summary>
    public static GameObject NumberConfirmView()
    {
        var root = B.Root("NumberConfirmView");
        // The frame art itself is the parent of everything below, so the whole window moves or
        // hides with this one object. The children are placed from its centre: with a height of
        // 420 the top edge is at 210, and the title at 190 straddles it.
        var bg = B.Art(root, "ContentBg", "frame", 0, 0, 600, 420, 1, 14);
        B.Art(bg, "TitleArt", "title", 0, 190, 300, 52, 3, 10);
        B.Label(bg, "titleLbl", "", 0, 190, 260, 40, 5, 28, B.Gold);
        B.Label(bg, "descriptionLabel", "", 0, 125, 540, 40, 5, 22);
        B.Label(bg, "detailLabel", "", 0, 85, 540, 36, 5, 20, B.Dim);
        B.Art(bg, "CodeArt", "inner", 0, 25, 220, 60, 2, 6);
        B.Label(bg, "RandomLabel", "", 0, 25, 200, 50, 5, 36, B.Gold);
        // The field is at depth 4 and B.Input puts its text at 5. The last argument is only the
        // label's starting text.
        B.Input(bg, "NumInput", 0, -45, 260, 56, 4, "请输入验证码");
        var group = B.Node(bg, "ButtonGroup", 0, -135);
        B.Button(group, "cancelBtn", "cancelLbl", "取消", "btn_cancel", -120, 0, 6);
        B.Button(group, "confirmBtn", "confirmLbl", "确定", "btn_ok", 120, 0, 6);
        B.CloseButton(bg, "CloseBtn", 280, 190, 9);
        return root;
    }

    /// <summary>The sell confirmation: a question with Yes and a close disc.</summary>
    public static GameObject SellConfirmView()
    {
        var root = B.Root("SellConfirmView");
        var bg = B.Art(root, "ContentBg", "frame", 0, 0, 560, 300, 1, 14);
        B.Art(bg, "TitleArt", "title", 0, 130, 300, 52, 3, 10);
        B.Label(bg, "TitleLbl", "出售确认", 0, 130, 260, 40, 5, 28, B.Gold);
        B.Label(bg, "InfoLbl", "确定出售选中的物品吗？", 0, 30, 500, 90, 5, 24);
        var group = B.Node(bg, "ButtonGroup", 0, -85);
        // The only button, so it sits at the group's centre; the close disc is the other way out
        // of this window.
        B.Button(group, "YesBtn", "YesLbl", "出售", "btn_ok", 0, 0, 6);
        B.CloseButton(bg, "CloseBtn", 260, 130, 9);
        return root;
    }
}
