/*
 * Checks how panels turn their widgets into draw calls: sorting, batching by atlas, render queue
 * numbers, clip properties on materials, and what is rebuilt after a change. The tests build
 * panels and sprites through WidgetScene, advance the EngineRun by a frame so that the panels
 * update, and then read the panel lists, draw calls, meshes and materials. A change to depth,
 * clipping or text is followed by another frame before its draw calls are examined. Some results,
 * such as UIPanel.list, UIPanel.lastPassRebuilds and the texture names in UIDrawCall, are static
 * and so cover all panels, not one scene object.
 */
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class DrawOrderTests
{
    /// <summary>
    /// Queue numbers run on from panel to panel. Low has two batches and takes 3000 and 3001, so
    /// High starts at 3002, although High was created first.
    /// </summary>
    [Fact]
    public void Panels_draw_by_depth_and_widgets_by_depth_in_consecutive_render_queues()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var other = WidgetScene.MakeAtlas("other", new Texture2D(32, 32) { name = "otherTex" });
        var high = ui.AddPanel("High", 5);
        var low = ui.AddPanel("Low", 1);
        // Depths 2, 0, 1 with atlases B, A, A: A(0) A(1) batch together, then B(2).
        var b2 = ui.AddSprite(low.gameObject, "B2", 2);
        b2.atlas = other;
        var a0 = ui.AddSprite(low.gameObject, "A0", 0);
        var a1 = ui.AddSprite(low.gameObject, "A1", 1);
        var h = ui.AddSprite(high.gameObject, "H", 0);
        run.Frame();

        Assert.Equal(new[] { low, high }, UIPanel.list.ToArray());
        Assert.Equal(new UIWidget[] { a0, a1, b2 }, low.widgets.ToArray());
        // In sorted order the atlas changes once, between A1 and B2, which gives two draw calls
        // for three sprites.
        Assert.Equal(2, low.drawCalls.Count);
        Assert.Same(a0.drawCall, a1.drawCall);
        Assert.Equal(new[] { 3000, 3001 }, low.drawCalls.Select(d => d.renderQueue));
        Assert.Equal(3002, high.drawCalls.Single().renderQueue);
        Assert.Equal(3002, h.drawCall!.meshRenderer!.sharedMaterial!.renderQueue);
        // A0 and A1 share this mesh, and two quads of four vertices make 8.
        Assert.Equal(8, a0.drawCall!.mesh!.vertexCount);

        // Raising the low panel above the high one swaps their queues.
        low.depth = 9;
        run.Frame();
        Assert.Equal(3000, high.drawCalls.Single().renderQueue);
        // High now sorts first and uses one queue, so the two batches of Low shift up to 3001 and
        // 3002.
        Assert.Equal(new[] { 3001, 3002 }, low.drawCalls.Select(d => d.renderQueue));

        // A widget's depth change re-batches its panel: B moves below the A pair.
        b2.depth = -1;
        run.Frame();
        Assert.Equal(new UIWidget[] { b2, a0, a1 }, low.widgets.ToArray());
        Assert.Same(other.spriteMaterial, low.drawCalls[0].baseMaterial);
    }

    /// <summary>
    /// StartAt counts up from its own start, one queue per draw call, while Explicit gives the same
    /// number to all its draw calls. The automatic panel continues after the StartAt panel, at
    /// 2452, so the 4000 of the Explicit panel in between does not move the running count.
    /// </summary>
    [Fact]
    public void StartAt_and_Explicit_panels_take_their_own_queues_and_the_next_automatic_panel_follows()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var start = ui.AddPanel("Start", 0);
        start.renderQueue = UIPanel.RenderQueue.StartAt;
        start.startingRenderQueue = 2450;
        var other = WidgetScene.MakeAtlas("other", new Texture2D(8, 8));
        ui.AddSprite(start.gameObject, "s0", 0);
        // The second atlas forces a second draw call; with one batch, counting up and staying
        // fixed would look the same.
        ui.AddSprite(start.gameObject, "s1", 1).atlas = other;
        var fixedPanel = ui.AddPanel("Explicit", 1);
        fixedPanel.renderQueue = UIPanel.RenderQueue.Explicit;
        fixedPanel.startingRenderQueue = 4000;
        ui.AddSprite(fixedPanel.gameObject, "e0", 0);
        ui.AddSprite(fixedPanel.gameObject, "e1", 1).atlas = other;
        var auto = ui.AddPanel("Auto", 2);
        ui.AddSprite(auto.gameObject, "a0", 0);
        var empty = ui.AddPanel("Empty", 3);
        var last = ui.AddPanel("Last", 4);
        ui.AddSprite(last.gameObject, "l0", 0);
        run.Frame();

        Assert.Equal(new[] { 2450, 2451 }, start.drawCalls.Select(d => d.renderQueue));
        Assert.Equal(new[] { 4000, 4000 }, fixedPanel.drawCalls.Select(d => d.renderQueue));
        Assert.Equal(2452, auto.drawCalls.Single().renderQueue);
        // An empty panel keeps a queue of its own, so what it draws later lies between its neighbours.
        Assert.Equal(2453, empty.startingRenderQueue);
        Assert.Equal(2454, last.drawCalls.Single().renderQueue);
    }

    [Fact]
    public void A_soft_clipping_panel_gives_its_draw_calls_the_clip_range_of_its_region_and_hides_outside_hits()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var clip = ui.AddPanel("Clip", 0);
        clip.transform.localPosition = new Vector3(100, 50, 0);
        clip.clipping = UIPanel.Clipping.SoftClip;
        clip.baseClipRegion = new Vector4(0, 0, 200, 100);
        clip.clipSoftness = new Vector2(10, 0);
        clip.clipOffset = new Vector2(20, 0);
        ui.AddSprite(clip.gameObject, "inside", 0);
        var plain = ui.AddPanel("Plain", 1);
        ui.AddSprite(plain.gameObject, "plain", 0);
        run.Frame();

        var mat = clip.drawCalls.Single().meshRenderer!.sharedMaterial!;
        // Region centre (120, 50) in the world, half size (100, 50), draw call at (100, 50):
        // p = meshLocal × (1/100, 1/50) + (−0.2, 0).
        var range = mat.GetVector("_ClipRange");
        Assert.Equal(-0.2f, range.x, 4);
        Assert.Equal(0f, range.y, 4);
        Assert.Equal(0.01f, range.z, 5);
        Assert.Equal(0.02f, range.w, 5);
        // The x argument is half size over softness, 100 / 10 = 10. The softness in y is 0, which
        // cannot be divided by, and the expected value there is 1000, a practically hard edge.
        var args = mat.GetVector("_ClipArgs");
        Assert.Equal(10f, args.x, 4);
        Assert.Equal(1000f, args.y, 4);
        Assert.False(plain.drawCalls.Single().meshRenderer!.sharedMaterial!.TryGetVector("_ClipRange", out _));

        // The region covers x 20 to 220 and y 0 to 100 in the world. The first point lies inside,
        // the second is too far right and the third too high.
        Assert.True(clip.IsVisible(new Vector3(210, 90, 0)));
        Assert.False(clip.IsVisible(new Vector3(230, 50, 0)));
        Assert.False(clip.IsVisible(new Vector3(120, 110, 0)));

        // Draw calls sit where the panel is; their vertices are in its space.
        Assert.Equal(new Vector3(100, 50, 0), clip.drawCalls.Single().transform.position);

        // Switching clipping off gives the draw call a material without clip properties.
        clip.clipping = UIPanel.Clipping.None;
        run.Frame();
        Assert.False(clip.drawCalls.Single().meshRenderer!.sharedMaterial!.TryGetVector("_ClipRange", out _));
    }

    /// <summary>
    /// The material holds one clip range, so the inner panel has to carry the intersection with its
    /// parent's region instead of its own region alone.
    /// </summary>
    [Fact]
    public void A_clipping_panel_inside_another_is_clipped_to_the_overlap_of_both_regions()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var outer = ui.AddPanel("Outer", 0);
        outer.clipping = UIPanel.Clipping.SoftClip;
        outer.baseClipRegion = new Vector4(0, 0, 200, 200);
        var inner = ui.AddPanel("Inner", 1, outer.gameObject);
        inner.clipping = UIPanel.Clipping.SoftClip;
        inner.clipSoftness = Vector2.zero;
        inner.baseClipRegion = new Vector4(100, 0, 200, 100);
        ui.AddSprite(inner.gameObject, "s", 0);
        run.Frame();

        // Overlap x 0..100, y -50..50: centre (50, 0), half size (50, 50).
        var range = inner.drawCalls.Single().meshRenderer!.sharedMaterial!.GetVector("_ClipRange");
        Assert.Equal(new Vector4(-1f, 0f, 0.02f, 0.02f), range);
        // x 150 lies within the inner panel's own region, 0 to 200, but beyond the outer edge at
        // 100, so the whole chain of panels has to be asked.
        Assert.False(UIPanel.IsVisibleInPanels(inner.transform, new Vector3(150, 0, 0)));
        Assert.True(UIPanel.IsVisibleInPanels(inner.transform, new Vector3(90, 0, 0)));

        // The outer region now ends at x 50, leaving an overlap of 0 to 50: half width 25 gives a
        // scale of 1 / 25 = 0.04, and centre 25 gives an offset of -25 / 25 = -1. The change on
        // the parent alone must reach the child's material.
        outer.baseClipRegion = new Vector4(0, 0, 100, 200);
        run.Frame();
        range = inner.drawCalls.Single().meshRenderer!.sharedMaterial!.GetVector("_ClipRange");
        Assert.Equal(new Vector4(-1f, 0f, 0.04f, 0.02f), range);
    }

    [Fact]
    public void A_changed_label_rebuilds_only_its_own_draw_call_and_moving_a_widget_refills_nothing()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var p = ui.AddPanel("P", 0);
        var sprite = ui.AddSprite(p.gameObject, "bg", 0);
        var label = ui.AddLabel(p.gameObject, "counter", "10", depth: 1);
        var top = ui.AddSprite(p.gameObject, "fg", 2);
        run.Frame();
        // The label lies between the two sprites in depth and cannot share their batch, so the
        // sprites stay apart although they use the same atlas.
        Assert.Equal(3, p.drawCalls.Count);
        var before = p.drawCalls.ToArray();

        label.text = "11";
        run.Frame();
        Assert.Equal(1, UIPanel.lastPassRebuilds);
        // The draw calls must be the same ones as before the edit; the label's is refilled in
        // place and its neighbours are untouched.
        Assert.Equal(before, p.drawCalls.ToArray());

        run.Frame();
        Assert.Equal(0, UIPanel.lastPassRebuilds);

        // Moving a widget does count as one rebuild, because vertices are stored in panel space.
        // The sprite's left edge goes from -50 to 5 - 50 = -45.
        top.transform.localPosition = new Vector3(5, 0, 0);
        run.Frame();
        Assert.Equal(1, UIPanel.lastPassRebuilds);
        Assert.Equal(5f - 50f, top.drawCall!.mesh!.vertices.Min(v => v.x), 3);
        _ = sprite;
    }

    [Fact]
    public void Texture_names_of_draw_calls_no_longer_shown_are_reported_once_in_a_copy()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        // The set is static and may hold names from earlier tests; this call empties it so that
        // the later result comes from this scene alone.
        UIDrawCall.GetUnnsedTextureNameSet();
        var p = ui.AddPanel("P", 0);
        var s = ui.AddSprite(p.gameObject, "s", 0);
        var kept = ui.AddSprite(ui.AddPanel("Q", 1).gameObject, "kept", 0);
        kept.atlas = WidgetScene.MakeAtlas("other", new Texture2D(4, 4) { name = "shownTex" });
        run.Frame();
        Assert.Equal(new[] { "atlasTex", "shownTex" }, UIDrawCall.activeList.Select(d => d.textureName));

        s.gameObject.SetActive(false);
        run.Frame();
        var unused = UIDrawCall.GetUnnsedTextureNameSet();
        Assert.Equal(new[] { "atlasTex" }, unused);
        Assert.Contains("shownTex", UIDrawCall.activeTextureNameSet);
        // The first call handed over the names and cleared them, so the second finds none. The set
        // returned earlier must keep its name, which shows that it is not the live set.
        var again = UIDrawCall.GetUnnsedTextureNameSet();
        Assert.Empty(again);
        Assert.Equal(new[] { "atlasTex" }, unused);
    }

    [Fact]
    public void The_alpha_texture_of_an_atlas_is_that_of_the_last_atlas_in_its_replacement_chain()
    {
        using var run = new EngineRun();
        var alpha = new Texture2D(4, 4) { name = "alpha" };
        var split = WidgetScene.MakeAtlas("split", new Texture2D(4, 4));
        split.spriteMaterial = new Material(Shader.Find("Unlit/Transparent Colored AlphaSplit")!);
        split.spriteMaterial.SetTexture("_AlphaTex", alpha);
        var front = WidgetScene.MakeAtlas("front", new Texture2D(4, 4));
        Assert.Null(front.alphaTextue);

        front.replacement = split;
        Assert.Same(alpha, front.alphaTextue);
        // This assignment would close a loop, front to split to front, and following the chain
        // would never end. It is refused and the property stays null.
        split.replacement = front;
        Assert.Null(split.replacement);
    }

    [Fact]
    public void Render_callbacks_get_their_draw_call_material_each_frame_and_clip_moves_are_announced()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var p = ui.AddPanel("P", 0);
        p.clipping = UIPanel.Clipping.SoftClip;
        var s = ui.AddSprite(p.gameObject, "s", 0);
        var seen = new List<Material>();
        // Called once per frame for the widget, hence two materials after two frames, both the
        // draw call's dynamicMaterial.
        s.onRender = seen.Add;
        var moves = 0;
        p.onClipMove = _ => moves++;
        run.Frames(2);
        Assert.Equal(2, seen.Count);
        Assert.All(seen, m => Assert.Same(s.drawCall!.dynamicMaterial, m));

        p.clipOffset = new Vector2(0, 30);
        // Setting the same offset again must stay silent, so moves remains 1. The callback runs
        // inside the setter, as no frame passes before the check.
        p.clipOffset = new Vector2(0, 30);
        Assert.Equal(1, moves);
        Assert.Equal(new Vector4(0, 30, 300, 200), p.finalClipRegion);
    }
}
