using Morva.Engine;
using Morva.Host.UI;
using Morva.Tests.Engine;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class BuiltInDialogueTests
{
    [Fact]
    public void A_second_request_reuses_the_open_dialog_and_a_key_closes_it_before_its_action_runs()
    {
        using var run = new EngineRun();
        var heard = new List<string>();
        var first = BuiltInDialogueViewController.OpenView("first", () => heard.Add("ok 1"));
        var second = BuiltInDialogueViewController.OpenView("second", () => heard.Add("ok 2"),
            () => heard.Add($"cancel open={BuiltInDialogueViewController.Current is not null}"));

        Assert.Same(first, second);
        Assert.Equal(("second", "确定", "取消"), (second.message, second.okLabel, second.cancelLabel));
        Assert.Contains("second", run.Loop.Overlay.Lines);
        run.Window.Press(KeyCode.Escape);
        run.Frame();
        Assert.Equal(["cancel open=False"], heard);
        Assert.DoesNotContain("second", run.Loop.Overlay.Lines);

        var alone = BuiltInDialogueViewController.OpenView("alone", () => heard.Add("ok 3"), okLabelStr: "退出");
        Assert.Null(alone.cancelLabel);
        alone.PressCancel();
        Assert.NotNull(BuiltInDialogueViewController.Current);
        run.Window.Release(KeyCode.Escape);
        run.Window.Press(KeyCode.Return);
        run.Frame();
        Assert.Equal(["cancel open=False", "ok 3"], heard);
        Assert.Null(BuiltInDialogueViewController.Current);
    }
}
