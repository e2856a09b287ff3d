/*
 * Exercises the queue, divorce, number confirm and sell windows, whose timers and buttons have
 * rules of their own. Tests open a window, run its clicks or let time pass, and compare handler
 * calls, labels and relogin requests. Relogins are counted by an ExitGameScript added to the
 * scene's root. Waits are chosen to pass a deadline by a little, so a timer that should have
 * stopped would leave a trace.
 */
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Lua;
using Morva.Tests.Engine;
using Morva.Widgets;
using static Morva.Tests.UI.Dialogs.DialogScene;

namespace Morva.Tests.UI.Dialogs;

[Collection(EngineCollection.Name)]
public class SpecialWindowTests
{
    private const string Divorce = ProxyWindowModule.DivorceWindowPrefabPath;
    private const string Queue = ProxyWindowModule.QueueWindowPrefabPath;
    private const string Number = ProxyWindowModule.NumberConfirmName;

    /// <summary>
    /// 3725 is 3600 + 120 + 5, hence one hour, two minutes and five seconds. Seconds are written
    /// even when zero, as 3600 shows; fractions are cut off, and negative input reads as zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "1小时2分5秒")]
    [InlineData(3600, "1小时0秒")]
    [InlineData(59, "59秒")]
    [InlineData(90061, "1天1小时1分1秒")]
    [InlineData(0, "0秒")]
    [InlineData(-30, "0秒")]
    [InlineData(59.9, "59秒")]
    public void Durations_name_only_the_units_that_are_not_zero(double seconds, string text) =>
        Assert.Equal(text, QueueWindowPrefabController.DurationText(seconds));

    [Fact]
    public void The_queue_window_shows_its_numbers_then_counts_down_to_enter_the_game()
    {
        using var s = new DialogScene();
        // Added before the queue opens, so that its counter is there to take any relogin request.
        var relogin = s.Root.AddComponent<ExitGameScript>();
        var queue = ProxyWindowModule.OpenQueueWindow("风云再起", 12, 90061)!;
        Assert.Equal("风云再起", Label(Queue, "Bg/ServerNameBg/ServerName").text);
        Assert.Equal("队列位置:12", Label(Queue, "Bg/QueuePositionLbl").text);
        // 90061 is 86400 + 3600 + 60 + 1, one of each unit.
        Assert.Equal("预计等待时间:1天1小时1分1秒", Label(Queue, "Bg/WaitTimeLbl").text);

        // From here the same window offers entry: its position label and button text change, and
        // the handler is kept for the click.
        queue.SetCloseTime(30, s.Note("enter"));
        Assert.Equal("请在倒计时结束前进入游戏", Label(Queue, "Bg/QueuePositionLbl").text);
        Assert.Equal("进入游戏", Label(Queue, "Bg/ChangeServerBtn/ChangeServerBtnNameLbl").text);
        s.Wait(0.3);
        // 29.7 s remain, and the fraction is cut off.
        Assert.Equal("倒计时:29秒", Label(Queue, "Bg/WaitTimeLbl").text);
        Click(Queue, "Bg/ChangeServerBtn");
        Assert.False(IsOpen(Queue));
        // Passes the whole 30 s, so a countdown that survived the click would ask for a relogin.
        s.Wait(31);
        Assert.Equal(new[] { "enter" }, s.Calls);
        Assert.Equal(0, relogin.ReloginRequests);
    }

    /// <summary>
    /// The rows leave by an expired countdown, by the close button during one, by a countdown of
    /// zero, and by the close button with none started. The last row never uses its time of -1.
    /// </summary>
    [Theory]
    [InlineData("timeout", 2f)]
    [InlineData("close", 30f)]
    [InlineData("now", 0f)]
    [InlineData("queue close", -1f)]
    public void Leaving_the_queue_starts_one_relogin(string how, float time)
    {
        using var s = new DialogScene();
        var relogin = s.Root.AddComponent<ExitGameScript>();
        var queue = ProxyWindowModule.OpenQueueWindow("s", 1, 10)!;
        if (how == "queue close") Click(Queue, "CloseBtn");
        else
        {
            queue.SetCloseTime(time, s.Note("enter"));
            if (how == "close") Click(Queue, "CloseBtn");
        }
        // Longer than the 2 s countdown, and long enough for a second request to be noticed after
        // the early exits.
        s.Wait(2.5);
        Assert.Equal(1, relogin.ReloginRequests);
        Assert.False(IsOpen(Queue));
        Assert.Empty(s.Calls);
    }

    [Fact]
    public void The_divorce_window_counts_its_self_close_and_ok_switches_its_triggers_off()
    {
        using var s = new DialogScene();
        // No closeWinTime is given, so just the window's own 30 s limit applies.
        ProxyWindowModule.OpenDivorceWindow("同意离婚？", "", s.Note("ok"), s.Note("cancel"));
        var view = Controller<DivorceWindowPrefabController>(Divorce).View!;
        s.Wait(0.15);
        Assert.Equal("(30)", view.CoolDownTimeLbl_UILabel!.text);
        Assert.Equal(new Morva.Engine.Vector3(103, -71, 0), view.OKButton_UIEventTrigger!.transform.localPosition);

        view.OKButton_UIEventTrigger.onClick.Execute();
        Assert.Equal(new[] { "ok" }, s.Calls);
        // OK leaves the window up but disables its three triggers, so no second answer can be
        // given while it waits.
        Assert.True(IsOpen(Divorce));
        Assert.False(view.OKButton_UIEventTrigger.enabled);
        Assert.False(view.CancelButton_UIEventTrigger!.enabled);
        Assert.False(view.CloseBtn_UIEventTrigger!.enabled);

        // Together with the earlier 0.15 s this makes 29.15 s, just short of the limit; one more
        // second passes it.
        s.Wait(29);
        Assert.True(IsOpen(Divorce));
        s.Wait(1);
        Assert.False(IsOpen(Divorce));
        // The self-close runs no handler, so "cancel" does not follow an OK.
        Assert.Equal(new[] { "ok" }, s.Calls);
    }

    [Fact]
    public void A_divorce_cancel_countdown_ends_as_cancel_and_dies_with_a_window_closed_from_outside()
    {
        using var s = new DialogScene();
        ProxyWindowModule.OpenDivorceWindow("m", "", s.Note("ok"), s.Note("cancel"), closeWinTime: 10f);
        var label = Label(Divorce, "ContentFrame/CancelButton/CancelLabel");
        Assert.Equal("取消(10)", label.text);
        s.Wait(3);
        Assert.Equal("取消(7)", label.text);
        // 10.2 s in total, just past the end of the countdown.
        s.Wait(7.2);
        Assert.Equal(new[] { "cancel" }, s.Calls);
        Assert.False(IsOpen(Divorce));

        ProxyWindowModule.OpenDivorceWindow("m", "", s.Note("ok2"), s.Note("cancel2"), closeWinTime: 5f);
        s.Wait(1);
        UIModuleManager.Instance.CloseOtherModuleWhenRelogin();
        // 31 s outlasts both the 5 s Cancel countdown and the 30 s self-close, so either one left
        // running would be seen.
        s.Wait(31);
        Assert.Equal(new[] { "cancel" }, s.Calls);
        Assert.False(JSTimer.Instance.IsCdExist(DivorceWindowPrefabController.CloseCoolDownTime));
    }

    [Fact]
    public void Number_confirm_accepts_the_shown_code_in_time_and_tips_otherwise()
    {
        using var s = new DialogScene();
        using var lua = new LuaState();
        lua.DoString("tips = {} main = { tip = function(m) tips[#tips + 1] = m end }");
        var hostObject = new Morva.Engine.GameObject("ScriptHostStandIn");
        hostObject.SetActive(false);
        var host = hostObject.AddComponent<LuaMain>();
        host.luaState = lua;
        var previous = LuaMain.Instance;
        LuaMain.Instance = host;
        // A seeded source makes the codes the same on each run; the finally block puts an unseeded
        // one back.
        NumberConfirmViewController.CodeSource = new Random(20261226);
        try
        {
            int confirmed = 0;
            ProxyWindowModule.OpenNumberConfirmWindow("安全验证", "请输入验证码", "180秒内有效", () => confirmed++);
            var c = Controller<NumberConfirmViewController>(Number);
            var input = c.View!.NumInput_UIInput!;
            Assert.Equal(4, input.characterLimit);
            Assert.Equal(UIInput.Validation.Integer, input.validation);
            var first = c.Code;
            // The range keeps the code at four digits, matching the input's limit of 4 characters.
            Assert.InRange(int.Parse(first, System.Globalization.CultureInfo.InvariantCulture), 1000, 9998);
            Assert.Equal(first, Label(Number, "ContentBg/RandomLabel").text);

            // Three refusals follow, in the order of the tips checked below: empty input, a wrong
            // code, and the right code after its time is up.
            Click(Number, "ContentBg/ButtonGroup/confirmBtn");
            // Picks another number if the code happens to be 1234, so that the input is wrong in
            // either case.
            input.value = first == "1234" ? "4321" : "1234";
            Click(Number, "ContentBg/ButtonGroup/confirmBtn");
            s.Wait(180.1);
            input.value = first;
            Click(Number, "ContentBg/ButtonGroup/confirmBtn");
            Assert.Equal(0, confirmed);
            Assert.True(IsOpen(Number));
            // The code is read again after the timeout, since the first one was refused as
            // expired.
            var second = c.Code;

            input.value = second;
            Click(Number, "ContentBg/ButtonGroup/confirmBtn");
            Assert.Equal(1, confirmed);
            Assert.False(IsOpen(Number));
            lua.DoString("joined = table.concat(tips, '|')");
            Assert.Equal("请输入验证码|验证码输入错误|验证码已超时，请重新输入", lua.GetGlobal<string>("joined"));

            // Neither Cancel nor the close button may confirm, so the count stays at 1.
            ProxyWindowModule.OpenNumberConfirmWindow("t", "d", "x", () => confirmed++);
            Click(Number, "ContentBg/ButtonGroup/cancelBtn");
            ProxyWindowModule.OpenNumberConfirmWindow("t", "d", "x", () => confirmed++);
            Click(Number, "ContentBg/CloseBtn");
            Assert.Equal(1, confirmed);
        }
        finally
        {
            LuaMain.Instance = previous;
            NumberConfirmViewController.CodeSource = new Random();
        }
    }

    [Fact]
    public void Sell_callbacks_run_once_after_the_window_closed()
    {
        using var s = new DialogScene();
        DialogTemplates.Attach();
        var sell = UIModuleManager.Instance.OpenFunModule<SellConfirmViewController>(ProxyWindowModule.SellConfirmName, UILayerType.Dialogue)!;
        int yes = 0;
        sell.yesBtnCallBack = () =>
        {
            // Checked inside the callback: the window must be closed before the callback runs.
            Assert.False(IsOpen(ProxyWindowModule.SellConfirmName));
            yes++;
        };
        sell.OnClickYesBtn();
        // The second click finds the callback already cleared, so yes stays at 1.
        sell.OnClickYesBtn();
        Assert.Equal(1, yes);
        Assert.Null(sell.yesBtnCallBack);
    }
}
