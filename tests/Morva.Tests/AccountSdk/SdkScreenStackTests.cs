/*
 * Checks how SDK screens are stacked, slid, closed and covered, and how the busy and notify tips
 * react. Each test builds an SdkScene, opens and closes screens through the shared SdkModuleMgr
 * singleton, and runs frames or lets unscaled time pass before it looks at names, depths, tweens
 * and the blocker. Disposing the scene clears the open modules, so one test's stack does not reach
 * the next.
 */
using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.AccountSdk;

/// <summary>The SDK screen stack over the real root and templates: areas, stacked depths, slides, the blocker, and both tips.</summary>
[Collection(EngineCollection.Name)]
public sealed class SdkScreenStackTests
{
    private const string Select = SdkSelectLoginView.NAME, Device = SdkDeviceNotice.NAME, Platform = SdkPlatformLoginView.NAME;
    private const string Center = SdkGameCenterView.NAME;

    /// <summary>
    /// A missing tween and a disabled one both count as standing still.
    /// </summary>
    private static bool Sliding(GameObject go) => go.GetComponent<TweenPosition>() is { enabled: true };

    [Fact]
    public void Screens_stack_their_depths_slide_in_over_others_and_a_reopened_screen_closes_the_ones_above_it()
    {
        using var scene = new SdkScene();
        var stack = SdkScene.Stack;
        var a = stack.OpenModule(Select)!;
        var b = stack.OpenModule(Device)!;
        var c = stack.OpenModule(Platform)!;
        int step = 10; // each template's root panel depth
        Assert.Equal(new[] { Select, Device, Platform }, stack.OpenNames);
        // Every screen is lifted by 10 more than the one below it, giving Base + 10, Base + 20 and
        // Base + 30 in opening order.
        Assert.Equal(new[] { SdkScene.Base + step, SdkScene.Base + 2 * step, SdkScene.Base + 3 * step }, new[] { a, b, c }.Select(SdkScene.RootDepth));
        // An inner panel keeps its place above its own screen's root and below the next screen.
        var grid = c.transform.Find("LastAccountGroup/AccountGrid")!.GetComponent<UIPanel>()!;
        // The grid sits 2 above its own root, at Base + 32, so a fourth screen at Base + 40 would
        // still cover it.
        Assert.Equal(SdkScene.Base + 3 * step + 2, grid.depth);
        // The first screen has nothing to slide over, so it appears in place; only later ones get
        // a running tween.
        Assert.False(Sliding(a));
        Assert.True(Sliding(b));
        Assert.True(Sliding(c));
        Assert.True(SdkScene.Blocker.activeSelf);
        scene.Wait(0.6);
        Assert.Equal(SdkBaseControllerAreaPos(), b.transform.position);

        // Reopening returns the existing object and drops Device and Platform from the list at
        // once, and the depth is back at the first place.
        Assert.Same(a, stack.OpenModule(Select));
        Assert.Equal(new[] { Select }, stack.OpenNames);
        Assert.Equal(SdkScene.Base + step, SdkScene.RootDepth(a));
        // The closed objects are checked only after a frame, so that their destruction has taken
        // effect; an engine object converts to false once it is destroyed.
        scene.Run.Frame();
        Assert.False(b);
        Assert.False(c);
    }

    private static Vector3 SdkBaseControllerAreaPos() => SdkBaseController.SmallAreaPos;

    [Fact]
    public void Opening_a_screen_of_the_other_area_closes_every_open_screen_first()
    {
        using var scene = new SdkScene();
        var stack = SdkScene.Stack;
        stack.OpenModule(Select);
        stack.OpenModule(Device);
        // Center lives in the big area and the other two in the small one. Both are closed before
        // it opens, so it is alone in the stack and does not slide. The way back to Select does
        // the same in reverse.
        var center = stack.OpenModule(Center)!;
        Assert.Equal(new[] { Center }, stack.OpenNames);
        Assert.Same(SdkBaseController.BigAreaGo, center.transform.parent!.gameObject);
        Assert.False(Sliding(center));
        stack.OpenModule(Select);
        Assert.Equal(new[] { Select }, stack.OpenNames);
    }

    [Fact]
    public void Slow_close_slides_out_over_other_screens_with_the_blocker_kept_and_closes_a_lone_screen_at_once()
    {
        using var scene = new SdkScene();
        var stack = SdkScene.Stack;
        stack.OpenModule(Select);
        var device = stack.OpenModule(Device)!;
        // Lets the opening slide finish first, so the tween seen after CloseModuleSlow can only be
        // the closing one.
        scene.Wait(0.6);
        stack.CloseModuleSlow(Device);
        Assert.True(Sliding(device));
        Assert.Equal(new[] { Select, Device }, stack.OpenNames);
        // Halfway through, the screen still counts as open; it leaves the list only when the slide
        // has ended, within 0.6 s in total.
        scene.Wait(0.3);
        Assert.Equal(new[] { Select, Device }, stack.OpenNames);
        Assert.True(SdkScene.Blocker.activeSelf);
        scene.Wait(0.3);
        Assert.Equal(new[] { Select }, stack.OpenNames);
        Assert.True(SdkScene.Blocker.activeSelf);

        // With no other screen beneath there is no slide: the list, the blocker and the background
        // are all checked without a frame in between.
        stack.CloseModuleSlow(Select);
        Assert.Empty(stack.OpenNames);
        Assert.False(SdkScene.Blocker.activeSelf);
        Assert.False(SdkBaseController.BgBehindLayerGo!.activeSelf);
        // Closing a screen that is no longer open must neither throw nor bring anything back.
        stack.CloseModuleSlow(Select);
        Assert.False(stack.HashModuleShow());
    }

    /// <summary>
    /// Show adds one and stop takes one away, whatever the name: two shows and one stop leave 1,
    /// and "stop X" also ends the request made by A. Surplus stops leave the count at 0, so a later
    /// show would not be swallowed.
    /// </summary>
    [Theory]
    [InlineData("show A, show A, stop A", true, 1)]
    [InlineData("show A, stop X", false, 0)]
    [InlineData("show A, show B, stop X", true, 1)]
    [InlineData("show A quietly", false, 0)]
    [InlineData("show A, stop A, stop A, stop A", false, 0)]
    public void The_busy_tip_counts_its_requests(string steps, bool shown, int count)
    {
        using var scene = new SdkScene();
        foreach (var step in steps.Split(", "))
        {
            var parts = step.Split(' ');
            // "show A" has two words and passes true for both flags; the third word "quietly"
            // turns both off, and such a request is not counted.
            if (parts[0] == "show") SdkLoadingTipController.Show(parts[1], parts.Length < 3, parts.Length < 3, 0);
            else SdkLoadingTipController.Stop(parts[1]);
        }
        var tip = SdkLoadingTipController.Current!;
        Assert.Equal(shown, tip.isShown);
        Assert.Equal(count, tip.loadingCount);
        Assert.Equal(SdkScene.Base + SdkModuleMgr.TopLayerOffset, tip.GetComponent<UIPanel>()!.depth);
    }

    [Fact]
    public void The_notify_tip_shows_the_latest_text_above_the_screens_and_one_press_hides_it()
    {
        using var scene = new SdkScene();
        SdkScene.Stack.OpenModule(Select);
        // The second text replaces the first instead of queueing behind it, which is why a single
        // press is enough to hide the tip.
        SdkProxyModule.ShowTips("第一条");
        SdkProxyModule.ShowTips("请输入正确的手机号");
        var tip = SdkNotifyTipController.Instance!;
        Assert.True(tip.isShown);
        Assert.Equal("请输入正确的手机号", tip.text);
        scene.Run.Frame();
        scene.Click(tip.transform.Find("commitBtn")!.gameObject);
        Assert.False(tip.isShown);
    }
}
