/*
 * Drives the built-in dialogue from OpenView to its closing: layout, labels, clicks, handlers and
 * where it is attached. OpenView reuses the dialogue that is open and makes a new one after a
 * close; Current holds the open one or null. Most cases need an EngineRun, then
 * PackagedContent.Use, then a scene that supplies the parent, in that order before the first
 * OpenView. One case leaves the scene out to reach the overlay fallback.
 */
using Morva.Engine;
using Morva.Host.UI;
using Morva.Tests.Engine;
using Morva.Tests.Widgets;
using Morva.Widgets;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class BuiltInDialogueTests
{
    /// <summary>
    /// Where the ok button sits when cancel is shown beside it; with ok alone it moves to (0, -48,
    /// 0), so a reuse has to restore this position.
    /// </summary>
    private static readonly Vector3 AuthoredOk = new(-130, -90, 0);

    [Fact]
    public void Without_a_cancel_handler_only_ok_shows_below_the_message_and_a_reuse_with_one_puts_ok_back()
    {
        using var run = new EngineRun();
        PackagedContent.Use();
        _ = new WidgetScene(run);
        var d = BuiltInDialogueViewController.OpenView("网络连接失败", () => { });

        Assert.Equal(UIWidget.Pivot.Center, d.simple_InfoLabel!.pivot);
        Assert.Equal("网络连接失败", d.simple_InfoLabel.text);
        Assert.Equal("确定", d.simple_OKLabel!.text);
        // Letter spacing follows the length of the label: two characters get 12, three get 6 and
        // four get 1, as the checks below show.
        Assert.Equal(12, d.simple_OKLabel.spacingX);
        Assert.Equal(new Vector3(0, -48, 0), d.simple_OKButton!.transform.localPosition);
        Assert.False(d.simple_CancelButton!.gameObject.activeSelf);

        // The open dialogue is reused, so everything the first call changed (button position,
        // cancel visibility, pivot, labels) must be set again by the second.
        Assert.Same(d, BuiltInDialogueViewController.OpenView("重试?", () => { }, () => { }, UIWidget.Pivot.Left, "重新连接", "退出"));
        Assert.Equal(AuthoredOk, d.simple_OKButton.transform.localPosition);
        Assert.True(d.simple_CancelButton.gameObject.activeSelf);
        Assert.Equal(UIWidget.Pivot.Left, d.simple_InfoLabel.pivot);
        Assert.Equal(1, d.simple_OKLabel.spacingX);
        Assert.Equal(12, d.simple_CancelLabel!.spacingX);
        Assert.Equal(6, BuiltInDialogueViewController.GetLabelSpacingX("三个字"));
    }

    [Fact]
    public void A_click_on_ok_through_the_ui_camera_closes_the_dialogue_and_runs_its_handler_and_the_blocker_takes_other_clicks()
    {
        using var run = new EngineRun();
        PackagedContent.Use();
        var ui = new WidgetScene(run);
        var under = new List<string>();
        // A sprite with a collider on a panel behind the dialogue records each click that gets
        // through to it.
        var back = ui.AddSprite(ui.AddPanel("Game", 5507100).gameObject, "Back", 0, 900, 500, collider: true);
        back.gameObject.AddComponent<UIEventTrigger>().onClick.Add(() => under.Add("back"));
        var ran = 0;
        var d = BuiltInDialogueViewController.OpenView("点击确定", () => ran++);
        run.Frame();

        // This click misses the ok button: nothing behind may receive it, and the dialogue stays
        // open.
        ui.Click(400, 250);
        Assert.Empty(under);
        Assert.Same(d, BuiltInDialogueViewController.Current);

        var at = d.simple_OKButton!.transform.position;
        // Click takes coordinates local to the UI root, so the button's world position is
        // converted first.
        var local = ui.Root.transform.InverseTransformPoint(at);
        ui.Click(local.x, local.y);
        Assert.Equal(1, ran);
        Assert.Null(BuiltInDialogueViewController.Current);
    }

    [Fact]
    public void A_second_open_replaces_the_handlers_and_a_button_closes_before_its_handler_runs()
    {
        using var run = new EngineRun();
        PackagedContent.Use();
        _ = new WidgetScene(run);
        var ran = new List<string>();
        BuiltInDialogueViewController.OpenView("first", () => ran.Add("ok1"), () => ran.Add("cancel1"));
        // The second call replaces both handlers along with the text; none of the first two pairs
        // may show up in the recorded list.
        var d = BuiltInDialogueViewController.OpenView("second", () => ran.Add("ok2"), () => ran.Add("cancel2"));
        Assert.Equal("second", d.simple_InfoLabel!.text);

        // The ok handler opens a dialogue itself. Since the old one closes before the handler
        // runs, that call finds none open and makes a new one. If the handler ran first, it would
        // reuse the old dialogue, which would then close and take the new message with it.
        BuiltInDialogueViewController? fresh = null;
        BuiltInDialogueViewController.OpenView("third", () =>
        {
            ran.Add("ok3");
            fresh = BuiltInDialogueViewController.OpenView("from the handler");
        }, () => ran.Add("cancel3"));
        d.simple_OKButton!.onClick.Execute();

        Assert.Equal(new[] { "ok3" }, ran);
        Assert.NotNull(fresh);
        Assert.NotSame(d, fresh);
        Assert.Same(fresh, BuiltInDialogueViewController.Current);
        // The closed dialogue is checked after a frame, as destruction may wait until the frame
        // ends.
        run.Frame();
        Assert.False(d.IsAlive);
        Assert.True(fresh!.IsAlive);
    }

    [Fact]
    public void The_dialogue_sits_under_the_ui_root_when_there_is_one_else_under_the_event_camera()
    {
        // Each half has its own engine run in its own block, so the first has ended before the
        // second starts.
        using (var run = new EngineRun())
        {
            PackagedContent.Use();
            var ui = new WidgetScene(run);
            var d = BuiltInDialogueViewController.OpenView("no game root yet");
            Assert.Same(ui.CameraObject.transform, d.transform.parent);
            // The depth must exceed that of the game panel used in the click test, or the dialogue
            // would be drawn behind it.
            Assert.True(d.GetComponent<UIPanel>()!.depth > 5507100);
            Assert.False(d.isOverlayOnly);
        }
        using (var run = new EngineRun())
        {
            PackagedContent.Use();
            var s = new ModuleScene(run);
            var d = BuiltInDialogueViewController.OpenView("under the root");
            Assert.Same(s.GameRoot.transform.Find("UIRoot"), d.transform.parent);
        }
    }

    [Fact]
    public void Without_a_parent_the_failure_is_logged_and_the_message_shows_on_the_overlay()
    {
        using var run = new EngineRun();
        PackagedContent.Use();
        var ran = false;
        // There is no scene here, so no parent can be found: the error is logged and the message
        // becomes a line on the overlay instead.
        var d = BuiltInDialogueViewController.OpenView("更新失败", () => ran = true);

        Assert.True(d.isOverlayOnly);
        Assert.Contains(run.Errors, e => e.Contains("BuiltInDialogueView", StringComparison.Ordinal));
        Assert.Contains("更新失败", run.Loop.Overlay.Lines);
        // PressOk stands for the click, since there is no button on screen; it must still run the
        // handler, remove the overlay line and clear Current.
        d.PressOk();
        Assert.True(ran);
        Assert.DoesNotContain("更新失败", run.Loop.Overlay.Lines);
        Assert.Null(BuiltInDialogueViewController.Current);
    }
}
