using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// A clickable control: a click on its object's enabled collider runs <see cref="onClick"/> (with
/// <see cref="current"/> set to this button while the list runs). A button without a collider, or whose
/// collider or component is disabled, does nothing. When <see cref="tweenTarget"/> carries a widget, the
/// widget takes the hover, pressed and disabled tints. Main thread.
/// </summary>
public class UIButton : Behaviour, IOnClick, IOnHover, IOnPress
{
    public enum State { Normal, Hover, Pressed, Disabled }

    /// <summary>The object whose widget shows the state tints; the button's own object when null.</summary>
    public GameObject? tweenTarget;

    /// <summary>False leaves the target's colour alone.</summary>
    public bool useStateTints = true;

    public Color hover = new(0.88f, 0.88f, 0.88f, 1f);
    public Color pressed = new(0.72f, 0.72f, 0.72f, 1f);
    public Color disabledColor = Color.gray;

    [NonSerialized] public readonly UIListenerList onClick = new();

    [NonSerialized] private Color? _defaultColor;
    [NonSerialized] private State _state;

    /// <summary>The button whose click listeners are running; null otherwise.</summary>
    public static UIButton? current { get; private set; }

    public State state => _state;

    /// <summary>The component and its collider are enabled. Setting it switches the collider (the click source).</summary>
    public bool isEnabled
    {
        get
        {
            if (!enabled) return false;
            var c = GetComponent<Collider>();
            return c is not null && c.enabled;
        }
        set
        {
            if (GetComponent<Collider>() is { } c) c.enabled = value;
            else enabled = value;
            SetState(value ? State.Normal : State.Disabled);
        }
    }

    /// <summary>The tint colour the target shows when no state applies (its colour when first seen).</summary>
    public Color defaultColor
    {
        get => _defaultColor ??= TargetWidget?.color ?? Color.white;
        set
        {
            _defaultColor = value;
            SetState(_state);
        }
    }

    private UIWidget? TargetWidget => (tweenTarget is not null && tweenTarget ? tweenTarget : gameObject).GetComponent<UIWidget>();

    protected override void OnEnable()
    {
        _ = defaultColor;
        SetState(isEnabled ? State.Normal : State.Disabled);
    }

    public virtual void OnHover(bool isOver)
    {
        if (isEnabled) SetState(isOver ? State.Hover : State.Normal);
    }

    public virtual void OnPress(bool isPressed)
    {
        if (!isEnabled) return;
        SetState(isPressed ? State.Pressed : UICamera.hoveredObject == gameObject ? State.Hover : State.Normal);
    }

    public virtual void OnClick()
    {
        if (!isEnabled || current is not null) return;
        current = this;
        try { onClick.Execute(); }
        finally { current = null; }
    }

    /// <summary>Shows the state's tint on the target widget.</summary>
    public void SetState(State s)
    {
        _state = s;
        if (!useStateTints || TargetWidget is not { } w) return;
        var normal = defaultColor;
        w.color = s switch
        {
            State.Hover => Multiply(normal, hover),
            State.Pressed => Multiply(normal, pressed),
            State.Disabled => Multiply(normal, disabledColor),
            _ => normal,
        };
    }

    private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
