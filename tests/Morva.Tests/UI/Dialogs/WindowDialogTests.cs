/*
 * Opens dialogs through ProxyWindowModule in a simulated scene and checks their labels, layout,
 * handlers and closing. A test creates a DialogScene, opens a dialog, moves time with Wait or
 * presses a button with Click, and then reads the labels or s.Calls. Note handlers and inline
 * lambdas append to s.Calls, so that list shows which callbacks ran, how often and in what order.
 * The static scene helpers find a dialog by window name and a label by its path inside that
 * window.
 */
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Tests.Engine;
using Morva.Widgets;
using static Morva.Tests.UI.Dialogs.DialogScene;

namespace Morva.Tests.UI.Dialogs;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// dialogs and timers are reached through static members.
/// </summary>
[Collection(EngineCollection.Name)]
public class WindowDialogTests
{
    /// <summary>
    /// Confirm and message dialogs are both looked up under this window name, so opening one after
    /// the other acts on the same window; the title-less variant has its own name.
    /// </summary>
    private const string Main = ProxyWindowModule.NAME_WindowPrefab;
    private const string CancelLabel = "ContentFrame/BtnGrid/CancelButton/CancelLabel";
    private const string OkLabel = "ContentFrame/BtnGrid/OKButton/OKLabel";

    [Fact]
    public void An_auto_closing_confirm_counts_down_on_cancel_and_cancels_once_at_the_end()
    {
        using var s = new DialogScene();
        // No isAutoClose is passed, and by default the count belongs to the Cancel button.
        ProxyWindowModule.OpenConfirmWindow("确定要退出游戏吗？", "", s.Note("ok"), s.Note("cancel"), closeWinTime: 5f);
        var label = Label(Main, CancelLabel);
        // Read before time moves, so the first entry is the full count of 5; the loop then adds 4,
        // 3, 2 and 1.
        var seen = new List<string> { label.text };
        for (int i = 0; i < 4; i++)
        {
            s.Wait(1.0);
            seen.Add(label.text);
        }
        Assert.Equal(new[] { "取消(5)", "取消(4)", "取消(3)", "取消(2)", "取消(1)" }, seen);
        Assert.Equal(1, label.spacingX);
        Assert.Equal("确定", Label(Main, OkLabel).text);

        // 4 × 1.0 + 1.1 = 5.1 seconds, just past the end. The label loses its count and, being two
        // characters again, goes from spacing 1 back to 12.
        s.Wait(1.1);
        Assert.Equal("取消", label.text);
        Assert.Equal(12, label.spacingX);
        Assert.False(IsOpen(Main));
        // Time beyond the end would reveal a countdown that fires its handler a second time.
        s.Wait(3);
        Assert.Equal(new[] { "cancel" }, s.Calls);
    }

    [Fact]
    public void Without_auto_close_the_ok_button_counts_and_confirms_and_a_click_first_stops_the_count()
    {
        using var s = new DialogScene();
        // With isAutoClose false the count moves to the OK button, and running out calls the ok
        // handler instead of cancel.
        ProxyWindowModule.OpenConfirmWindow("msg", "", s.Note("ok"), s.Note("cancel"), closeWinTime: 3f, isAutoClose: false);
        Assert.Equal("确定(3)", Label(Main, OkLabel).text);
        Assert.Equal("取消", Label(Main, CancelLabel).text);
        s.Wait(3.2);
        Assert.Equal(new[] { "ok" }, s.Calls);

        s.Calls.Clear();
        ProxyWindowModule.OpenConfirmWindow("msg", "", s.Note("ok"), s.Note("cancel"), closeWinTime: 3f);
        s.Wait(1);
        // Clicked 1 second into a 3 second count. The later wait runs past the planned end, where
        // a surviving timer would add "cancel" to the list.
        Click(Main, "ContentFrame/BtnGrid/OKButton");
        s.Wait(0.05);
        Assert.False(JSTimer.Instance.IsCdExist(WindowPrefabController.TimeTaskName));
        s.Wait(4);
        Assert.Equal(new[] { "ok" }, s.Calls);
    }

    [Fact]
    public void A_second_counting_dialog_takes_over_the_shared_countdown()
    {
        using var s = new DialogScene();
        ProxyWindowModule.OpenConfirmWindow("first", "", s.Note("main ok"), s.Note("main cancel"), closeWinTime: 2f);
        ProxyWindowModule.OpenSimpleConfirmWindow("second", s.Note("simple ok"), s.Note("simple cancel"), closeWinTime: 4f);
        // 2.5 seconds is past the first dialog's 2 second limit, yet it stays open and silent
        // because the second open replaced its countdown.
        s.Wait(2.5);
        Assert.True(IsOpen(Main));
        Assert.Empty(s.Calls);
        // At 4.5 seconds the second dialog's 4 second limit has passed. The first one has no
        // countdown left and stays open until something else closes it.
        s.Wait(2);
        Assert.Equal(new[] { "simple cancel" }, s.Calls);
        Assert.True(IsOpen(Main));
    }

    [Theory]
    [InlineData("main")]
    [InlineData("main, check callback")]
    [InlineData("title-less")]
    [InlineData("option")]
    [InlineData("input")]
    public void A_re_open_without_a_countdown_stops_what_the_earlier_open_started(string dialog)
    {
        using var s = new DialogScene();
        bool closeAsked = false;
        // The tag goes into each recorded call, so a failure shows whether the first or the second
        // open fired.
        void Open(float time, string tag)
        {
            switch (dialog)
            {
                case "main": ProxyWindowModule.OpenConfirmWindow(tag, "", s.Note(tag + " ok"), s.Note(tag + " cancel"), closeWinTime: time); break;
                case "main, check callback":
                    // Here time is just a switch: above zero the dialog polls closeAsked, at zero
                    // it is opened without a check callback.
                    if (time > 0) ProxyWindowModule.OpenConfirmWindow(tag, "", s.Note(tag + " ok"), s.Note(tag + " cancel"), checkCloseHandle: () => closeAsked);
                    else ProxyWindowModule.OpenConfirmWindow(tag, "", s.Note(tag + " ok"), s.Note(tag + " cancel"));
                    break;
                case "title-less": ProxyWindowModule.OpenSimpleConfirmWindow(tag, s.Note(tag + " ok"), s.Note(tag + " cancel"), closeWinTime: time); break;
                case "option": ProxyWindowModule.OpenOptSaveWindow(tag, "", _ => s.Calls.Add(tag + " ok"), _ => s.Calls.Add(tag + " cancel"), closeWinTime: time); break;
                default: ProxyWindowModule.OpenInputWindow(onHandler: _ => s.Calls.Add(tag + " ok"), cancelHandler: s.Note(tag + " cancel"), closeWinTime: time); break;
            }
        }
        Open(3f, "first");
        s.Wait(1);
        Open(0f, "second");
        // Set after the second open, so a poll left over from the first would now see true and
        // record a cancel. The 4 second wait also outlasts the first open's 3 seconds.
        closeAsked = true;
        s.Wait(4);
        Assert.Empty(s.Calls);
    }

    /// <summary>
    /// The rows sit on both sides of the length limit: 18 characters are centred in each variant,
    /// while at 19 the main confirm follows the caller's Right and the other two use Left.
    /// </summary>
    public static TheoryData<string, UIWidget.Pivot, UIWidget.Pivot, UIWidget.Pivot> PivotRows => new()
    {
        // message, main confirm (caller asks Right), main message, title-less
        { new string('字', 18), UIWidget.Pivot.Center, UIWidget.Pivot.Center, UIWidget.Pivot.Center },
        { new string('字', 19), UIWidget.Pivot.Right, UIWidget.Pivot.Left, UIWidget.Pivot.Left },
    };

    [Theory]
    [MemberData(nameof(PivotRows))]
    public void Short_messages_are_centred_and_long_ones_take_the_variant_pivot(string msg, UIWidget.Pivot confirm, UIWidget.Pivot message, UIWidget.Pivot simple)
    {
        using var s = new DialogScene();
        ProxyWindowModule.OpenConfirmWindow(msg, pivot: UIWidget.Pivot.Right);
        Assert.Equal(confirm, Label(Main, "ContentFrame/InfoLabel").pivot);
        // This reuses the window and InfoLabel of the confirm above, so the confirm's pivot has to
        // be read before this call.
        ProxyWindowModule.OpenMessageWindow(msg, pivot: UIWidget.Pivot.Right);
        Assert.Equal(message, Label(Main, "ContentFrame/InfoLabel").pivot);
        ProxyWindowModule.OpenSimpleMessageWindow(msg, pivot: UIWidget.Pivot.Right);
        Assert.Equal(simple, Label(ProxyWindowModule.SIMPLE_NAME_WindowPrefab, "SimpleWin/simple_InfoLabel").pivot);
    }

    /// <summary>
    /// Two characters give 12, three give 6 and four give 1; a label with a count, such as the six
    /// characters of 取消(10), also gets 1.
    /// </summary>
    [Theory]
    [InlineData("确定", 12)]
    [InlineData("再来一", 6)]
    [InlineData("重新连接", 1)]
    [InlineData("取消(10)", 1)]
    public void Button_labels_get_the_spacing_of_their_text(string text, int spacing)
    {
        Assert.Equal(spacing, DialogKit.GetLabelSpacingX(text));
        using var s = new DialogScene();
        ProxyWindowModule.OpenConfirmWindow("m", "", null, null, okLabelStr: text);
        Assert.Equal(spacing, Label(Main, OkLabel).spacingX);
    }

    [Fact]
    public void Empty_texts_take_the_defaults_and_the_check_variant_keeps_the_cancel_label()
    {
        using var s = new DialogScene();
        // With null for both texts the title falls back to its default, while the message becomes
        // an empty string.
        ProxyWindowModule.OpenConfirmWindow(null, null);
        Assert.Equal("提示", Label(Main, "ContentFrame/CntrTitle/TitleLabel").text);
        Assert.Equal("确定", Label(Main, OkLabel).text);
        Assert.Equal("取消", Label(Main, CancelLabel).text);
        Assert.Equal("", Label(Main, "ContentFrame/InfoLabel").text);

        ProxyWindowModule.OpenConfirmWindow("m", "", cancelLabelStr: "稍后再说");
        Assert.Equal("稍后再说", Label(Main, CancelLabel).text);
        Assert.Equal(1, Label(Main, CancelLabel).spacingX);

        // A polled confirm leaves the Cancel label as the earlier open left it.
        ProxyWindowModule.OpenConfirmWindow("m", "", checkCloseHandle: () => false, cancelLabelStr: "放弃");
        Assert.Equal("稍后再说", Label(Main, CancelLabel).text);
        Assert.Equal("确定", Label(Main, OkLabel).text);
    }

    [Theory]
    [InlineData(true, "ContentFrame/BtnGrid/OKButton", "tip:True ok")]
    [InlineData(true, "ContentFrame/BtnGrid/CancelButton", "tip:True cancel")]
    [InlineData(false, "ContentFrame/BtnGrid/OKButton", "ok")]
    public void The_toggle_value_reaches_its_callback_before_the_handler_only_while_shown(bool shown, string button, string expected)
    {
        using var s = new DialogScene();
        ProxyWindowModule.OpenConfirmWindow("m", "", s.Note("ok"), s.Note("cancel"), pShowNotTipToggle: shown,
            pNotTipCallBack: v => s.Calls.Add("tip:" + v));
        var view = Controller<WindowPrefabController>(Main).View!;
        Assert.Equal(shown, view.toggleWidget_UIWidget!.gameObject.activeSelf);
        Assert.Equal(shown ? -48 : 30, view.BtnGrid_UIWidget!.topAnchor.absolute);
        // Set even when the toggle is hidden, so the last row proves that a hidden toggle's value
        // is not reported.
        view.SaveToggle_UIToggle!.value = true;
        Click(Main, button);
        // Joining keeps the order of the calls: "tip:True ok" fails if the handler runs before the
        // toggle callback.
        Assert.Equal(expected, string.Join(" ", s.Calls));
    }

    /// <summary>
    /// Closing a confirm calls cancel when the flag asks for it, and closing a message calls ok
    /// unless justClose is set. The message rows ignore closeCallsCancel.
    /// </summary>
    [Theory]
    [InlineData("confirm", true, "cancel")]
    [InlineData("confirm", false, "")]
    [InlineData("message", false, "ok")]
    [InlineData("message-justClose", false, "")]
    public void The_close_button_acts_by_the_dialog_kind(string kind, bool closeCallsCancel, string expected)
    {
        using var s = new DialogScene();
        if (kind == "confirm")
            ProxyWindowModule.OpenConfirmWindow("m", "", s.Note("ok"), s.Note("cancel"), isCloseCallCancelHandler: closeCallsCancel);
        else
            ProxyWindowModule.OpenMessageWindow("m", "", s.Note("ok"), justClose: kind == "message-justClose");
        Click(Main, "CloseBtn");
        Assert.False(IsOpen(Main));
        Assert.Equal(expected, string.Join(" ", s.Calls));
    }

    [Fact]
    public void A_check_callback_turning_true_closes_as_cancel_once_and_stops_polling()
    {
        using var s = new DialogScene();
        bool close = false;
        int polls = 0;
        ProxyWindowModule.OpenConfirmWindow("m", "", s.Note("ok"), s.Note("cancel"), checkCloseHandle: () =>
        {
            polls++;
            return close;
        });
        s.Wait(1.3);
        Assert.Equal(2, polls);
        // The flag changes between polls, so nothing happens until the next poll, which must fall
        // within the following 0.7 seconds.
        close = true;
        s.Wait(0.7);
        Assert.Equal(new[] { "cancel" }, s.Calls);
        Assert.False(IsOpen(Main));
        // The count is taken after the close; two more seconds must leave it unchanged, which
        // shows that polling ended with the dialog.
        int after = polls;
        s.Wait(2);
        Assert.Equal(after, polls);
        Assert.Equal(new[] { "cancel" }, s.Calls);
    }
}
