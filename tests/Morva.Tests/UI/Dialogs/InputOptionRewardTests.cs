/*
 * Covers the input, option and reward windows: what their handlers receive, how refused input is
 * reported, and when countdowns and polls stop. Tests open a window through ProxyWindowModule,
 * change its view or let time pass, then compare the recorded calls. TipHost puts a small Lua
 * state behind LuaMain.Instance so that tips can be read back. Because that instance is static,
 * whoever replaces it must put the previous one back.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Lua;
using Morva.Tests.Engine;
using static Morva.Tests.UI.Dialogs.DialogScene;

namespace Morva.Tests.UI.Dialogs;

[Collection(EngineCollection.Name)]
public class InputOptionRewardTests
{
    private const string Input = ProxyWindowModule.INPUT_NAME_WINDOWPREFAB;
    private const string Opt = ProxyWindowModule.NAME_WindowOptSavePrefab;
    private const string Reward = ProxyWindowModule.NAME_WindowWithRewardPrefab;

    /// <summary>A script host whose "main.tip" records what it is given.</summary>
    private sealed class TipHost : IDisposable
    {
        private readonly LuaState _lua = new();
        private readonly LuaMain? _previous = LuaMain.Instance;

        public TipHost()
        {
            // The Lua side only appends each message to a global table, which Tips reads later.
            _lua.DoString("tips = {} main = { tip = function(m) tips[#tips + 1] = m end }");
            var go = new GameObject("ScriptHostStandIn");
            // Deactivated before LuaMain is added, so that the component sits on an inactive
            // object and merely carries the Lua state given to it.
            go.SetActive(false);
            var host = go.AddComponent<LuaMain>();
            host.luaState = _lua;
            LuaMain.Instance = host;
        }

        public List<string> Tips
        {
            get
            {
                // The table crosses into C# as one string joined by line breaks, so a tip that
                // contained a line break would be read as two.
                _lua.DoString("joined = table.concat(tips, '\\n')");
                var joined = _lua.GetGlobal<string>("joined") ?? "";
                // Splitting an empty string gives one empty element, so the case of no tips is
                // handled separately.
                return joined.Length == 0 ? new List<string>() : joined.Split('\n').ToList();
            }
        }

        public void Dispose()
        {
            // The static reference is put back before the Lua state it leads to is disposed.
            LuaMain.Instance = _previous;
            _lua.Dispose();
        }
    }

    /// <summary>
    /// A minimum of 0 lets empty text through, and a maximum of 0 sets no upper limit: the last
    /// row's six characters pass with 2 and 0. The tip for "abcdef" is taken from the host's own
    /// helper, so that row checks that the refusal is delivered, not its wording.
    /// </summary>
    public static TheoryData<int, int, string, string?, string?> InputRows => new()
    {
        // min, max, typed text, tip shown (null: none), value handed to OK (null: stays open)
        { 1, 10, "", "输入不能为空", null },
        { 0, 0, "", null, "" },
        { 0, 4, "abcdef", AppStringHelper.ValidateStrLength("abcdef", 0, 4), null },
        { 1, 10, "abc", null, "abc" },
        { 2, 0, "长名字也可以", null, "长名字也可以" },
    };

    [Theory]
    [MemberData(nameof(InputRows))]
    public void Input_is_checked_on_ok_and_a_refusal_goes_to_the_scripts_tip(int min, int max, string typed, string? tip, string? accepted)
    {
        using var s = new DialogScene();
        using var host = new TipHost();
        var got = new List<string>();
        ProxyWindowModule.OpenInputWindow(min, max, onHandler: v =>
        {
            // The window must already be closed when the handler runs, so a handler can open the
            // next window.
            Assert.False(IsOpen(Input));
            got.Add(v);
        });
        var view = Controller<WindowInputPrefabController>(Input).View!;
        Assert.Equal(20, view.NameInput!.characterLimit);
        Assert.Equal("系统", view.TitleLabel!.text);
        Assert.False(view.DefaultButton!.gameObject.activeSelf);
        view.NameInput.value = typed;
        Click(Input, "ContentFrame/OKButton");

        Assert.Equal(tip is null ? Array.Empty<string>() : new[] { tip }, host.Tips);
        // A refused text leaves the window open for another try; only an accepted one closes it.
        Assert.Equal(accepted is null, IsOpen(Input));
        Assert.Equal(accepted is null ? Array.Empty<string>() : new[] { accepted }, got);
    }

    [Fact]
    public void A_tip_without_a_script_host_is_logged_not_thrown()
    {
        using var s = new DialogScene();
        var previous = LuaMain.Instance;
        // With no instance the tip has nowhere to go. The empty input breaks the minimum of 1, so
        // a refusal is certain to happen.
        LuaMain.Instance = null;
        try
        {
            ProxyWindowModule.OpenInputWindow(1, 10);
            Click(Input, "ContentFrame/OKButton");
            Assert.True(IsOpen(Input));
            Assert.Contains(s.Run.Errors, e => e.Contains("输入不能为空", StringComparison.Ordinal));
        }
        finally { LuaMain.Instance = previous; }
    }

    [Fact]
    public void An_input_countdown_cancels_at_its_end_unless_the_window_was_closed_from_outside()
    {
        using var s = new DialogScene();
        // The input window counts down on its Cancel label, and the end of the 2 s runs the cancel
        // handler.
        ProxyWindowModule.OpenInputWindow(0, 0, cancelHandler: s.Note("cancel"), closeWinTime: 2f);
        Assert.Equal("取消(2)", Label(Input, "ContentFrame/CancelButton/CancelLabel").text);
        s.Wait(2.2);
        Assert.Equal(new[] { "cancel" }, s.Calls);

        ProxyWindowModule.OpenInputWindow(0, 0, cancelHandler: s.Note("cancel again"), closeWinTime: 2f);
        s.Wait(1);
        // Closed after 1 s of 2; the next 3 s pass the old deadline, and "cancel again" must not
        // appear.
        UIModuleManager.Instance.CloseModule(Input);
        s.Wait(3);
        Assert.Equal(new[] { "cancel" }, s.Calls);
    }

    [Fact]
    public void The_option_handlers_get_the_toggle_value_of_the_click_and_the_toggle_starts_off()
    {
        using var s = new DialogScene();
        var got = new List<string>();
        ProxyWindowModule.OpenOptSaveWindow("刷新商店？", "", v => got.Add("ok " + v), v => got.Add("cancel " + v));
        var view = Controller<WindowOptSavePrefabController>(Opt).View!;
        Assert.False(view.SelectToggle!.value);
        Assert.Equal("不再提示", view.ToggleLabel_UILabel!.text);
        view.SelectToggle.value = true;
        Click(Opt, "ContentFrame/OKButton");
        // The toggle was left on by the first window, so "cancel False" below shows that each
        // opening starts it off again. The close button counts as Cancel.
        ProxyWindowModule.OpenOptSaveWindow("again", "", v => got.Add("ok " + v), v => got.Add("cancel " + v));
        Click(Opt, "CloseBtn");
        Assert.Equal(new[] { "ok True", "cancel False" }, got);
    }

    [Fact]
    public void An_option_window_closed_from_outside_runs_no_handler_later_and_leaves_another_dialogs_countdown()
    {
        using var s = new DialogScene();
        ProxyWindowModule.OpenOptSaveWindow("m", "", _ => s.Calls.Add("opt ok"), _ => s.Calls.Add("opt cancel"), closeWinTime: 2f);
        s.Wait(0.5);
        // Closed at 0.5 s of 2, so neither handler may run during the 3 s that follow.
        ProxyWindowModule.closeOptWin();
        s.Wait(3);
        Assert.Empty(s.Calls);

        ProxyWindowModule.OpenOptSaveWindow("m", "", _ => s.Calls.Add("opt ok"), _ => s.Calls.Add("opt cancel"));
        // This countdown belongs to the title-less dialog. Closing the option window must not stop
        // it, and at 2 s it ends as Cancel because closeWinTimeForOk is not set.
        ProxyWindowModule.OpenSimpleConfirmWindow("m", s.Note("simple ok"), s.Note("simple cancel"), closeWinTime: 2f);
        ProxyWindowModule.closeOptWin();
        s.Wait(2.2);
        Assert.Equal(new[] { "simple cancel" }, s.Calls);
    }

    [Fact]
    public void The_reward_window_shows_default_tips_announces_itself_as_the_main_dialog_and_its_poll_cancels_once()
    {
        using var s = new DialogScene();
        IViewController? opened = null, rewardOpened = null;
        // Both names are watched: the open event is expected under the main dialog's name,
        // carrying the reward controller, and not under the reward window's own name.
        UIModuleManager.Instance.RegisterOpenEvent(ProxyWindowModule.NAME_WindowPrefab, vc => opened = vc);
        UIModuleManager.Instance.RegisterOpenEvent(Reward, vc => rewardOpened = vc);
        bool close = false;
        int polls = 0;
        ProxyWindowModule.OpenRewardWindow("奖励", "", s.Note("ok"), s.Note("cancel"), rewardList: new[] { 7 }, cancelLabelStr: "放弃",
            checkCloseHandle: () =>
            {
                polls++;
                return close;
            });
        Assert.IsType<WindowWithRewardPrefabController>(opened);
        Assert.Null(rewardOpened);
        // No rewardTips were passed, so the default text appears.
        Assert.Equal("活动奖励", Label(Reward, "ContentFrame/InfoTipsLabel").text);
        // A polled window leaves the Cancel label as its template has it.
        Assert.Equal("取消", Label(Reward, "ContentFrame/BtnGrid/CancelButton/CancelLabel").text);
        s.Wait(0.7);
        // The handle returns false for the first 0.7 s and true from here on; the next poll then
        // closes the window as Cancel.
        close = true;
        s.Wait(0.7);
        Assert.Equal(new[] { "cancel" }, s.Calls);
        Assert.False(IsOpen(Reward));
        int after = polls;
        s.Wait(2);
        // An unchanged count shows that polling stopped with the window, so Cancel cannot run a
        // second time.
        Assert.Equal(after, polls);
    }

    [Fact]
    public void A_reward_window_closed_from_outside_stops_its_poll_and_an_empty_list_is_the_plain_confirm()
    {
        using var s = new DialogScene();
        int polls = 0;
        // The limit of 100 is out of reach: even one poll in each 0.05 s frame gives about 54 over
        // both waits. The window is thus closed only by the call below.
        ProxyWindowModule.OpenRewardWindow("m", "", s.Note("ok"), s.Note("cancel"), rewardList: new[] { 1 }, checkCloseHandle: () => ++polls > 100);
        s.Wait(0.7);
        UIModuleManager.Instance.CloseModule(Reward);
        int after = polls;
        s.Wait(2);
        Assert.Equal(after, polls);

        // Without rewards the request goes to the main confirm dialog, with its toggle hidden and
        // the 1 s countdown still ending as Cancel.
        ProxyWindowModule.OpenRewardWindow("m", "", s.Note("ok"), s.Note("cancel"), rewardList: Array.Empty<int>(), rewardTips: "x", closeWinTime: 1f);
        Assert.False(IsOpen(Reward));
        Assert.True(IsOpen(ProxyWindowModule.NAME_WindowPrefab));
        Assert.False(Controller<WindowPrefabController>(ProxyWindowModule.NAME_WindowPrefab).View!.toggleWidget_UIWidget!.gameObject.activeSelf);
        s.Wait(1.2);
        Assert.Equal(new[] { "cancel" }, s.Calls);
    }
}
