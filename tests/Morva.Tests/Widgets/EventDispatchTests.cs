/*
 * Checks which object receives pointer, key and tooltip events from UICamera, and in what order.
 * Most tests use Scene, whose widgets each carry a Recorder that writes entries such as
 * "Front:Click" into one shared log. A test moves, presses or releases the simulated pointer
 * through WidgetScene, then calls Take to read the log and empty it for the next step, so expected
 * lists hold what happened since the previous Take. UICamera, UIEventListener.Factory and the
 * global click event are static, and tests that replace or subscribe to them undo that in a
 * finally block.
 */
using Morva.Engine;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class EventDispatchTests
{
    /// <summary>Back (200 × 200, depth 0) under Front (100 × 100, depth 5) at the centre; Side at x 300; Deep (depth 100) at x −300 under Over, which lies in a panel of higher depth.</summary>
    private sealed class Scene
    {
        public readonly WidgetScene Ui;
        /// <summary>
        /// Shared by all recorders of the scene, which is what makes the order of events across
        /// different widgets testable.
        /// </summary>
        public readonly List<string> Log = new();
        public readonly UISprite Back, Front, Side, Deep, Over;

        /// <summary>
        /// Ends with a frame so that panels and widgets are set up before a test sends input.
        /// </summary>
        public Scene(EngineRun run)
        {
            Ui = new WidgetScene(run);
            var p = Ui.AddPanel("P", 0).gameObject;
            Back = Add(p, "Back", 0, 200, Vector3.zero);
            Front = Add(p, "Front", 5, 100, Vector3.zero);
            Side = Add(p, "Side", 0, 100, new Vector3(300, 0, 0));
            Deep = Add(p, "Deep", 100, 100, new Vector3(-300, 0, 0));
            Over = Add(Ui.AddPanel("Q", 10).gameObject, "Over", 0, 60, new Vector3(-300, 0, 0));
            run.Frame();
        }

        /// <summary>
        /// The collider lets the pointer hit the sprite, and the Recorder turns what it receives
        /// into log lines.
        /// </summary>
        private UISprite Add(GameObject parent, string name, int depth, int size, Vector3 at)
        {
            var s = Ui.AddSprite(parent, name, depth, size, size, at, collider: true);
            s.gameObject.AddComponent<Recorder>().Log = Log;
            return s;
        }

        /// <summary>
        /// Returns the entries logged since the last call, minus those whose event name starts with
        /// a given word: "Select" leaves out "Side:Select(True)". The log is cleared completely, so
        /// the entries left out are lost too and will not show up in the next call.
        /// </summary>
        public string[] Take(params string[] without)
        {
            var taken = Log.Where(l => !without.Any(w => l.Contains(":" + w, StringComparison.Ordinal))).ToArray();
            Log.Clear();
            return taken;
        }
    }

    [Fact]
    public void Press_release_click_double_click_and_selection_reach_the_widget_on_top()
    {
        using var run = new EngineRun();
        var s = new Scene(run);
        s.Ui.MoveTo(0, 0);
        Assert.Equal(new[] { "Front:Hover(True)" }, s.Take());

        s.Ui.Press(0, 0);
        Assert.Equal(new[] { "Front:Press(True)", "Front:Select(True)" }, s.Take());
        s.Ui.Release();
        Assert.Equal(new[] { "Front:Press(False)", "Front:Click" }, s.Take());

        // The second click soon after the first adds DoubleClick after the normal Click. There is
        // no Select, because Front is already selected.
        s.Ui.Click(0, 0);
        Assert.Equal(new[] { "Front:Press(True)", "Front:Press(False)", "Front:Click", "Front:DoubleClick" }, s.Take());

        run.Frame(0.5);
        s.Ui.Click(300, 0);
        // The old selection is told before the new one, and the hover change comes only after the
        // release and click, although the pointer reached Side before the press.
        Assert.Equal(new[]
        {
            "Side:Press(True)", "Front:Select(False)", "Side:Select(True)",
            "Side:Press(False)", "Side:Click", "Front:Hover(False)", "Side:Hover(True)",
        }, s.Take());
        Assert.Same(s.Side.gameObject, UICamera.selectedObject);
    }

    [Fact]
    public void A_drag_starts_beyond_the_threshold_passes_over_and_out_and_ends_in_a_drop_without_a_click()
    {
        using var run = new EngineRun();
        var s = new Scene(run);
        s.Ui.Press(300, 0);
        // A move of 2 stays below the drag threshold and sends nothing; the move to 310, 10 away
        // from the press, starts the drag.
        s.Ui.MoveTo(302, 0);
        Assert.Equal(new[] { "Side:Press(True)" }, s.Take("Select"));

        s.Ui.MoveTo(310, 0);
        Assert.Equal(new[] { "Side:DragStart", "Side:Drag" }, s.Take());
        Assert.True(UICamera.isDragging);

        // Drag keeps going to Side, where the press began, while DragOut and DragOver follow what
        // lies under the pointer.
        s.Ui.MoveTo(0, 0);
        Assert.Equal(new[] { "Side:Drag", "Side:DragOut", "Front:DragOver" }, s.Take());

        // x 200 is a gap: Back ends at 100 and Side begins at 250. So Front is left and nothing is
        // entered.
        s.Ui.MoveTo(200, 0);
        Assert.Equal(new[] { "Side:Drag", "Front:DragOut" }, s.Take());

        s.Ui.MoveTo(0, 10);
        s.Take();
        // DragEnd comes before Drop, which goes to the widget under the pointer and names the
        // dragged one. Side still gets its Press(False), but no Click, as the press became a drag.
        s.Ui.Release();
        Assert.Equal(new[] { "Side:DragEnd", "Front:Drop(Side)", "Side:Press(False)" }, s.Take("Hover"));
        Assert.False(UICamera.isDragging);
    }

    [Fact]
    public void Scroll_goes_to_the_object_under_the_pointer_and_keys_and_submit_to_the_selection()
    {
        using var run = new EngineRun();
        var s = new Scene(run);
        s.Ui.MoveTo(300, 0);
        s.Take();
        // Side is only hovered and nothing has been selected, so this shows that scrolling does
        // not depend on the selection.
        run.Window.Scroll(0, 2);
        run.Frame();
        Assert.Equal(new[] { "Side:Scroll(2)" }, s.Take());

        s.Ui.Click(0, 0);
        s.Take();
        s.Ui.Key(KeyCode.UpArrow);
        Assert.Equal(new[] { "Front:Key(UpArrow)" }, s.Take());
        s.Ui.Key(KeyCode.Return);
        Assert.Equal(new[] { "Front:Key(Return)", "Front:Submit" }, s.Take());
        // A letter key sends no Key event to the selection, unlike the arrow and Return keys
        // above.
        s.Ui.Key(KeyCode.A);
        Assert.Empty(s.Take());
    }

    [Fact]
    public void A_tooltip_shows_after_the_pointer_rests_for_the_delay_and_hides_when_it_moves_on()
    {
        using var run = new EngineRun();
        var s = new Scene(run);
        s.Ui.MoveTo(300, 0);
        // Half a second of rest is too short for the tooltip; the further 0.6 seconds pass the
        // delay.
        run.Frame(0.5);
        Assert.Equal(new[] { "Side:Hover(True)" }, s.Take());
        run.Frame(0.6);
        Assert.Equal(new[] { "Side:Tooltip(True)" }, s.Take());
        s.Ui.MoveTo(0, 0);
        Assert.Equal(new[] { "Side:Tooltip(False)", "Side:Hover(False)", "Front:Hover(True)" }, s.Take());
    }

    /// <summary>
    /// The situation text is more than a label: the switch below selects the setup by it, so a
    /// changed string must be changed in both places. At (80, 80) the point is outside Front, which
    /// reaches 50, but inside Back, which reaches 100. At x -300 Over wins with widget depth 0
    /// against 100, because its panel has depth 10 against 0.
    /// </summary>
    [Theory]
    [InlineData("top widget by depth", 0, 0, "Front")]
    [InlineData("outside the top widget", 80, 80, "Back")]
    [InlineData("panel depth before widget depth", -300, 0, "Over")]
    [InlineData("disabled collider gets nothing", 0, 0, "Back")]
    [InlineData("transparent widget is passed through", 0, 0, "Back")]
    [InlineData("hit check refuses the point", 0, 0, "Back")]
    [InlineData("clipped out of its panel", 300, 0, "")]
    [InlineData("nothing there", 450, 250, "")]
    public void The_press_reaches_the_object_with_the_highest_raycast_depth(string situation, float x, float y, string expected)
    {
        using var run = new EngineRun();
        var s = new Scene(run);
        switch (situation)
        {
            case "disabled collider gets nothing":
                s.Front.GetComponent<BoxCollider>()!.enabled = false;
                break;
            case "transparent widget is passed through":
                s.Front.alpha = 0f;
                break;
            case "hit check refuses the point":
                s.Front.hitCheck = _ => false;
                break;
            case "clipped out of its panel":
                var panel = s.Side.panel!;
                panel.clipping = UIPanel.Clipping.SoftClip;
                // The region reaches 200 to each side, so Side at x 300 is cut off although its
                // collider is still there.
                panel.baseClipRegion = new Vector4(0, 0, 400, 400);
                break;
        }
        // Lets the changed alpha, collider or clipping take effect; the log is then cleared so
        // that only the press is judged.
        run.Frame();
        s.Log.Clear();
        s.Ui.Press(x, y);
        var pressed = s.Take("Select").Where(l => l.EndsWith(":Press(True)", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected + ":Press(True)" }, pressed);
    }

    [Fact]
    public void The_UI_camera_with_the_higher_depth_is_asked_first_and_only_sees_its_own_layers()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        // The main camera sees all layers but 8 and the top camera sees layer 8 alone, so no
        // object is visible to both.
        ui.Camera.cullingMask = ~(1 << 8);
        var topGo = UITools.AddChild(ui.Root, "TopCamera");
        topGo.layer = 8;
        var top = topGo.AddComponent<Morva.Render.Camera>();
        top.orthographic = true;
        top.nearClipPlane = -10f;
        top.farClipPlane = 10f;
        top.depth = 1;
        top.cullingMask = 1 << 8;
        var topUi = topGo.AddComponent<UICamera>();
        var log = new List<string>();
        // Low has the greater panel depth and widget depth. High can win only because cameras are
        // compared before raycast depths.
        var low = ui.AddSprite(ui.AddPanel("Low", 100).gameObject, "Low", 50, collider: true);
        low.gameObject.AddComponent<Recorder>().Log = log;
        var overlay = ui.AddPanel("Overlay", 0, topGo);
        var high = ui.AddSprite(overlay.gameObject, "High", 0, collider: true);
        high.gameObject.AddComponent<Recorder>().Log = log;
        run.Frame();
        Assert.Same(topUi, UICamera.eventHandler);

        ui.Press(0, 0);
        Assert.Contains("High:Press(True)", log);
        Assert.DoesNotContain("Low:Press(True)", log);
        Assert.Same(top, UICamera.currentCamera);

        log.Clear();
        ui.Release();
        // With nothing left under the top camera, the press falls through to the main one.
        high.gameObject.SetActive(false);
        ui.Press(0, 0);
        Assert.Contains("Low:Press(True)", log);
        Assert.Same(ui.Camera, UICamera.currentCamera);
    }

    [Fact]
    public void Raycast_depth_orders_panel_depth_first_and_is_none_without_a_widget()
    {
        using var run = new EngineRun();
        var s = new Scene(run);
        Assert.True(UICamera.CalculateRaycastDepth(s.Over.gameObject) > UICamera.CalculateRaycastDepth(s.Deep.gameObject));
        Assert.True(UICamera.CalculateRaycastDepth(s.Front.gameObject) > UICamera.CalculateRaycastDepth(s.Back.gameObject));
        // The root has no widget, and null keeps that apart from a real depth of 0.
        Assert.Null(UICamera.CalculateRaycastDepth(s.Ui.Root));
    }

    [Fact]
    public void The_global_click_notification_reports_every_clicked_object_and_dispatch_state_is_set()
    {
        using var run = new EngineRun();
        var s = new Scene(run);
        var clicked = new List<string>();
        Action<GameObject> onClick = go => clicked.Add(go.name);
        UICamera.onClick += onClick;
        try
        {
            s.Ui.Click(0, 0);
            s.Ui.Press(300, 0);
            // Side ends at x 350, so the release happens off it and after a drag of 60. That gives
            // no click, and the last hit is empty.
            s.Ui.MoveTo(360, 0);
            s.Ui.Release();
        }
        finally
        {
            UICamera.onClick -= onClick;
        }
        Assert.Equal(new[] { "Front" }, clicked);
        Assert.Same(s.Ui.Camera, UICamera.currentCamera);
        Assert.Same(s.Ui.UICamera, UICamera.eventHandler);
        Assert.Null(UICamera.lastHit.gameObject);
    }

    [Fact]
    public void The_plain_listener_calls_its_slots_and_needs_an_enabled_collider_except_for_drags()
    {
        using var run = new EngineRun();
        var s = new Scene(run);
        var listener = UIEventListener.Get(s.Side.gameObject);
        Assert.Same(listener, UIEventListener.Get(s.Side.gameObject));
        var heard = new List<string>();
        listener.onClick = go => heard.Add("click " + go.name);
        listener.onPress = (_, down) => heard.Add("press " + down);
        listener.onDragStart = _ => heard.Add("drag start");
        listener.onDrag = (_, d) => heard.Add("drag");
        listener.parameter = "item";

        s.Ui.Click(300, 0);
        Assert.Equal(new[] { "press True", "press False", "click Side" }, heard);

        heard.Clear();
        s.Ui.Press(300, 0);
        // Switched off in the middle of a press, so the later events show which slots check the
        // collider when they are called.
        s.Side.GetComponent<BoxCollider>()!.enabled = false;
        s.Ui.MoveTo(340, 0);
        s.Ui.Release();
        // The release (press False) and the click need the collider; the drag does not.
        Assert.Equal(new[] { "press True", "drag start", "drag" }, heard);
        Assert.Equal("item", listener.parameter);

        var previous = UIEventListener.Factory;
        try
        {
            // Get uses the factory only when it has to add a listener; an object that already has
            // one gets that back, as checked at the start of this test.
            UIEventListener.Factory = go => go.AddComponent<CustomListener>();
            Assert.IsType<CustomListener>(UIEventListener.Get(new GameObject("fresh")));
        }
        finally
        {
            UIEventListener.Factory = previous;
        }
    }

    private sealed class CustomListener : UIEventListener { }
}
