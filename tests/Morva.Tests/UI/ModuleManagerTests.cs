/*
 * Checks how UIModuleManager opens, stacks, masks, hides and closes UI modules. ModuleScene
 * supplies the game root and replaces the template loader, so a module opens by the name given to
 * AddTemplate. The tests then read panel depths, the module cache and the object tree. Modules
 * opened without the last two arguments get a closing mask, whose click closes the module once a
 * short guard time has passed. Closing takes a module out of the cache at once, while its object
 * is destroyed by the next frame.
 */
using Morva.Engine;
using Morva.Host.UI;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class ModuleManagerTests
{
    private static UIModuleManager Modules => UIModuleManager.Instance;

    [Fact]
    public void Modules_of_a_layer_stack_upward_from_its_base_and_reopening_moves_one_to_the_top()
    {
        using var run = new EngineRun();
        var s = new ModuleScene(run);
        foreach (var n in new[] { "D1", "D2", "D3" }) s.AddTemplate(n);

        // A template has panels at depth 0 and 3, so the first module takes 5506000 to 5506003 and
        // the next starts at 5506004.
        var d1 = Modules.OpenFunModule("D1", UILayerType.Dialogue, false, false)!;
        Assert.Equal(new[] { 5506000, 5506003 }, ModuleScene.Depths(d1));
        Assert.Same(s.GameRoot.transform.Find("UIRoot"), d1.transform.parent);
        Assert.Same(s.GameRoot.transform.Find("UIRoot/UITipsRoot")!.gameObject, LayerManager.Root!.UITipsRoot);
        var d2 = Modules.OpenFunModule("D2", UILayerType.Dialogue, false, false)!;
        Assert.Equal(new[] { 5506004, 5506007 }, ModuleScene.Depths(d2));

        // Reopening returns the existing object and closes the gap it left: D2 drops to the layer
        // base and D1 takes the four depths above it.
        Assert.Same(d1, Modules.OpenFunModule("D1", UILayerType.Dialogue, false, false));
        Assert.Equal(new[] { 5506000, 5506003 }, ModuleScene.Depths(d2));
        Assert.Equal(new[] { 5506004, 5506007 }, ModuleScene.Depths(d1));

        // A hidden module keeps its depths and takes no room.
        Modules.HideModule("D2");
        Modules.OpenFunModule("D3", UILayerType.Dialogue, false, false);
        Modules.OpenFunModule("D1", UILayerType.Dialogue, false, false);
        // D2 and D3 both start at 5506000 now. That overlap is accepted because D2 is inactive and
        // is given new depths when shown.
        Assert.Equal(new[] { 5506000, 5506003 }, ModuleScene.Depths(d2));
        Assert.False(d2.activeSelf);
        Assert.Equal(5506000, ModuleScene.Low("D3"));
        Assert.Equal(5506004, ModuleScene.Low("D1"));

        // Showing counts as moving to the top: D3 and D1 fill 5506000 to 5506007, so D2 starts at
        // 5506008.
        Assert.Same(d2, Modules.ShowModule("D2"));
        Assert.Equal(5506008, ModuleScene.Low("D2"));
    }

    [Fact]
    public void A_module_destroyed_behind_the_manager_never_pulls_the_next_one_below_the_layer_base()
    {
        using var run = new EngineRun();
        var s = new ModuleScene(run);
        s.AddTemplate("D1");
        s.AddTemplate("D2");
        var d1 = Modules.OpenFunModule("D1", UILayerType.Dialogue, false, false)!;
        // The object goes away without CloseModule, so the manager still has an entry for it when
        // D2 opens. That dead entry must not affect the base from which D2 is stacked.
        EngineObject.DestroyImmediate(d1);

        Modules.OpenFunModule("D2", UILayerType.Dialogue, false, false);

        Assert.Equal(5506000, ModuleScene.Low("D2"));
        // An empty name and a name without a template both give null, and the failed open leaves
        // no entry in the cache.
        Assert.Null(Modules.OpenFunModule("", UILayerType.Dialogue));
        Assert.Null(Modules.OpenFunModule("Missing", UILayerType.Dialogue));
        Assert.False(Modules.IsModuleCacheContainsModule("Missing"));
    }

    [Fact]
    public void A_closing_mask_ignores_clicks_within_the_guard_window_of_the_newest_closing_mask()
    {
        using var run = new EngineRun();
        var s = new ModuleScene(run);
        s.AddTemplate("M1");
        s.AddTemplate("M2");
        var m1 = Modules.OpenFunModule("M1", UILayerType.Dialogue)!;
        // The mask is looked up by its clone name first, then as the only event trigger in the
        // module.
        var mask = m1.transform.Find("ModuleBgBoxCollider(Clone)") ?? m1.GetComponentsInChildren<UIEventTrigger>(true).Single().transform;
        var trigger = mask.gameObject.GetComponent<UIEventTrigger>()!;
        Assert.Equal(-1, mask.gameObject.GetComponent<UIWidget>()!.depth);
        Assert.NotNull(mask.gameObject.GetComponent<BoxCollider>());

        // The trigger is executed directly, so only the guard time decides here and no mouse input
        // is involved. A click 0.2 s after opening is too early.
        run.Frame(0.2);
        trigger.onClick.Execute();
        Assert.True(Modules.IsModuleOpened("M1"));

        // Opening M2 restarts the wait for M1's mask as well. The next click comes 0.4 s after M1
        // opened but only 0.2 s after M2, and is ignored. At 0.3 s after M2 it closes M1.
        Modules.OpenFunModule("M2", UILayerType.Dialogue);
        run.Frame(0.2);
        trigger.onClick.Execute();
        Assert.True(Modules.IsModuleOpened("M1"));

        run.Frame(0.1);
        trigger.onClick.Execute();
        Assert.False(Modules.IsModuleCacheContainsModule("M1"));
        run.Frame();
        Assert.False(m1.IsAlive);
        Assert.Contains(run.Logs, l => l.Message == "CloseModule M1");
    }

    [Fact]
    public void The_guard_window_runs_on_unscaled_time()
    {
        using var run = new EngineRun();
        var s = new ModuleScene(run);
        s.AddTemplate("M1");
        var m1 = Modules.OpenFunModule("M1", UILayerType.Dialogue)!;
        // With a time scale of 0, scaled time stands still, so the click can only pass if the
        // guard counts unscaled time. The scale is static and is put back in the finally block, or
        // later tests would run frozen.
        Time.timeScale = 0f;
        try
        {
            run.Frame(0.5);
            m1.GetComponentsInChildren<UIEventTrigger>(true).Single().onClick.Execute();
            Assert.False(Modules.IsModuleCacheContainsModule("M1"));
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void The_mask_covers_the_module_with_a_margin_and_a_click_there_closes_it()
    {
        using var run = new EngineRun();
        var s = new ModuleScene(run);
        s.AddTemplate("Full");
        var full = Modules.OpenFunModule("Full", UILayerType.Dialogue, false, false)!;
        var hits = new List<string>();
        var inner = full.transform.Find("Inner")!.gameObject;
        // The lower module gets a clickable widget, which would record "under" if the click went
        // through the mask above it.
        UITools.AddWidgetCollider(inner);
        inner.AddComponent<UIEventTrigger>().onClick.Add(() => hits.Add("under"));
        s.AddTemplate("Small");
        var small = Modules.OpenFunModule("Small", UILayerType.Dialogue)!;
        // Three frames of 0.2 s take the mask past its guard time before the click.
        run.Frames(3, 0.2);

        var mask = small.GetComponentsInChildren<UIEventTrigger>(true).Single().gameObject.GetComponent<UIWidget>()!;
        var r = small.GetComponent<UIPanel>()!.worldCorners;
        var m = mask.worldCorners;
        var scale = small.transform.lossyScale.x;
        // The margin is 10 units in the module's own space, so it is multiplied by the world scale
        // before comparing world corners. Corner 0 is checked on the left and corner 2 at the top.
        Assert.Equal(r[0].x - 10 * scale, m[0].x, 3);
        Assert.Equal(r[2].y + 10 * scale, m[2].y, 3);

        var cam = s.GameRoot.GetComponentInChildren<Morva.Render.Camera>()!;
        var at = cam.WorldToScreenPoint(inner.transform.position);
        // The pointer goes to the centre of the lower module's widget. Press and release fall in
        // separate frames, so the input code sees both.
        run.Window.MoveMouse(at.x, at.y);
        run.Window.Press(KeyCode.Mouse0);
        run.Frame();
        run.Window.Release(KeyCode.Mouse0);
        run.Frame();

        Assert.Empty(hits);
        Assert.False(Modules.IsModuleCacheContainsModule("Small"));
    }

    [Fact]
    public void A_missing_mask_template_is_logged_and_the_module_opens_without_one()
    {
        using var run = new EngineRun();
        var s = new ModuleScene(run);
        s.AddTemplate("D1");
        // The loader is replaced after ModuleScene is built, because the first use of the manager
        // in a run sets the default loaders and would undo it.
        UIModuleManager.MaskTemplateLoader = _ => null;

        var d1 = Modules.OpenFunModule("D1", UILayerType.Dialogue)!;

        Assert.True(d1.activeSelf);
        Assert.Empty(d1.GetComponentsInChildren<UIEventTrigger>(true));
        Assert.Contains(run.Errors, e => e.Contains(UIModuleManager.BgMaskPath, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("BaseWindow", null, -8f)]
    [InlineData("BaseTabWindow", null, -8f)]
    [InlineData("Frame", "BaseWindow", 0f)]
    public void Only_a_direct_base_window_child_moves_the_module_down(string child, string? grandchild, float y)
    {
        using var run = new EngineRun();
        var s = new ModuleScene(run);
        var t = s.AddTemplate("W", child);
        if (grandchild is not null) GameObject.CreateTemplate(grandchild, t.transform.Find(child));

        var w = Modules.OpenFunModule("W", UILayerType.Dialogue, false, false)!;

        Assert.Equal(y, w.transform.localPosition.y);
    }

    [Fact]
    public void Dispose_closes_everything_but_the_login_screen_and_remembers_the_layers()
    {
        using var run = new EngineRun();
        var s = new ModuleScene(run);
        s.AddTemplate(UIModuleManager.LoginModuleName);
        s.AddTemplate("D1");
        s.AddTemplate("W1");
        Modules.OpenFunModule(UIModuleManager.LoginModuleName, UILayerType.DefaultModule, false, false);
        Modules.OpenFunModule("D1", UILayerType.Dialogue, false, false);
        Modules.OpenFunModule("W1", UILayerType.WebScreen, false, false);

        // Dispose empties the cache except for the login module. The layer of a closed module can
        // still be asked for by name, and a name that was never opened gives Invalid.
        Modules.Dispose();

        Assert.True(Modules.IsModuleOpened(UIModuleManager.LoginModuleName));
        Assert.False(Modules.IsModuleCacheContainsModule("D1"));
        Assert.False(Modules.IsModuleCacheContainsModule("W1"));
        Assert.Equal(UILayerType.WebScreen, UIModuleManager.GetRememberedLayer("W1"));
        Assert.Equal(UILayerType.Invalid, UIModuleManager.GetRememberedLayer("Never"));
    }
}
