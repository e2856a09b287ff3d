using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// The per-object listener the toolkit's own controls use: a slider hooks its background and thumb
/// through <see cref="Get"/> and adds to <see cref="onPress"/> and <see cref="onDrag"/>, a popup list sets
/// <see cref="onHover"/> and <see cref="onPress"/> on its item labels and keeps the item text in
/// <see cref="parameter"/>. Each notification calls the slot of the same name with this object.
/// Every notification but drag start, drag and drag end first needs an enabled collider on the object
/// (<see cref="isColliderEnabled"/>). The host replaces what <see cref="Get"/> adds through
/// <see cref="Factory"/>, so its own handler class (derived from this one) carries the slots instead.
/// Slots are delegates and so are never copied into an instantiated template. Main thread.
/// </summary>
public class UIEventListener : Behaviour, IOnSubmit, IOnClick, IOnDoubleClick, IOnHover, IOnPress, IOnSelect, IOnScroll,
    IOnDragStart, IOnDrag, IOnDragOver, IOnDragOut, IOnDragEnd, IOnDrop, IOnKey, IOnTooltip
{
    public delegate void VoidDelegate(GameObject go);
    public delegate void BoolDelegate(GameObject go, bool state);
    public delegate void FloatDelegate(GameObject go, float delta);
    public delegate void VectorDelegate(GameObject go, Vector2 delta);
    public delegate void ObjectDelegate(GameObject go, GameObject obj);
    public delegate void KeyCodeDelegate(GameObject go, KeyCode key);

    /// <summary>Free data of the slots' owner (a popup list keeps its item's text here).</summary>
    [NonSerialized] public object? parameter;

    public VoidDelegate? onSubmit;
    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;
    public FloatDelegate? onScroll;
    public VoidDelegate? onDragStart;
    public VectorDelegate? onDrag;
    public VoidDelegate? onDragOver;
    public VoidDelegate? onDragOut;
    public VoidDelegate? onDragEnd;
    public ObjectDelegate? onDrop;
    public KeyCodeDelegate? onKey;
    public BoolDelegate? onTooltip;

    /// <summary>
    /// Makes the listener for an object that has none. The default adds a plain <see cref="UIEventListener"/>;
    /// the host sets its own (a subclass) before screens are built.
    /// </summary>
    public static Func<GameObject, UIEventListener> Factory { get; set; } = static go => go.AddComponent<UIEventListener>();

    /// <summary>The listener on the object (of any listener class), made through <see cref="Factory"/> when missing.</summary>
    public static UIEventListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventListener>() ?? Factory(go);
    }

    /// <summary>The object's box collider is there and enabled; objects without one ignore most notifications.</summary>
    public bool isColliderEnabled
    {
        get
        {
            var c = GetComponent<Collider>();
            return c is not null && c.enabled;
        }
    }

    public virtual void OnSubmit() { if (isColliderEnabled) onSubmit?.Invoke(gameObject); }
    public virtual void OnClick() { if (isColliderEnabled) onClick?.Invoke(gameObject); }
    public virtual void OnDoubleClick() { if (isColliderEnabled) onDoubleClick?.Invoke(gameObject); }
    public virtual void OnHover(bool isOver) { if (isColliderEnabled) onHover?.Invoke(gameObject, isOver); }
    public virtual void OnPress(bool isPressed) { if (isColliderEnabled) onPress?.Invoke(gameObject, isPressed); }
    public virtual void OnSelect(bool selected) { if (isColliderEnabled) onSelect?.Invoke(gameObject, selected); }
    public virtual void OnScroll(float delta) { if (isColliderEnabled) onScroll?.Invoke(gameObject, delta); }
    public virtual void OnDragStart() => onDragStart?.Invoke(gameObject);
    public virtual void OnDrag(Vector2 delta) => onDrag?.Invoke(gameObject, delta);
    public virtual void OnDragOver() { if (isColliderEnabled) onDragOver?.Invoke(gameObject); }
    public virtual void OnDragOut() { if (isColliderEnabled) onDragOut?.Invoke(gameObject); }
    public virtual void OnDragEnd() => onDragEnd?.Invoke(gameObject);
    public virtual void OnDrop(GameObject dropped) { if (isColliderEnabled) onDrop?.Invoke(gameObject, dropped); }
    public virtual void OnKey(KeyCode key) { if (isColliderEnabled) onKey?.Invoke(gameObject, key); }
    public virtual void OnTooltip(bool show) { if (isColliderEnabled) onTooltip?.Invoke(gameObject, show); }

    /// <summary>Empties every slot.</summary>
    public void ClearSlots()
    {
        onSubmit = onClick = onDoubleClick = onDragStart = onDragOver = onDragOut = onDragEnd = null;
        onHover = onPress = onSelect = onTooltip = null;
        onScroll = null;
        onDrag = null;
        onDrop = null;
        onKey = null;
    }

    protected override void OnDestroy() => ClearSlots();
}
