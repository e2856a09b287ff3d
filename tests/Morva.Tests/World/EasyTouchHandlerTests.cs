/*
 * Checks the bridge that passes touch gestures to a Lua callback and offers picking to scripts.
 * The constructor registers a callback that stores its arguments as text in the Lua table calls,
 * which Calls reads back for comparison. Gestures arrive either by calling the handler directly or
 * through the recogniser in the frame loop. The handler is static, so Dispose must release it
 * before the Lua state it refers to is closed.
 */
using Morva.Engine;
using Morva.Host.World;
using Morva.Libraries.Gestures;
using Morva.Lua;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Tests.Lua;

namespace Morva.Tests.World;

[Collection(EngineCollection.Name)]
public sealed class EasyTouchHandlerTests : IDisposable
{
    private readonly EngineRun _run = new();
    private readonly LuaState _lua = WorldLua.Create();

    public EasyTouchHandlerTests()
    {
        // Init comes before the script registers its callback.
        EasyTouchHandler.Init();
        // The callback stores the call before it throws for type 5, so the failing call still
        // appears in the list.
        _lua.DoString("""
            calls = {}
            EasyTouchHandler.SetCallback(function(t, x1, y1, x2, y2)
              calls[#calls + 1] = string.format("%d %g %g %g %g", t, x1, y1, x2, y2)
              if t == 5 then error("long tap broke") end
            end)
            """);
    }

    public void Dispose()
    {
        EasyTouchHandler.Release();
        _lua.Dispose();
        _run.Dispose();
    }

    private static Gesture One(float x, float y) => new() { position = new Vector2(x, y), touchCount = 1 };

    /// <summary>
    /// Lua lists start at 1, hence the range from 1 to n.
    /// </summary>
    private string[] Calls()
    {
        var n = _lua.Eval<int>("#calls");
        return Enumerable.Range(1, n).Select(i => _lua.Eval<string>($"calls[{i}]")!).ToArray();
    }

    [Fact]
    public void Gestures_reach_the_script_with_the_stored_positions()
    {
        EasyTouchHandler.OnTouchDown(One(10, 20));
        EasyTouchHandler.OnTouchDown(One(11, 21)); // held: repeats are dropped
        // The drag and the long tap both report the touch-down position (10, 20), not their own
        // (40, 50).
        EasyTouchHandler.OnDrag(One(40, 50));
        EasyTouchHandler.OnLongTab(One(40, 50)); // the callback throws: logged, the next still arrives
        EasyTouchHandler.OnSwipe(One(60, 70));
        EasyTouchHandler.OnTouchUp(One(80, 90));
        // The two end events carry zeros: "9 0 0 0 0" and "6 0 0 0 0".
        EasyTouchHandler.OnSwipeEnd(One(80, 90));
        EasyTouchHandler.OnLongTabEnd(One(80, 90));
        // A simulated pair has no device touches, so the gesture's own position is sent as the
        // first point and the second stays zero.
        EasyTouchHandler.OnTouchDown2Fingers(new Gesture { position = new Vector2(5, 6), touchCount = 2, isSimulated = true });
        var real = new Gesture { position = new Vector2(7, 8), touchCount = 2 };
        // With two device touches both finger positions are sent, giving "11 1 2 3 4", and the
        // gesture's position (7, 8) is not used.
        real.SetDeviceTouches(2, new Vector2(1, 2), new Vector2(3, 4));
        EasyTouchHandler.OnTouchUp2Fingers(real);
        // A finger lifted during the event: the one-finger rule.
        real.SetDeviceTouches(1, new Vector2(1, 2), Vector2.zero);
        EasyTouchHandler.OnTouchDown2Fingers(real);
        // Three fingers without device touches still reach the script as type 10, but with zero
        // positions.
        EasyTouchHandler.OnTouchDown2Fingers(new Gesture { position = new Vector2(9, 9), touchCount = 3 });

        Assert.Equal(new[]
        {
            "1 10 20 0 0",
            "7 10 20 0 0",
            "5 10 20 0 0",
            "3 60 70 0 0",
            "2 80 90 0 0",
            "9 0 0 0 0",
            "6 0 0 0 0",
            "10 5 6 0 0",
            "11 1 2 3 4",
            "10 7 8 0 0",
            "10 0 0 0 0",
        }, Calls());
        Assert.Contains(_run.Errors, e => e.Contains("long tap broke"));
    }

    [Fact]
    public void The_recogniser_in_the_frame_loop_feeds_the_bridge()
    {
        _run.Window.MoveMouse(100, 200);
        _run.Window.Press(KeyCode.Mouse0);
        _run.Frame();
        // A second frame with the button held must not add another touch-down entry.
        _run.Frame();
        Assert.Equal(1, _lua.Eval<int>("EasyTouchHandler.GetTouchCount()"));
        _run.Window.Release(KeyCode.Mouse0);
        _run.Frame();

        Assert.Equal(new[] { "1 100 200 0 0", "2 100 200 0 0" }, Calls());
        Assert.Equal(0, _lua.Eval<int>("EasyTouchHandler.GetTouchCount()"));
    }

    [Fact]
    public void Release_forgets_the_callback_and_can_run_twice()
    {
        EasyTouchHandler.Release();
        EasyTouchHandler.Release();
        // The direct call shows that the callback is gone; the raised gesture also takes the route
        // through the recogniser's event.
        EasyTouchHandler.OnTouchDown(One(1, 1));
        TouchGestures.Raise(GestureKind.TouchUp, One(1, 1));
        Assert.Empty(Calls());
    }

    [Fact]
    public void Picks_return_the_hit_body_and_point_nearest_first_or_nothing()
    {
        // An orthographic camera over a zero-thickness map box at z = 100 and a small box in front of it,
        // whose collider sits under a rigid body.
        var camera = new GameObject("MapCamera").AddComponent<Camera>();
        camera.orthographic = true;
        // Half the view height, so 600 pixels show 6 units, or 100 pixels per unit. The centre
        // pixel (480, 300) looks at world (4, 3).
        camera.orthographicSize = 3;
        camera.transform.position = new Vector3(4, 3, 0);
        var map = new GameObject("Map");
        map.transform.position = new Vector3(1.28f, 1.28f, 100);
        var mapBox = map.AddComponent<BoxCollider>();
        mapBox.size = new Vector3(8, 6, 0);
        // The centre is relative to the map object, so its position is subtracted. The box then
        // covers world x 0..8 and y 0..6.
        mapBox.center = new Vector3(4 - 1.28f, 3 - 1.28f, 0);
        var body = new GameObject("Body");
        body.AddComponent<Rigidbody>();
        var part = new GameObject("Part");
        part.transform.SetParent(body.transform);
        part.transform.position = new Vector3(4, 3, 50);
        // The near face is at z 50 - 0.5 = 49.5, the hit depth expected below.
        part.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        _lua.SetGlobal("camera", camera);
        // Layer mask -1 includes all layers and 0 none. The misses are counted with select("#")
        // because that tells no return value apart from a returned nil.
        _lua.DoString("""
            local cx, cy = 480, 300
            local go, pt = EasyTouchHandler.Select(camera, cx, cy, -1)
            nearName, nearZ = go.name, pt.z
            local edge, ept = EasyTouchHandler.Select(camera, cx + 240, cy, -1)
            edgeName, edgeX, edgeY, edgeZ = edge.name, ept.x, ept.y, ept.z
            local all = EasyTouchHandler.SelectMultiple(camera, cx, cy, -1)
            allCount, first, second, secondZ = #all, all[1].name, all[3].name, all[4].z
            missCount = select("#", EasyTouchHandler.Select(camera, cx, cy, 0))
            missMulti = select("#", EasyTouchHandler.SelectMultiple(camera, cx, cy, 0))
            ok, err = pcall(EasyTouchHandler.Select, "not a camera", 1, 2, -1)
            """);

        // The collider is on Part, but the pick reports the object that carries the rigid body.
        Assert.Equal("Body", _lua.Eval<string>("nearName"));
        Assert.Equal(49.5f, _lua.Eval<float>("nearZ"), 3);
        Assert.Equal("Map", _lua.Eval<string>("edgeName"));
        // 240 pixels right of the centre is 2.4 units, so x is 6.4: past the small box, which ends
        // at 4.5, and still on the map.
        Assert.Equal(4 + 3 * 960f / 600 / 2, _lua.Eval<float>("edgeX"), 3);
        Assert.Equal(3f, _lua.Eval<float>("edgeY"), 3);
        Assert.Equal(100f, _lua.Eval<float>("edgeZ"), 3);
        // Hits come as a flat list of object and point in turn, so two hits make four entries and
        // the second object is at index 3.
        Assert.Equal(4, _lua.Eval<int>("allCount"));
        Assert.Equal("Body", _lua.Eval<string>("first"));
        Assert.Equal("Map", _lua.Eval<string>("second"));
        Assert.Equal(100f, _lua.Eval<float>("secondZ"), 3);
        Assert.Equal(0, _lua.Eval<int>("missCount"));
        Assert.Equal(0, _lua.Eval<int>("missMulti"));
        Assert.False(_lua.Eval<bool>("ok"));
        // The wrong argument type becomes a Lua error that pcall can catch, and its text names the
        // function.
        Assert.Contains("EasyTouchHandler.Select", _lua.Eval<string>("err"));
    }
}
