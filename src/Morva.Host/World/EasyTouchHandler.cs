using Morva.Engine;
using Morva.Host.Core;
using Morva.Libraries.Gestures;
using Morva.Lua;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>
/// The touch-gesture bridge to the scripts: eleven gesture events reach one Lua callback as
/// callback(type, x1, y1, x2, y2) in screen pixels from the bottom-left. Touch-downs repeat while a finger
/// is held; only the first of a sequence is reported. Long taps, drags and swipe start and end report the
/// positions stored at the touch-down; a swipe reports its current position and the stored second one.
/// A throwing callback is logged and the bridge keeps running. Main thread.
/// </summary>
public static class EasyTouchHandler
{
    /// <summary>The event type handed to the scripts.</summary>
    public enum EasyTouchType
    {
        None = 0,
        TouchDown = 1,
        TouchUp = 2,
        Swipe = 3,
        LongTapStart = 4,
        LongTap = 5,
        LongTapEnd = 6,
        Drag = 7,
        SwipeStart = 8,
        SwipeEnd = 9,
        TouchDown2Fingers = 10,
        TouchUp2Fingers = 11,
    }

    private static readonly (GestureKind Kind, Action<Gesture> Handler)[] Subscriptions =
    {
        (GestureKind.TouchDown, OnTouchDown),
        (GestureKind.TouchUp, OnTouchUp),
        (GestureKind.Swipe, OnSwipe),
        (GestureKind.LongTapStart, OnLongTabStart),
        (GestureKind.LongTap, OnLongTab),
        (GestureKind.LongTapEnd, OnLongTabEnd),
        (GestureKind.Drag, OnDrag),
        (GestureKind.SwipeStart, OnSwipeStart),
        (GestureKind.SwipeEnd, OnSwipeEnd),
        (GestureKind.TouchDown2Fingers, OnTouchDown2Fingers),
        (GestureKind.TouchUp2Fingers, OnTouchUp2Fingers),
    };

    internal static LuaFunction? luaCallback;
    private static bool isTouch;
    private static Vector2 touchPos1;
    private static Vector2 touchPos2;

    static EasyTouchHandler() => RunState.Join(static () =>
    {
        isTouch = false;
        touchPos1 = touchPos2 = Vector2.zero;
    });

    /// <summary>True between <see cref="Init"/> and <see cref="Release"/>.</summary>
    public static bool isStarted { get; private set; }

    /// <summary>
    /// Subscribes the gesture handlers and starts the recogniser in the frame loop; called once by the
    /// script host when it is created. Never throws: the host opens the scripts after it.
    /// </summary>
    public static void Init()
    {
        try
        {
            foreach (var (kind, handler) in Subscriptions) TouchGestures.Subscribe(kind, handler);
            TouchGestures.Enable();
            isTouch = false;
            touchPos1 = touchPos2 = Vector2.zero;
            isStarted = true;
        }
        catch (Exception e)
        {
            GameDebug.LogException(e);
        }
    }

    /// <summary>Unsubscribes the handlers and forgets the callback; safe to call again.</summary>
    public static void Release()
    {
        foreach (var (kind, handler) in Subscriptions) TouchGestures.Unsubscribe(kind, handler);
        // Once the state is closed a release does nothing, so this never reaches a dead state.
        SetCallback(null);
        isTouch = false;
        isStarted = false;
    }

    /// <summary>Releases the callback held and keeps <paramref name="function"/> (null: none).</summary>
    public static void SetCallback(LuaFunction? function) => LuaReference.Replace(ref luaCallback, function);

    /// <summary>The touches down now.</summary>
    public static int GetTouchCount() => TouchGestures.touchesDown;

    public static void AddCamera(Camera camera, bool guiCam) => TouchGestures.AddCamera(camera, guiCam);

    public static void DelCamera(Camera camera) => TouchGestures.RemoveCamera(camera);

    /// <summary>The nearest hit of the ray through screen point (x, y) on the layers of <paramref name="layerMask"/>: the hit body's object and the point.</summary>
    public static bool Select(Camera camera, float x, float y, int layerMask, out GameObject? picked, out Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ScreenPointToRay(new Vector3(x, y, 0f));
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, layerMask) && hit.transform is { } t)
        {
            picked = t.gameObject;
            point = hit.point;
            return true;
        }
        picked = null;
        point = Vector3.zero;
        return false;
    }

    /// <summary>Every hit of the same ray, nearest first, as {object1, point1, object2, point2, ...}; null without a hit.</summary>
    public static List<object?>? SelectMultiple(Camera camera, float x, float y, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var hits = Physics.RaycastAll(camera.ScreenPointToRay(new Vector3(x, y, 0f)), float.PositiveInfinity, layerMask);
        if (hits.Length == 0) return null;
        var result = new List<object?>(hits.Length * 2);
        foreach (var hit in hits)
        {
            result.Add(hit.transform?.gameObject);
            result.Add(hit.point);
        }
        return result;
    }

    public static void OnTouchDown(Gesture gesture)
    {
        if (isTouch) return;
        isTouch = true;
        UpdatePositions(gesture);
        Report(EasyTouchType.TouchDown);
    }

    public static void OnTouchUp(Gesture gesture)
    {
        UpdatePositions(gesture);
        Report(EasyTouchType.TouchUp);
        touchPos1 = touchPos2 = Vector2.zero;
        isTouch = false;
    }

    public static void OnSwipe(Gesture gesture) => Report(EasyTouchType.Swipe, gesture.position, touchPos2);

    public static void OnLongTabStart(Gesture gesture) => Report(EasyTouchType.LongTapStart);

    public static void OnLongTab(Gesture gesture) => Report(EasyTouchType.LongTap);

    public static void OnLongTabEnd(Gesture gesture) => Report(EasyTouchType.LongTapEnd);

    public static void OnDrag(Gesture gesture) => Report(EasyTouchType.Drag);

    public static void OnSwipeStart(Gesture gesture) => Report(EasyTouchType.SwipeStart);

    public static void OnSwipeEnd(Gesture gesture) => Report(EasyTouchType.SwipeEnd);

    public static void OnTouchDown2Fingers(Gesture gesture)
    {
        UpdatePositions(gesture);
        Report(EasyTouchType.TouchDown2Fingers);
    }

    public static void OnTouchUp2Fingers(Gesture gesture)
    {
        UpdatePositions(gesture);
        Report(EasyTouchType.TouchUp2Fingers);
    }

    private static void UpdatePositions(Gesture gesture)
    {
        // A finger lifted during a two-finger event leaves one device touch: that event counts as simulated.
        bool real = gesture.touchCount == 2 && !gesture.isSimulated && gesture.deviceTouchCount >= 2;
        if (gesture.touchCount == 1 || (gesture.touchCount == 2 && !real))
        {
            touchPos1 = gesture.position;
            touchPos2 = Vector2.zero;
        }
        else if (real)
        {
            touchPos1 = gesture.GetDeviceTouchPosition(0);
            touchPos2 = gesture.GetDeviceTouchPosition(1);
        }
        else touchPos1 = touchPos2 = Vector2.zero;
    }

    private static void Report(EasyTouchType type) => Report(type, touchPos1, touchPos2);

    private static void Report(EasyTouchType type, Vector2 first, Vector2 second)
    {
        if (luaCallback is not { IsReleased: false } callback) return;
        try { callback.Call((double)(int)type, (double)first.x, (double)first.y, (double)second.x, (double)second.y); }
        catch (Exception e) { GameDebug.LogError(e.Message); }
    }
}
