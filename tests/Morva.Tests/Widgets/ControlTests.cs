/*
 * Drives buttons, toggles, sliders and popup lists with simulated pointer input and checks values,
 * looks and listener calls. Every test lays out sprites with colliders in a WidgetScene, adds the
 * control, registers listeners that record into a list, and runs a frame before the first input.
 * Click, Press, MoveTo and Release then go through the UI camera at positions measured from the
 * screen centre. Listeners take no argument and find their sender in the control type's static
 * current.
 */
using Morva.Engine;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class ControlTests
{
    [Fact]
    public void A_button_click_through_the_UI_camera_runs_its_listeners_and_a_disabled_button_runs_none()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Dialog", 0);
        // The buttons are 100 wide and centred at -60 and 60, so they span -110 to -10 and 10 to
        // 110 and a click hits just one.
        var ok = ui.AddSprite(panel.gameObject, "OK", 1, 100, 40, new Vector3(-60f, 0f, 0f), collider: true);
        var cancel = ui.AddSprite(panel.gameObject, "Cancel", 1, 100, 40, new Vector3(60f, 0f, 0f), collider: true);
        var okButton = ok.gameObject.AddComponent<UIButton>();
        var cancelButton = cancel.gameObject.AddComponent<UIButton>();
        var clicks = new List<string>();
        // The static current is valid while the listeners run, so the name is read inside the
        // listener and not afterwards.
        okButton.onClick.Add(() => clicks.Add("ok:" + UIButton.current!.name));
        cancelButton.onClick.Add(() => clicks.Add("cancel"));
        run.Frame();

        ui.Click(-60f, 0f);
        ui.Click(60f, 5f);
        Assert.Equal(new[] { "ok:OK", "cancel" }, clicks);

        // Pressed and hovered tints show on the button's own widget.
        ui.Press(-60f, 0f);
        Assert.Equal(okButton.pressed, ok.color);
        ui.Release();
        // The pointer is still over the button after the release, so the state goes back to Hover.
        // Press and release on the same button also count as the third click.
        Assert.Equal(UIButton.State.Hover, okButton.state);
        Assert.Equal(3, clicks.Count);

        okButton.isEnabled = false;
        // Disabling works through the collider: with it off, the pointer no longer hits the
        // button.
        Assert.False(ok.GetComponent<BoxCollider>()!.enabled);
        ui.Click(-60f, 0f);
        Assert.Equal(3, clicks.Count);
        Assert.Equal(okButton.disabledColor, ok.color);
        okButton.isEnabled = true;
        ui.Click(-60f, 0f);
        Assert.Equal(4, clicks.Count);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Toggles_of_a_group_switch_each_other_off_and_tell_their_listeners()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Options", 0);
        var toggles = new List<UIToggle>();
        var marks = new List<UISprite>();
        for (int i = 0; i < 3; i++)
        {
            // Boxes 40 wide at x = 0, 50 and 100 leave a gap of 10, so a click at 100 reaches T2
            // alone.
            var box = ui.AddSprite(panel.gameObject, "T" + i, 0, 40, 40, new Vector3(i * 50f, 0f, 0f), collider: true);
            var mark = ui.AddSprite(box.gameObject, "Mark", 1, 20, 20);
            var t = box.gameObject.AddComponent<UIToggle>();
            t.group = 7;
            t.activeSprite = mark;
            t.startsActive = i == 0;
            toggles.Add(t);
            marks.Add(mark);
        }
        // No group is set, which makes this toggle an independent check box.
        var loose = ui.AddSprite(panel.gameObject, "Check", 0, 40, 40, new Vector3(0f, 100f, 0f), collider: true).gameObject.AddComponent<UIToggle>();
        var changes = new List<string>();
        foreach (var t in toggles.Append(loose)) t.onChange.Add(() => changes.Add(UIToggle.current!.name + "=" + UIToggle.current.value));
        run.Frame();
        // The starting state shows on the marks after the first frame but tells no listeners, as
        // the exact list after the first click proves.
        Assert.Equal(new[] { 1f, 0f, 0f }, marks.Select(m => m.alpha));

        ui.Click(100f, 0f);
        // The old toggle reports False before the new one reports True, so listeners see the group
        // go through off to on.
        Assert.Equal(new[] { "T0=False", "T2=True" }, changes);
        Assert.Equal(new[] { 0f, 0f, 1f }, marks.Select(m => m.alpha));
        Assert.Same(toggles[2], UIToggle.GetActiveToggle(7));
        // An option that is on stays on when clicked again; a lone check box flips.
        ui.Click(100f, 0f);
        ui.Click(0f, 100f);
        ui.Click(0f, 100f);
        Assert.Equal(new[] { "T0=False", "T2=True", "Check=True", "Check=False" }, changes);
    }

    [Fact]
    public void A_slider_follows_presses_and_drags_on_its_parts_and_places_its_thumb()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Panel", 0);
        var back = ui.AddSprite(panel.gameObject, "Back", 0, 200, 20, collider: true);
        var fore = ui.AddSprite(panel.gameObject, "Fore", 1, 200, 20);
        var thumb = ui.AddSprite(panel.gameObject, "Thumb", 2, 20, 30, collider: true);
        var slider = panel.gameObject.AddComponent<UISlider>();
        slider.backgroundWidget = back;
        slider.foregroundWidget = fore;
        slider.thumb = thumb.transform;
        // Eleven steps include both ends, so values snap to multiples of 1 / 10.
        slider.numberOfSteps = 11;
        var values = new List<float>();
        slider.onChange.Add(() => values.Add(UIProgressBar.current!.value));
        slider.value = 0.5f;
        run.Frame();
        // Half of the 200 wide bar is 100, and the thumb sits at that point, the centre of the
        // track.
        Assert.Equal(100, fore.width);
        Assert.Equal(0f, thumb.transform.localPosition.x, 3);

        ui.Press(-60f, 0f);
        // The track runs from -100 to 100, so a press at -60 gives (-60 + 100) / 200 = 0.2, and
        // the foreground becomes 0.2 × 200 = 40 wide.
        Assert.Equal(0.2f, slider.value, 4);
        Assert.Equal(40, fore.width);
        Assert.Equal(-60f, thumb.transform.localPosition.x, 3);
        // The press lands on the thumb now; dragging it to the right end carries the value along.
        for (int i = 1; i <= 4; i++) ui.MoveTo(-60f + 50f * i, 0f);
        ui.Release();
        // The last move is to -60 + 50 × 4 = 140, beyond the end of the track at 100. The value
        // stops at 1 and the thumb at 100.
        Assert.Equal(1f, slider.value, 4);
        Assert.Equal(100f, thumb.transform.localPosition.x, 3);
        // The first entry comes from setting the value in code, the second from the press. Steps
        // passed while dragging are not compared, just the final value.
        Assert.Equal(new[] { 0.5f, 0.2f }, values.Take(2).Select(v => MathF.Round(v, 4)));
        Assert.Equal(1f, values[^1], 4);
    }

    [Fact]
    public void A_popup_list_opens_item_labels_with_listeners_and_a_pressed_item_becomes_the_value()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Panel", 3);
        ui.AddPanel("Above", 6);
        var box = ui.AddSprite(panel.gameObject, "Popup", 0, 120, 30, new Vector3(0f, 100f, 0f), collider: true);
        var shown = ui.AddLabel(box.gameObject, "Text", "", 1);
        var popup = box.gameObject.AddComponent<UIPopupList>();
        popup.items.AddRange(new[] { "你好", "世界", "abc" });
        popup.bitmapFont = ui.Font;
        popup.fontSize = 20;
        popup.atlas = ui.Atlas;
        popup.backgroundSprite = "frame";
        popup.highlightSprite = "white";
        popup.textLabel = shown;
        var changes = new List<string>();
        popup.onChange.Add(() => changes.Add(UIPopupList.current!.value));
        run.Frame();
        // With no value chosen, the first frame picks the first item and shows it in the label. No
        // listener hears of it, as the list of changes below confirms.
        Assert.Equal("你好", popup.value);
        Assert.Equal("你好", shown.text);

        ui.Click(0f, 100f);
        Assert.True(popup.isOpen);
        // Every item label carries its own item as the listener's parameter, in the order of
        // items.
        Assert.Equal(new object?[] { "你好", "世界", "abc" }, popup.itemLabels.Select(l => UIEventListener.Get(l.gameObject).parameter));
        // The open list gets a panel one above the highest existing one, 6 + 1 = 7, not one above
        // its own panel at 3, or it could end up behind "Above".
        Assert.Equal(7, UIPanel.Find(popup.itemLabels[0].transform)!.depth);

        // Corners 0 and 2 lie opposite each other, so their mean is the centre of the label,
        // wherever the list was laid out.
        var second = popup.itemLabels[1].worldCorners;
        ui.Click((second[0].x + second[2].x) / 2f, (second[0].y + second[2].y) / 2f);
        Assert.Equal("世界", popup.value);
        Assert.Equal("世界", shown.text);
        Assert.False(popup.isOpen);
        Assert.Equal(new[] { "世界" }, changes);

        // A press anywhere else closes an open list without a change.
        ui.Click(0f, 100f);
        Assert.True(popup.isOpen);
        // Still on the 960 × 600 screen, which reaches to -480 and -300, but clear of the popup
        // and its items.
        ui.Click(-400f, -250f);
        run.Frame();
        Assert.False(popup.isOpen);
        Assert.Single(changes);
        Assert.Empty(run.Errors);
    }
}
