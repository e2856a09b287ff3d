using Morva.Engine;

namespace Morva.Libraries.Gestures;

/// <summary>
/// Turns the mouse (finger 0) into gestures once per frame. A press raises TouchDown in every frame it is
/// held; moving beyond <see cref="TouchGestures.MoveThreshold"/> makes it a Drag when the touch-down picked
/// an object through a registered scene camera, else a Swipe (SwipeStart, Swipe while it moves, SwipeEnd);
/// holding it <see cref="TouchGestures.LongTapSeconds"/> without moving makes it a long tap. A Ctrl or Alt
/// key held at the press simulates a second finger: the press raises the two-finger events only. A press
/// and release within one frame is a whole tap (TouchDown, then TouchUp). Main thread.
/// </summary>
internal sealed class GestureRecognizer : Behaviour
{
    private enum Mode { Idle, Pressed, LongTap, Swipe, Drag, TwoFingers }

    private static readonly KeyCode[] Modifiers = { KeyCode.LeftControl, KeyCode.RightControl, KeyCode.LeftAlt, KeyCode.RightAlt };

    private readonly Gesture _gesture = new();
    private Mode _mode;
    private Vector2 _start;
    private Vector2 _last;
    private float _startTime;

    public int TouchesDown => _mode switch
    {
        Mode.Idle => 0,
        Mode.TwoFingers => 2,
        _ => 1,
    };

    protected override void Update()
    {
        var mouse = Input.mousePosition;
        var position = new Vector2(mouse.x, mouse.y);
        bool down = Input.GetMouseButtonDown(0);
        bool up = Input.GetMouseButtonUp(0);

        if (down && _mode == Mode.Idle) Begin(position);
        else if (_mode != Mode.Idle && !up) Hold(position);
        // A release may also be lost (the window lost focus while held): the sequence ends all the same.
        if (_mode != Mode.Idle && (up || !Input.GetMouseButton(0))) End(position);
    }

    protected override void OnDisable() => _mode = Mode.Idle;

    private void Begin(Vector2 position)
    {
        _start = _last = position;
        _startTime = Time.unscaledTime;
        bool twoFingers = false;
        foreach (var key in Modifiers) twoFingers |= Input.GetKey(key);
        _mode = twoFingers ? Mode.TwoFingers : Mode.Pressed;
        var (picked, camera, gui) = TouchGestures.Pick(position);
        _gesture.pickedObject = picked;
        _gesture.pickedCamera = camera;
        _gesture.isOverGui = gui;
        Raise(twoFingers ? GestureKind.TouchDown2Fingers : GestureKind.TouchDown, position);
    }

    private void Hold(Vector2 position)
    {
        if (_mode == Mode.TwoFingers)
        {
            _last = position;
            return;
        }
        bool moved = position != _last;
        if (_mode == Mode.Pressed)
        {
            if ((position - _start).magnitude > TouchGestures.MoveThreshold)
            {
                bool drag = _gesture.pickedObject is { IsAlive: true } picked && !_gesture.isOverGui && picked.GetComponent<Rigidbody>() is not null;
                _mode = drag ? Mode.Drag : Mode.Swipe;
                if (!drag) Raise(GestureKind.SwipeStart, position);
                moved = true;
            }
            else if (Time.unscaledTime - _startTime >= TouchGestures.LongTapSeconds)
            {
                _mode = Mode.LongTap;
                Raise(GestureKind.LongTapStart, position);
            }
        }
        Raise(GestureKind.TouchDown, position);
        switch (_mode)
        {
            case Mode.LongTap: Raise(GestureKind.LongTap, position); break;
            case Mode.Swipe when moved: Raise(GestureKind.Swipe, position); break;
            case Mode.Drag when moved: Raise(GestureKind.Drag, position); break;
        }
        _last = position;
    }

    private void End(Vector2 position)
    {
        var mode = _mode;
        switch (mode)
        {
            case Mode.Swipe: Raise(GestureKind.SwipeEnd, position); break;
            case Mode.LongTap: Raise(GestureKind.LongTapEnd, position); break;
        }
        Raise(mode == Mode.TwoFingers ? GestureKind.TouchUp2Fingers : GestureKind.TouchUp, position);
        _mode = Mode.Idle;
        _gesture.pickedObject = null;
        _gesture.pickedCamera = null;
        _gesture.isOverGui = false;
    }

    private void Raise(GestureKind kind, Vector2 position)
    {
        var g = _gesture;
        g.deltaPosition = position - _last;
        g.position = position;
        g.startPosition = _start;
        g.actionTime = Time.unscaledTime - _startTime;
        bool two = _mode == Mode.TwoFingers;
        g.touchCount = two ? 2 : 1;
        // No touch screen here: a second finger can only be simulated, and the device has no touches.
        g.isSimulated = two;
        g.SetDeviceTouches(0, Vector2.zero, Vector2.zero);
        TouchGestures.Raise(kind, g);
    }
}
