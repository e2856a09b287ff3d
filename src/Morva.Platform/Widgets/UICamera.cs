using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// Turns the pointer (the mouse, with touch semantics) and the keyboard into per-object notifications
/// (<see cref="IOnPress"/>, <see cref="IOnClick"/>, ...). Put it on the object of a camera that draws UI.
/// The enabled UI camera with the highest camera depth (<see cref="eventHandler"/>) processes input once
/// per frame for all of them: the pointer's ray is cast through each UI camera from the highest depth
/// down, and the first camera that hits something wins; among its hits the collider with the highest
/// raycast depth (<see cref="CalculateRaycastDepth"/>) is taken, the nearest on a tie. Objects on layers
/// outside <see cref="eventReceiverMask"/> and the camera's culling mask, and hits beyond
/// <see cref="rangeDistance"/> (far − near when not above 0), are not seen.
/// The static state (<see cref="current"/>, <see cref="currentCamera"/>, <see cref="lastHit"/>,
/// <see cref="lastEventPosition"/>) describes the event being dispatched.
/// A notification reaches every live component of the object that implements its interface, enabled or
/// not (as a by-name message would), so a control checks its own enabled state. Main thread.
/// </summary>
public sealed partial class UICamera : Behaviour
{
    /// <summary>What the last pointer ray hit.</summary>
    public struct Hit
    {
        public Collider? collider;
        public Vector3 point;
        public GameObject? gameObject;
    }

    private static readonly List<UICamera> Cameras = new();

    public int eventReceiverMask = -1;

    /// <summary>Longest ray in world units; 0 or less uses the camera's far minus near clip distance.</summary>
    public float rangeDistance = -1f;

    public bool useMouse = true;

    public bool useKeyboard = true;

    /// <summary>Pixels the pointer must travel while pressed before a drag starts.</summary>
    public float mouseDragThreshold = 4f;

    /// <summary>A drag shorter than this many pixels still ends in a click.</summary>
    public float mouseClickThreshold = 10f;

    public float tooltipDelay = 1f;

    /// <summary>Seconds (unscaled) within which a second click counts as a double click.</summary>
    public float doubleClickInterval = 0.25f;

    [NonSerialized] private Camera? _camera;

    /// <summary>Raised with the object of every click, after the object's own notifications.</summary>
    public static event Action<GameObject>? onClick;

    /// <summary>Raised for every notified key pressed this frame, whether or not an object is selected.</summary>
    public static event Action<KeyCode>? onKey;

    /// <summary>The UI camera whose event is being dispatched (the event handler between events).</summary>
    public static UICamera? current { get; private set; }

    /// <summary>The camera whose ray found the current event's object.</summary>
    public static Camera? currentCamera { get; private set; }

    public static Hit lastHit;

    /// <summary>Screen position (pixels from the bottom-left) of the last pointer event.</summary>
    public static Vector2 lastEventPosition { get; private set; }

    public static GameObject? hoveredObject { get; private set; }

    /// <summary>The object a press is on, until its release.</summary>
    public static GameObject? pressedObject => Pointer.pressed;

    public static bool isDragging => Pointer.dragStarted;

    /// <summary>The key of the <see cref="IOnKey"/> notification being dispatched.</summary>
    public static KeyCode currentKey { get; private set; }

    /// <summary>The enabled UI cameras, highest camera depth first.</summary>
    public static IReadOnlyList<UICamera> list => Cameras;

    /// <summary>The UI camera that handles input events (the one with the highest depth), or null.</summary>
    public static UICamera? eventHandler => Cameras.Count > 0 ? Cameras[0] : null;

    public Camera? cachedCamera => _camera ??= GetComponent<Camera>();

    /// <summary>The UI camera that draws objects of <paramref name="layer"/>, or null.</summary>
    public static UICamera? FindCameraForLayer(int layer)
    {
        int bit = 1 << layer;
        foreach (var c in Cameras)
        {
            var cam = c.cachedCamera;
            if (cam is not null && (cam.cullingMask & bit) != 0) return c;
        }
        return null;
    }

    /// <summary>
    /// The raycast depth of an object: over the widgets on it, the highest (panel depth, widget depth)
    /// pair packed so that panel depth orders first; null when the object carries no widget.
    /// </summary>
    public static long? CalculateRaycastDepth(GameObject? go)
    {
        if (go is null) return null;
        long? best = null;
        foreach (var w in go.GetComponents<UIWidget>())
        {
            long d = w.raycastDepth;
            if (best is null || d > best) best = d;
        }
        return best;
    }

    static UICamera() => RunState.Join(static () => { Cameras.Clear(); ResetState(); });

    protected override void OnEnable()
    {
        Cameras.Add(this);
        SortCameras();
        GetComponentInParent<UIRoot>(true)?.UpdateScale();
    }

    protected override void OnDisable()
    {
        Cameras.Remove(this);
        if (current == this) current = null;
    }

    private static void SortCameras()
    {
        // Stable: equal depths keep the order they were enabled in.
        var sorted = Cameras.OrderByDescending(c => c.cachedCamera?.depth ?? 0f).ToList();
        Cameras.Clear();
        Cameras.AddRange(sorted);
    }

    protected override void Update()
    {
        if (eventHandler != this) return;
        SortCameras();
        current = this;
        try
        {
            if (useMouse) ProcessPointer();
            if (useKeyboard) ProcessKeys();
        }
        finally
        {
            current = eventHandler;
        }
    }

    /// <summary>Calls <paramref name="call"/> on every live component of <paramref name="go"/> that implements T, each guarded.</summary>
    public static void Notify<T>(GameObject? go, Action<T> call) where T : class
    {
        if (go is null || !go) return;
        foreach (var handler in go.GetComponents<T>())
        {
            if (handler is EngineObject { IsAlive: false }) continue;
            try { call(handler); } catch (Exception e) { World.Report(e); }
        }
    }

    /// <summary>Moves the selection, telling the old object (false) and the new one (true).</summary>
    public static GameObject? selectedObject
    {
        get => _selected is not null && _selected ? _selected : null;
        set
        {
            var old = selectedObject;
            if (old == value) return;
            _selected = value;
            if (old is not null) Notify<IOnSelect>(old, static h => h.OnSelect(false));
            if (value is not null && _selected == value) Notify<IOnSelect>(value, static h => h.OnSelect(true));
        }
    }

    private static GameObject? _selected;

    /// <summary>Forgets every pointer, hover and selection state (a fresh engine run).</summary>
    public static void ResetState()
    {
        Pointer = new PointerState();
        _selected = null;
        hoveredObject = null;
        lastHit = default;
        current = null;
        currentCamera = null;
        _tooltipObject = null;
    }
}
