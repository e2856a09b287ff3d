using Morva.Engine;
using Morva.Render;

namespace Morva.Libraries.Gestures;

/// <summary>The gesture events, in the order the recogniser may raise them within one touch sequence.</summary>
public enum GestureKind
{
    TouchDown,
    TouchUp,
    Swipe,
    LongTapStart,
    LongTap,
    LongTapEnd,
    Drag,
    SwipeStart,
    SwipeEnd,
    TouchDown2Fingers,
    TouchUp2Fingers,
}

/// <summary>
/// The touch-gesture library: subscribe to an event, and the recogniser (running in the frame loop once
/// <see cref="Enable"/> was called) raises it. On a desktop the left mouse button is finger 0 and a held
/// Ctrl or Alt key at the press simulates a second finger. A throwing handler is logged and the other
/// handlers still run. Main thread.
/// </summary>
public static class TouchGestures
{
    /// <summary>A press held this long (seconds) without moving is a long tap.</summary>
    public const float LongTapSeconds = 0.5f;

    /// <summary>A press that moves further than this (pixels) is a swipe or a drag.</summary>
    public const float MoveThreshold = 10f;

    private static readonly List<Action<Gesture>>[] Handlers = CreateHandlerLists();
    private static readonly List<(Camera camera, bool gui)> PickCameras = new();
    private static GestureRecognizer? _recognizer;

    // The cameras and the recogniser belong to one engine run; the subscriptions are their owners' to undo.
    static TouchGestures() => RunState.Join(static () =>
    {
        PickCameras.Clear();
        _recognizer = null;
    });

    public static event Action<Gesture> TouchDown { add => Subscribe(GestureKind.TouchDown, value); remove => Unsubscribe(GestureKind.TouchDown, value); }
    public static event Action<Gesture> TouchUp { add => Subscribe(GestureKind.TouchUp, value); remove => Unsubscribe(GestureKind.TouchUp, value); }
    public static event Action<Gesture> Swipe { add => Subscribe(GestureKind.Swipe, value); remove => Unsubscribe(GestureKind.Swipe, value); }
    public static event Action<Gesture> LongTapStart { add => Subscribe(GestureKind.LongTapStart, value); remove => Unsubscribe(GestureKind.LongTapStart, value); }
    public static event Action<Gesture> LongTap { add => Subscribe(GestureKind.LongTap, value); remove => Unsubscribe(GestureKind.LongTap, value); }
    public static event Action<Gesture> LongTapEnd { add => Subscribe(GestureKind.LongTapEnd, value); remove => Unsubscribe(GestureKind.LongTapEnd, value); }
    public static event Action<Gesture> Drag { add => Subscribe(GestureKind.Drag, value); remove => Unsubscribe(GestureKind.Drag, value); }
    public static event Action<Gesture> SwipeStart { add => Subscribe(GestureKind.SwipeStart, value); remove => Unsubscribe(GestureKind.SwipeStart, value); }
    public static event Action<Gesture> SwipeEnd { add => Subscribe(GestureKind.SwipeEnd, value); remove => Unsubscribe(GestureKind.SwipeEnd, value); }
    public static event Action<Gesture> TouchDown2Fingers { add => Subscribe(GestureKind.TouchDown2Fingers, value); remove => Unsubscribe(GestureKind.TouchDown2Fingers, value); }
    public static event Action<Gesture> TouchUp2Fingers { add => Subscribe(GestureKind.TouchUp2Fingers, value); remove => Unsubscribe(GestureKind.TouchUp2Fingers, value); }

    /// <summary>Touches down right now: 0, 1, or 2 while a second finger is simulated.</summary>
    public static int touchesDown => _recognizer is { IsAlive: true } r ? r.TouchesDown : 0;

    /// <summary>The cameras registered for picking, in registration order.</summary>
    public static IReadOnlyList<(Camera camera, bool gui)> cameras => PickCameras;

    /// <summary>Starts the recogniser in the current engine run (once; later calls keep it).</summary>
    public static void Enable()
    {
        if (_recognizer is { IsAlive: true }) return;
        _recognizer = GameObject.CreatePersistent<GestureRecognizer>("TouchGestures");
    }

    /// <summary>Adds the handler, first removing the same handler so that it runs once per event.</summary>
    public static void Subscribe(GestureKind kind, Action<Gesture> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = Handlers[(int)kind];
        list.Remove(handler);
        list.Add(handler);
    }

    public static void Unsubscribe(GestureKind kind, Action<Gesture> handler) => Handlers[(int)kind].Remove(handler);

    /// <summary>Registers a camera whose colliders a touch-down picks; a UI camera's picks come first and mark the gesture as over the UI.</summary>
    public static void AddCamera(Camera camera, bool guiCamera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RemoveCamera(camera);
        PickCameras.Add((camera, guiCamera));
    }

    public static void RemoveCamera(Camera camera) => PickCameras.RemoveAll(c => ReferenceEquals(c.camera, camera));

    /// <summary>Calls every handler of the event; handlers added or removed meanwhile take effect with the next event.</summary>
    public static void Raise(GestureKind kind, Gesture gesture)
    {
        var list = Handlers[(int)kind];
        if (list.Count == 0) return;
        foreach (var handler in list.ToArray())
        {
            try { handler(gesture); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// The object under a screen point, through the registered cameras (UI cameras first, then the others);
    /// colliders on the ignore-raycast layer are never picked.
    /// </summary>
    internal static (GameObject? picked, Camera? camera, bool gui) Pick(Vector2 screen)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            bool gui = pass == 0;
            foreach (var (camera, isGui) in PickCameras)
            {
                if (isGui != gui || !camera || !camera.isActiveAndEnabled) continue;
                var ray = camera.ScreenPointToRay(new Vector3(screen.x, screen.y, 0f));
                if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, camera.cullingMask & Physics.DefaultRaycastLayers) && hit.transform is { } t)
                    return (t.gameObject, camera, gui);
            }
        }
        return (null, null, false);
    }

    private static List<Action<Gesture>>[] CreateHandlerLists()
    {
        var lists = new List<Action<Gesture>>[Enum.GetValues<GestureKind>().Length];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Action<Gesture>>();
        return lists;
    }
}
