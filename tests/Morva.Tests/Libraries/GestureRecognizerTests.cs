/*
 * Drives gesture recognition by feeding mouse and key input to an engine run's window, stepping
 * frames and checking the events that come out. The constructor subscribes one recording handler
 * for each gesture kind, so the tests read their outcome from one shared event list. Input is
 * followed by a Frame call before events are read, and which inputs share a frame decides what is
 * recognised. Dispose removes the handlers, because they are held through the static TouchGestures
 * class and not by the test object.
 */
using Morva.Engine;
using Morva.Libraries.Gestures;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.Libraries;

[Collection(EngineCollection.Name)]
public sealed class GestureRecognizerTests : IDisposable
{
    private readonly EngineRun _run = new();
    /// <summary>
    /// Values are copied out of the Gesture inside the callback, so the record does not depend on
    /// that object afterwards.
    /// </summary>
    private readonly List<(GestureKind Kind, Vector2 Position, int Touches, bool Simulated)> _events = new();
    /// <summary>
    /// Keeps the subscribed delegates, because Dispose has to hand the same ones back to
    /// Unsubscribe.
    /// </summary>
    private readonly Dictionary<GestureKind, Action<Gesture>> _handlers = new();

    public GestureRecognizerTests()
    {
        foreach (var kind in Enum.GetValues<GestureKind>())
        {
            var k = kind;
            _handlers[k] = g => _events.Add((k, g.position, g.touchCount, g.isSimulated));
            TouchGestures.Subscribe(k, _handlers[k]);
        }
        TouchGestures.Enable();
        _run.Frame();
    }

    public void Dispose()
    {
        foreach (var (kind, handler) in _handlers) TouchGestures.Unsubscribe(kind, handler);
        _run.Dispose();
    }

    /// <summary>Each kind of event once, in the order it first came (a held press repeats some).</summary>
    private GestureKind[] Sequence() => _events.Select(e => e.Kind).Distinct().ToArray();

    /// <summary>
    /// Moves the pointer first so that the press lands at (x, y). No frame is stepped here, so the
    /// caller decides whether the release falls in the same frame.
    /// </summary>
    private void Press(float x, float y)
    {
        _run.Window.MoveMouse(x, y);
        _run.Window.Press(KeyCode.Mouse0);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_a_whole_tap()
    {
        Press(100, 200);
        _run.Window.Release(KeyCode.Mouse0);
        _run.Frame();

        // Compares the full list and not Sequence(), so a repeated TouchDown would fail here.
        Assert.Equal(new[] { GestureKind.TouchDown, GestureKind.TouchUp }, _events.Select(e => e.Kind));
        Assert.All(_events, e => Assert.Equal(new Vector2(100, 200), e.Position));
        Assert.Equal(0, TouchGestures.touchesDown);
    }

    [Fact]
    public void Holding_still_for_half_a_second_is_a_long_tap_and_touch_down_repeats_while_held()
    {
        Press(50, 50);
        _run.Frame(0.1);
        Assert.Equal(1, TouchGestures.touchesDown);
        _run.Window.MoveMouse(55, 52); // within 10 px
        // At most 0.3 s has been held by now, and the pointer has moved about 5.4 px, so neither
        // limit is reached. The next 0.3 s frame passes half a second.
        _run.Frame(0.2);
        Assert.DoesNotContain(_events, e => e.Kind == GestureKind.LongTapStart);
        _run.Frame(0.3);
        _run.Frame(0.1);
        _run.Window.Release(KeyCode.Mouse0);
        _run.Frame();

        Assert.True(_events.Count(e => e.Kind == GestureKind.TouchDown) >= 3);
        Assert.Equal(new[] { GestureKind.TouchDown, GestureKind.LongTapStart, GestureKind.LongTap, GestureKind.LongTapEnd, GestureKind.TouchUp }, Sequence());
    }

    [Fact]
    public void Moving_beyond_ten_pixels_is_a_swipe_over_empty_space_and_a_drag_over_a_picked_collider()
    {
        Press(100, 100);
        _run.Frame();
        _run.Window.MoveMouse(108, 100);
        _run.Frame();
        Assert.DoesNotContain(_events, e => e.Kind == GestureKind.SwipeStart);
        _run.Window.MoveMouse(130, 100);
        _run.Frame();
        _run.Window.MoveMouse(160, 100);
        _run.Window.Release(KeyCode.Mouse0);
        _run.Frame();
        Assert.Equal(new[] { GestureKind.TouchDown, GestureKind.SwipeStart, GestureKind.Swipe, GestureKind.SwipeEnd, GestureKind.TouchUp }, Sequence());
        // The first Swipe carries the point where the limit was crossed, not the later 160.
        Assert.Equal(new Vector2(130, 100), _events.First(e => e.Kind == GestureKind.Swipe).Position);

        // A box filling the view of a registered scene camera: the same move is still a swipe over scenery,
        // and a drag once the box is a movable body.
        var camera = new GameObject("Cam").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5;
        camera.transform.position = new Vector3(0, 0, -10);
        var box = new GameObject("Box").AddComponent<BoxCollider>();
        box.size = new Vector3(100, 100, 0);
        TouchGestures.AddCamera(camera, guiCamera: false);
        // Plays one press, move and release. Clearing the list first and ending on a released
        // frame keeps the two runs independent.
        GestureKind[] Move()
        {
            _events.Clear();
            Press(100, 100);
            _run.Frame();
            _run.Window.MoveMouse(130, 100);
            _run.Frame();
            _run.Window.Release(KeyCode.Mouse0);
            _run.Frame();
            return Sequence();
        }
        Assert.Contains(GestureKind.Swipe, Move());
        // The added body is the only change between the two runs, so it alone turns the swipe into
        // a drag.
        box.gameObject.AddComponent<Rigidbody>();
        Assert.Equal(new[] { GestureKind.TouchDown, GestureKind.Drag, GestureKind.TouchUp }, Move());
    }

    [Fact]
    public void A_held_modifier_simulates_a_second_finger()
    {
        _run.Window.Press(KeyCode.LeftControl);
        Press(300, 40);
        _run.Frame();
        Assert.Equal(2, TouchGestures.touchesDown);
        // Moves 60 px, well past the swipe limit, yet the exact list below allows only the
        // two-finger down and up, each once.
        _run.Window.MoveMouse(360, 40);
        _run.Frame();
        _run.Window.Release(KeyCode.Mouse0);
        _run.Frame();

        Assert.Equal(new[] { GestureKind.TouchDown2Fingers, GestureKind.TouchUp2Fingers }, _events.Select(e => e.Kind));
        Assert.All(_events, e => Assert.True(e.Touches == 2 && e.Simulated));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        Action<Gesture> bad = _ => throw new InvalidOperationException("handler broke");
        TouchGestures.Subscribe(GestureKind.TouchUp, bad);
        try
        {
            Press(1, 1);
            _run.Window.Release(KeyCode.Mouse0);
            _run.Frame();
        }
        finally { TouchGestures.Unsubscribe(GestureKind.TouchUp, bad); }

        Assert.Contains(_events, e => e.Kind == GestureKind.TouchUp);
        Assert.Contains(_run.Errors, m => m.Contains("handler broke"));
    }
}
