/*
 * Follows widgets through events that change what is drawn: copying a template, an exception while
 * filling geometry, and a change of parent or panel. Each test changes the hierarchy, runs a frame
 * so that the panels bring their draw calls up to date, and then looks at draw calls and geometry.
 * BrokenWidget supplies the failing fill.
 */
using Morva.Engine;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class WidgetLifecycleTests
{
    private sealed class BrokenWidget : UIWidget
    {
        public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols) => throw new InvalidOperationException("broken fill");
    }

    [Fact]
    public void An_instantiated_template_draws_on_its_own_with_anchors_re_pointed_and_no_shared_callbacks()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var host = ui.AddPanel("Host", 0).gameObject;
        var template = GameObject.CreateTemplate("Dialog");
        template.AddComponent<UIPanel>().depth = 7;
        var bg = GameObject.CreateTemplate("Bg", template.transform).AddComponent<UISprite>();
        bg.atlas = ui.Atlas;
        bg.spriteName = "frame";
        bg.type = UISpriteBase.Type.Sliced;
        bg.SetDimensions(300, 200);
        // Set only so that the copy can be checked for not having it.
        bg.hitCheck = _ => true;
        var title = GameObject.CreateTemplate("Title", template.transform).AddComponent<UILabel>();
        title.bitmapFont = ui.Font;
        title.text = "世界";
        // The offsets keep the title 10 units inside the frame on each side, so its width becomes
        // 300 - 20 = 280. The target is the template's own Bg, which the copy has to swap for its
        // own.
        title.SetAnchor(bg.gameObject, 10, 10, -10, -10);

        var copy = UITools.AddChild(host, template)!;
        run.Frame();

        var copyBg = copy.transform.Find("Bg")!.GetComponent<UISprite>()!;
        var copyTitle = copy.transform.Find("Title")!.GetComponent<UILabel>()!;
        Assert.Same(copyBg.transform, copyTitle.leftAnchor.target);
        Assert.Equal(280, copyTitle.width);
        Assert.Null(copyBg.hitCheck);
        Assert.Equal(7, copy.GetComponent<UIPanel>()!.depth);
        // The atlas sprite and the font's text get a draw call each.
        Assert.Equal(2, copy.GetComponent<UIPanel>()!.drawCalls.Count);
        // Nine quads for the sliced frame.
        Assert.Equal(36, copyBg.geometry.verts.Count);
        // Only the copy was filled; the template's sprite has no geometry.
        Assert.Empty(bg.geometry.verts);

        copyTitle.text = "你好世界";
        Assert.Equal("世界", title.text);
    }

    [Fact]
    public void A_widget_that_fails_to_fill_is_reported_and_the_others_still_draw()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var p = ui.AddPanel("P", 0);
        UITools.AddChild<BrokenWidget>(p.gameObject);
        var fine = ui.AddSprite(p.gameObject, "fine", 1);
        run.Frame();
        Assert.Contains(run.Errors, e => e.Contains("broken fill", StringComparison.Ordinal));
        // The failure stays with the one widget: the sprite's single quad is filled and makes up
        // the panel's one draw call.
        Assert.Equal(4, fine.geometry.verts.Count);
        Assert.Single(p.drawCalls);
    }

    [Fact]
    public void Widgets_follow_their_nearest_panel_through_reparenting_and_panels_coming_and_going()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var a = ui.AddPanel("A", 0);
        var b = ui.AddPanel("B", 1);
        var s = ui.AddSprite(a.gameObject, "s", 0);
        run.Frame();
        Assert.Same(a, s.panel);

        s.transform.SetParent(b.transform, false);
        run.Frame();
        Assert.Empty(a.drawCalls);
        Assert.Same(b, s.drawCall!.panel);

        // A panel added between takes the widgets below it.
        var middle = UITools.AddChild(b.gameObject, "Middle");
        // The sprite goes under the object while that has no panel yet, so it is the adding of the
        // panel that must claim it.
        s.transform.SetParent(middle.transform, false);
        var inner = middle.AddComponent<UIPanel>();
        inner.depth = 5;
        run.Frame();
        Assert.Same(inner, s.drawCall!.panel);
        Assert.Empty(b.drawCalls);

        inner.enabled = false;
        run.Frame();
        Assert.Empty(inner.drawCalls);
        inner.enabled = true;
        run.Frame();
        // Enabling the panel claims the sprite again without any reparenting.
        Assert.Single(inner.drawCalls);

        // This destroys the sprite too, as it is a child of the object.
        EngineObject.DestroyImmediate(middle);
        run.Frame();
        // ReferenceEquals compares identity alone, so the destroyed panel can still be searched
        // for, whatever its equality operator does.
        Assert.DoesNotContain(UIDrawCall.activeList, d => ReferenceEquals(d.panel, inner));
    }
}
