/*
 * Tests small components that extend the widgets: effects sorted and clipped with a panel, a
 * delayed target, guide tags and a grid with fixed cells. Each test builds its objects inside an
 * EngineRun and steps frames by hand, so timing and render queues are exact. AddEffect supplies
 * the renderers that the two render queue tests attach to widgets.
 */
using Morva.Engine;
using Morva.Host.UI;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Tests.Widgets;
using Morva.Widgets;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class WidgetAddOnTests
{
    /// <summary>
    /// Gives every effect its own material, because the tests read the queue and clip range back
    /// from sharedMaterial. A shared one would mix the results of several effects.
    /// </summary>
    private static MeshRenderer AddEffect(GameObject parent, string name)
    {
        var go = UITools.AddChild(parent, name);
        var r = go.AddComponent<MeshRenderer>();
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh();
        r.sharedMaterial = new Material(Shader.Find("Unlit/Transparent Colored")!) { name = "fx" };
        return r;
    }

    [Fact]
    public void An_effect_gets_a_panel_one_above_its_widget_and_the_queue_after_the_widgets_panel()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Screen", 12);
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0f, 0f, 480f, 300f);
        var sprite = ui.AddSprite(panel.gameObject, "Icon", 1);
        var fxRoot = UITools.AddChild(sprite.gameObject, "Fx");
        var fx = fxRoot.AddComponent<UIEffectRenderQueue>();
        var r = AddEffect(fxRoot, "Particles");

        // Attaching does the work at once: without a frame, the effect has a panel at 12 + 1 = 13.
        // While needClip is off, the clip range spans the whole screen, from -1 to 1.
        fx.attachGameObject = sprite.gameObject;
        Assert.Equal(13, fx.effectPanel!.depth);
        Assert.Equal(new Vector4(-1f, -1f, 1f, 1f), r.sharedMaterial!.GetVector("_ClipRange"));

        fx.needClip = true;
        fx.RecalculateEffectRegion();
        // The range is in screen units from -1 to 1. The clip region is 480 × 300 on a 960 × 600
        // screen, so its half width gives 240 / 480 = 0.5 and its half height 150 / 300 = 0.5.
        var clip = r.sharedMaterial!.GetVector("_ClipRange");
        Assert.Equal(-0.5f, clip.x, 3);
        Assert.Equal(-0.5f, clip.y, 3);
        Assert.Equal(0.5f, clip.z, 3);
        Assert.Equal(0.5f, clip.w, 3);

        run.Frames(2);
        Assert.Equal(fx.effectPanel.startingRenderQueue, r.sharedMaterial!.renderQueue);
        // Being above the queue where the widget's panel starts is what draws the effect over the
        // icon.
        Assert.True(r.sharedMaterial.renderQueue > panel.startingRenderQueue);
    }

    [Fact]
    public void Reattaching_moves_the_render_callback_and_takes_renderers_added_since()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Screen", 2);
        var first = ui.AddSprite(panel.gameObject, "A", 1);
        var second = ui.AddSprite(panel.gameObject, "B", 2);
        var fxRoot = UITools.AddChild(panel.gameObject, "Fx");
        var fx = fxRoot.AddComponent<UIEffectRenderQueue>();
        fx.attachGameObject = first.gameObject;
        // Added after the first attach, so the effect does not know this renderer until it is
        // attached again.
        var late = AddEffect(fxRoot, "Late");

        fx.attachGameObject = second.gameObject;
        fx.UpdateRenderQ(4321);

        // The old widget must lose its callback, or two widgets would set the queue of the same
        // effect.
        Assert.Null(first.onRender);
        Assert.NotNull(second.onRender);
        Assert.Equal(4321, late.sharedMaterial!.renderQueue);
    }

    [Fact]
    public void A_delayed_target_shows_on_the_first_frame_after_the_delay()
    {
        using var run = new EngineRun();
        var target = new GameObject("Target");
        var go = new GameObject("Delay");
        // Kept inactive until delay and target are set, so the component first wakes with its
        // final settings. Activation then hides the target.
        go.SetActive(false);
        var player = go.AddComponent<UIDelayPlayer>();
        player.delay = 1.5f;
        player.target = target.transform;
        go.SetActive(true);
        Assert.False(target.activeSelf);

        // Three frames of 0.5 add up to exactly the 1.5 delay, which is not yet enough; the fourth
        // frame shows the target.
        run.Frames(3, 0.5);
        Assert.False(target.activeSelf);
        run.Frame(0.5);
        Assert.True(target.activeSelf);

        // Setting reset starts the wait over, and the next frame hides the target again.
        player.reset = true;
        run.Frame(0.5);
        Assert.False(target.activeSelf);
    }

    [Fact]
    public void An_undefined_guide_id_is_logged_and_the_tag_stays()
    {
        using var run = new EngineRun();
        var tag = new GameObject("Btn").AddComponent<BindGuideObject>();
        var set = new GameObject("Btn2").AddComponent<BindGuideObject>();
        set.guideId = 7;
        run.Frame();
        // Single with a filter requires exactly one match, so the tag with id 7 must not have
        // logged this error.
        Assert.Single(run.Errors, e => e.Contains(BindGuideObject.UndefinedIdText, StringComparison.Ordinal));
        Assert.True(tag);
        Assert.Equal(7, set.GetGuideId());
    }

    [Fact]
    public void Fixed_cells_show_the_first_items_and_hide_the_rest()
    {
        using var run = new EngineRun();
        var grid = new GameObject("Grid").AddComponent<UIGrid>();
        for (int i = 0; i < 5; i++) UITools.AddChild(grid.gameObject, "Cell" + i);
        var updated = new List<int>();

        grid.UpdateCellsWithFixGO(3, (go, i) => updated.Add(i));

        Assert.Equal(new[] { 0, 1, 2 }, updated);
        // The callback ran for cells 0 to 2 in order. Cells 3 and 4 are switched off rather than
        // destroyed, so they remain children of the grid.
        Assert.Equal(new[] { true, true, true, false, false },
            Enumerable.Range(0, 5).Select(i => grid.transform.GetChild(i).gameObject.activeSelf));
    }
}
