/*
 * Checks what EngineObject.Instantiate carries over from a template that holds UI controls. Plain
 * settings are copied, listeners are left behind, and references to parts inside the template are
 * redirected to the matching parts of the copy. Otherwise a click on one copied row could run
 * another row's code or change the template's widgets.
 */
using Morva.Engine;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class ControlCopyTests
{
    [Fact]
    public void An_instantiated_control_keeps_its_settings_but_none_of_its_templates_listeners()
    {
        using var run = new EngineRun();
        var template = GameObject.CreateTemplate("Row");
        var button = template.AddComponent<UIButton>();
        var toggle = template.AddComponent<UIToggle>();
        var input = template.AddComponent<UIInput>();
        var grid = template.AddComponent<UIGrid>();
        var fade = template.AddComponent<TweenAlpha>();
        var view = template.AddComponent<UIScrollView>();
        toggle.group = 3;
        input.characterLimit = 8;
        input.validation = UIInput.Validation.Integer;
        grid.cellWidth = 64f;
        fade.duration = 0.3f;
        int calls = 0;
        // Listeners come in two kinds here, lists such as onClick and single delegates such as
        // onValidate. A copy must have empty lists and null delegates.
        button.onClick.Add(() => calls++);
        toggle.onChange.Add(() => calls++);
        input.onSubmit.Add(() => calls++);
        input.onValidate = (_, _, c) => c;
        fade.onFinished.Add(() => calls++);
        view.onDragStarted = () => calls++;

        var copy = EngineObject.Instantiate(template);
        var b = copy.GetComponent<UIButton>()!;
        var t = copy.GetComponent<UIToggle>()!;
        var i = copy.GetComponent<UIInput>()!;
        Assert.Equal(3, t.group);
        Assert.Equal(8, i.characterLimit);
        Assert.Equal(UIInput.Validation.Integer, i.validation);
        Assert.Equal(64f, copy.GetComponent<UIGrid>()!.cellWidth);
        Assert.Equal(0.3f, copy.GetComponent<TweenAlpha>()!.duration);

        // An empty count alone would not show that the copy has its own list. Adding a listener to
        // the copy below must leave the template's count at 1.
        Assert.NotSame(button.onClick, b.onClick);
        Assert.Equal(0, b.onClick.Count);
        Assert.Equal(0, t.onChange.Count);
        Assert.Equal(0, i.onSubmit.Count);
        Assert.Null(i.onValidate);
        Assert.Equal(0, copy.GetComponent<TweenAlpha>()!.onFinished.Count);
        Assert.Null(copy.GetComponent<UIScrollView>()!.onDragStarted);
        b.onClick.Add(() => { });
        Assert.Equal(1, button.onClick.Count);
    }

    [Fact]
    public void A_copied_control_points_at_the_copies_of_its_parts()
    {
        using var run = new EngineRun();
        var template = GameObject.CreateTemplate("Bar");
        // Fore is created first, so it is child 0 of the template and of the copy, and Hint is
        // child 1. The checks below rely on that order.
        var fore = GameObject.CreateTemplate("Fore", template.transform).AddComponent<UISprite>();
        var hint = GameObject.CreateTemplate("Hint", template.transform).AddComponent<UILabel>();
        var bar = template.AddComponent<UIProgressBar>();
        bar.foregroundWidget = fore;
        // Covers a reference to a transform, beside the one to a component on the same object.
        bar.thumb = fore.transform;
        var input = template.AddComponent<UIInput>();
        input.label = hint;

        var copy = EngineObject.Instantiate(template);
        var copiedBar = copy.GetComponent<UIProgressBar>()!;
        Assert.Same(copy.transform.GetChild(0).GetComponent<UISprite>(), copiedBar.foregroundWidget);
        Assert.Same(copy.transform.GetChild(0), copiedBar.thumb);
        // Same compares identity: a label with equal settings that still belonged to the template
        // would fail.
        Assert.Same(copy.transform.GetChild(1).GetComponent<UILabel>(), copy.GetComponent<UIInput>()!.label);
    }
}
