/*
 * Checks how UniWebViewExtHelper attaches a UniWebView to a game object. One form takes the object
 * and four insets, the other takes a widget and works out the insets from its place on the screen.
 * In both, a target that is missing or inactive gives null and no component is added. The script
 * test reaches the same calls through the Lua bindings, which must be registered before the script
 * runs.
 */
using Morva.Devices;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Tests.Engine;
using Morva.Tests.Lua;

namespace Morva.Tests.Core;

[Collection(EngineCollection.Name)]
public class UniWebViewExtHelperTests
{
    [Fact]
    public void The_object_form_places_the_view_with_its_insets_and_an_inactive_object_gets_none()
    {
        using var run = new EngineRun();
        var go = new GameObject("web");

        // Four different insets, passed as top, left, bottom, right, so a swapped pair would show
        // up in the comparison below.
        var view = UniWebViewExtHelper.CreateUniWebView(go, "http://page.test/a?b=1", 10, 20, 30, 40)!;

        Assert.Same(view, go.GetComponent<UniWebView>());
        Assert.Equal((10, 20, 30, 40), (view.insets.top, view.insets.left, view.insets.bottom, view.insets.right));
        Assert.Equal(("http://page.test/a?b=1", false, false), (view.url, view.immersiveMode, view.showSpinnerWhenLoading));
        // An object that already has a view gets that one back, not a second component.
        Assert.Same(view, UniWebViewExtHelper.CreateUniWebView(go, "http://other.test/", 0, 0, 0, 0));

        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        Assert.Null(UniWebViewExtHelper.CreateUniWebView(hidden, "http://page.test/", 0, 0, 0, 0));
        Assert.Null(hidden.GetComponent<UniWebView>());
        Assert.Null(UniWebViewExtHelper.CreateUniWebView(null, "http://page.test/", 0, 0, 0, 0));
    }

    [Fact]
    public void From_a_script_a_missing_or_destroyed_object_gives_none()
    {
        using var run = new EngineRun();
        using var lua = new Morva.Lua.LuaState();
        Morva.Scripting.PlatformLua.Register(lua);
        PlatformLuaBindings.Register(lua);
        // The destroyed object is still a value in the script, not nil, so the helper has to
        // recognise it as gone by itself. The nil target is tried both with and without insets.
        lua.DoString("""
            local go = GameObject.New("web")
            Object.DestroyImmediate(go)
            results = { UniWebViewExtHelper.CreateUniWebView(nil, "http://page.test/") == nil,
                UniWebViewExtHelper.CreateUniWebView(nil, "http://page.test/", 0, 0, 0, 0) == nil,
                UniWebViewExtHelper.CreateUniWebView(go, "http://page.test/", 0, 0, 0, 0) == nil }
            """);
        Assert.Equal([true, true, true], lua.Eval<List<bool>>("results"));
        // Null is the normal answer here, so no error may be logged beside it.
        Assert.Empty(run.Errors);
    }
}

[Collection(EngineCollection.Name)]
public class UniWebViewOverWidgetTests
{
    [Fact]
    public void A_full_screen_widget_gives_zero_insets_and_an_inactive_one_gives_no_view()
    {
        using var run = new EngineRun();
        var ui = new Morva.Tests.Widgets.WidgetScene(run);
        var panel = ui.AddPanel("Panel", 0);
        var full = ui.AddSprite(panel.gameObject, "Full", 0, 1, 1);
        // Anchoring to the panel's edges with zero offsets stretches the 1 x 1 sprite over the
        // whole panel.
        full.SetAnchor(panel.gameObject, 0, 0, 0, 0);
        // A frame has to pass for the anchors to take effect; before it the insets would come from
        // the sprite's old size.
        run.Frame();

        var view = UniWebViewExtHelper.CreateUniWebView(full, "http://page.test/")!;

        Assert.Equal((0, 0, 0, 0), (view.insets.top, view.insets.left, view.insets.bottom, view.insets.right));
        var hidden = ui.AddSprite(panel.gameObject, "Hidden", 0, 100, 100);
        hidden.gameObject.SetActive(false);
        Assert.Null(UniWebViewExtHelper.CreateUniWebView(hidden, "http://page.test/"));
        Assert.Null(hidden.GetComponent<UniWebView>());
    }
}
