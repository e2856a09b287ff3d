/*
 * Checks which window a dialog request ends up in and which handler its buttons, countdown or
 * pointer clicks run. Each test builds a DialogScene, opens dialogs through ProxyWindowModule and
 * reads the outcome from the scene's Calls list and from UIModuleManager. When no template can be
 * loaded, the request is expected in BuiltInDialogueViewController instead, with an error logged.
 * The manager, the template hooks and the timer are static state, so a test must dispose its scene
 * before another starts.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Tests.Engine;
using Morva.Widgets;
using static Morva.Tests.UI.Dialogs.DialogScene;

namespace Morva.Tests.UI.Dialogs;

[Collection(EngineCollection.Name)]
public class DialogRoutingTests
{
    [Fact]
    public void Top_layer_messages_open_the_top_twins_and_their_buttons_close_those()
    {
        using var s = new DialogScene();
        // This dialog on the default layer stays open underneath; its handler must not run when
        // the two top windows are answered.
        ProxyWindowModule.OpenConfirmWindow("below", "", s.Note("below ok"));
        ProxyWindowModule.OpenMessageWindow("服务器已关闭", "", s.Note("top ok"), layer: UILayerType.TopDialogue);
        ProxyWindowModule.OpenSimpleMessageWindow("请重新登录", s.Note("simple top ok"), layer: UILayerType.TopDialogue);
        Assert.True(IsOpen(ProxyWindowModule.NAME_WindowPrefabForTop));
        Assert.True(IsOpen(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop));
        Assert.Equal(UILayerType.TopDialogue, UIModuleManager.GetRememberedLayer(ProxyWindowModule.NAME_WindowPrefabForTop));
        // A message has no second choice, so its Cancel button is hidden.
        Assert.False(Controller<WindowPrefabController>(ProxyWindowModule.NAME_WindowPrefabForTop).View!.CancelButton!.gameObject.activeSelf);

        Click(ProxyWindowModule.NAME_WindowPrefabForTop, "ContentFrame/BtnGrid/OKButton");
        Click(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop, "SimpleWin/simple_OKButton");
        Assert.False(IsOpen(ProxyWindowModule.NAME_WindowPrefabForTop));
        Assert.False(IsOpen(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop));
        Assert.True(IsOpen(ProxyWindowModule.NAME_WindowPrefab));
        // The order proves that each button ran its own window's handler, and the absence of
        // "below ok" that the lower dialog was left alone.
        Assert.Equal(new[] { "top ok", "simple top ok" }, s.Calls);
    }

    [Fact]
    public void Is_open_counts_the_main_title_less_option_and_marriage_dialogs_only()
    {
        using var s = new DialogScene();
        ProxyWindowModule.OpenMessageWindow("m", layer: UILayerType.TopDialogue);
        ProxyWindowModule.OpenSimpleMessageWindow("m", layer: UILayerType.TopDialogue);
        // Two dialogs are open on the top layer, yet IsOpen stays false; the same title-less
        // message on its default layer turns it true.
        Assert.False(ProxyWindowModule.IsOpen());
        ProxyWindowModule.OpenSimpleMessageWindow("m");
        Assert.True(ProxyWindowModule.IsOpen());
        ProxyWindowModule.closeSimpleWin();
        Assert.False(ProxyWindowModule.IsOpen());
    }

    [Fact]
    public void A_missing_template_falls_back_to_the_built_in_dialogue_for_messages_and_questions()
    {
        using var s = new DialogScene();
        UIModuleManager.ModuleTemplateLoader = _ => null;
        // The packaged copies would be found behind the loader: hide them by name.
        DialogTemplatesOff();
        ProxyWindowModule.OpenMessageWindow("登录失败", "", s.Note("ok"));
        // Current is read again after each opening, because it refers to the dialogue now showing.
        var built = BuiltInDialogueViewController.Current!;
        Assert.Equal("登录失败", built.message);
        Assert.Equal(UIWidget.Pivot.Center, built.pivot);
        // A null cancel label marks a message, while a question falls back to the label "取消" when
        // the caller gives none, as checked below.
        Assert.Null(built.cancelLabel);
        built.PressOk();
        Assert.Equal(new[] { "ok" }, s.Calls);

        ProxyWindowModule.OpenSimpleConfirmWindow("重连？", s.Note("ok2"), s.Note("cancel2"), okLabelStr: "重新连接");
        built = BuiltInDialogueViewController.Current!;
        Assert.Equal("重新连接", built.okLabel);
        Assert.Equal("取消", built.cancelLabel);
        built.PressCancel();
        Assert.Equal(new[] { "ok", "cancel2" }, s.Calls);
        // The fallback is not silent: the missing template's name must turn up in the logged
        // errors.
        Assert.Contains(s.Run.Errors, e => e.Contains("SimpleWindowPrefab", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last two values are the expected Cancel text, null for a message, and the template name
    /// the error must mention.
    /// </summary>
    [Theory]
    [InlineData("main confirm", "好", "不", "WindowPrefab")]
    [InlineData("title-less confirm", "好", "不", "SimpleWindowPrefab")]
    [InlineData("main message", "好", null, "WindowPrefab")]
    [InlineData("title-less message", "好", null, "SimpleWindowPrefab")]
    public void Each_dialog_without_its_template_is_the_built_in_dialogue_with_its_texts_and_handlers(string dialog, string ok, string? cancel, string module)
    {
        using var s = new DialogScene();
        UIModuleManager.ModuleTemplateLoader = _ => null;
        DialogTemplatesOff();
        switch (dialog)
        {
            case "main confirm": ProxyWindowModule.OpenConfirmWindow("问", "标题", s.Note("ok"), s.Note("cancel"), okLabelStr: ok, cancelLabelStr: cancel); break;
            case "title-less confirm": ProxyWindowModule.OpenSimpleConfirmWindow("问", s.Note("ok"), s.Note("cancel"), okLabelStr: ok, cancelLabelStr: cancel); break;
            case "main message": ProxyWindowModule.OpenMessageWindow("问", "标题", s.Note("ok"), okLabelStr: ok); break;
            default: ProxyWindowModule.OpenSimpleMessageWindow("问", s.Note("ok"), okLabelStr: ok); break;
        }
        var built = BuiltInDialogueViewController.Current!;
        // One tuple comparison covers text, position and both labels, so a mismatch shows all four
        // values together.
        Assert.Equal(("问", UIWidget.Pivot.Center, ok, cancel), (built.message, built.pivot, built.okLabel, built.cancelLabel));
        // Confirms are answered with Cancel and messages with OK, so both handler paths are
        // covered across the four rows.
        if (cancel is null) built.PressOk();
        else built.PressCancel();
        Assert.Equal([cancel is null ? "ok" : "cancel"], s.Calls);
        Assert.Contains(s.Run.Errors, e => e.Contains(module, StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_may_open_the_same_dialog_again()
    {
        using var s = new DialogScene();
        // The first handler reopens the window it was called from. If the dialog closed itself
        // after running the handler, the second message would vanish, and the next assertion would
        // fail.
        ProxyWindowModule.OpenConfirmWindow("first", "", () => ProxyWindowModule.OpenMessageWindow("second", "", s.Note("second ok")));
        Click(ProxyWindowModule.NAME_WindowPrefab, "ContentFrame/BtnGrid/OKButton");
        Assert.True(IsOpen(ProxyWindowModule.NAME_WindowPrefab));
        Assert.Equal("second", Label(ProxyWindowModule.NAME_WindowPrefab, "ContentFrame/InfoLabel").text);
        Click(ProxyWindowModule.NAME_WindowPrefab, "ContentFrame/BtnGrid/OKButton");
        // The second OK runs only the second handler, so the first one has not been kept and run
        // again.
        Assert.Equal(new[] { "second ok" }, s.Calls);
    }

    [Fact]
    public void A_title_less_countdown_dies_with_its_dialog_closed_from_outside()
    {
        using var s = new DialogScene();
        // With closeWinTimeForOk the remaining seconds are appended to the OK label, giving
        // "重新连接(3)", and the end of the countdown counts as OK.
        ProxyWindowModule.OpenSimpleConfirmWindow("重连？", s.Note("ok"), s.Note("cancel"), okLabelStr: "重新连接", closeWinTime: 3f, closeWinTimeForOk: true);
        Assert.Equal("重新连接(3)", Label(ProxyWindowModule.SIMPLE_NAME_WindowPrefab, "SimpleWin/simple_OKButton/simple_OKLabel").text);
        Assert.Equal(new Pos2(103, -48), Pos(ProxyWindowModule.SIMPLE_NAME_WindowPrefab, "SimpleWin/simple_OKButton"));
        s.Wait(1);
        // The window is closed through the manager after 1 s of 3, without any button. The 4 s
        // that follow pass the old deadline, so a countdown left running would show up in Calls.
        UIModuleManager.Instance.CloseModule(ProxyWindowModule.SIMPLE_NAME_WindowPrefab);
        s.Wait(4);
        Assert.Empty(s.Calls);
        Assert.False(JSTimer.Instance.IsCdExist(SimpleWindowPrefabController.TimeTaskName));

        ProxyWindowModule.OpenSimpleConfirmWindow("重连？", s.Note("ok"), s.Note("cancel"), closeWinTime: 2f, closeWinTimeForOk: true);
        // Slightly more than the 2 s countdown, so its end falls inside the wait; the earlier
        // dialog's handlers must still be absent.
        s.Wait(2.2);
        Assert.Equal(new[] { "ok" }, s.Calls);
    }

    [Fact]
    public void Pointer_clicks_through_the_ui_camera_reach_the_dialog_buttons_and_the_number_confirm_mask()
    {
        using var s = new DialogScene();
        // The other tests run onClick directly. Here the click has to pass from window coordinates
        // through the camera to a collider.
        var cam = s.Root.GetComponentInChildren<Morva.Render.Camera>()!;
        void ClickAt(Vector3 world)
        {
            // Move, press and release each get a frame of their own, so that the input code sees
            // them as separate states.
            var at = cam.WorldToScreenPoint(world);
            s.Run.Window.MoveMouse(at.x, at.y);
            s.Run.Frame();
            s.Run.Window.Press(KeyCode.Mouse0);
            s.Run.Frame();
            s.Run.Window.Release(KeyCode.Mouse0);
            s.Run.Frame();
        }

        ProxyWindowModule.OpenConfirmWindow("确定要退出游戏吗？", "", s.Note("ok"), s.Note("cancel"), closeWinTime: 10f);
        s.Run.Frame();
        // The button's position is read while the dialog is open and laid out, after the frame
        // above.
        ClickAt(Controller<WindowPrefabController>(ProxyWindowModule.NAME_WindowPrefab).View!.CancelButton!.transform.position);
        Assert.Equal(new[] { "cancel" }, s.Calls);
        Assert.False(IsOpen(ProxyWindowModule.NAME_WindowPrefab));

        ProxyWindowModule.OpenNumberConfirmWindow("t", "d", "x", s.Note("confirmed"));
        s.Wait(0.5);
        // Viewport coordinates run from 0 to 1, so this point lies near a corner of the screen,
        // away from the window's content, where only the mask can take the click.
        var corner = cam.ViewportToWorldPoint(new Vector3(0.03f, 0.05f, 0f));
        ClickAt(corner);
        Assert.False(IsOpen(ProxyWindowModule.NumberConfirmName));
        // Calls still holds just the first dialog's "cancel": clicking the mask closes the number
        // window without confirming.
        Assert.Equal(new[] { "cancel" }, s.Calls);
    }

    /// <summary>
    /// A record struct compares by value, so Assert.Equal checks x and y and leaves z out.
    /// </summary>
    private readonly record struct Pos2(float X, float Y);

    private static Pos2 Pos(string module, string path)
    {
        var p = UIModuleManager.Instance.GetModuleByName(module)!.transform.Find(path)!.localPosition;
        return new Pos2(p.x, p.y);
    }

    /// <summary>
    /// Only the packaged lookup is switched off here; callers replace ModuleTemplateLoader
    /// themselves. DialogScene.Dispose puts the lookup back.
    /// </summary>
    private static void DialogTemplatesOff() => DialogTemplates.PackagedLookup = _ => null;
}
