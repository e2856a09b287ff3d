using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// A check box or, with a non-zero <see cref="group"/>, a radio option: a click flips <see cref="value"/>
/// (an option of a group only switches on, unless <see cref="optionCanBeNone"/>), switching on one
/// option switches the others of its group off. Every change shows <see cref="activeSprite"/> by its
/// alpha and runs <see cref="onChange"/> with <see cref="current"/> set. Main thread.
/// </summary>
public class UIToggle : Behaviour, IOnClick
{
    private static readonly List<UIToggle> Active = new();

    static UIToggle() => RunState.Join(Active.Clear);

    /// <summary>0 for a lone check box; toggles sharing another number form a radio group.</summary>
    public int group;

    /// <summary>The widget shown while the toggle is on.</summary>
    public UIWidget? activeSprite;

    /// <summary>The value the toggle starts with.</summary>
    public bool startsActive;

    public bool optionCanBeNone;

    [NonSerialized] public readonly UIListenerList onChange = new();

    [NonSerialized] private bool _value;
    [NonSerialized] private bool _started;

    /// <summary>The toggle whose change listeners are running; null otherwise.</summary>
    public static UIToggle? current { get; private set; }

    public static IReadOnlyList<UIToggle> list => Active;

    public bool value
    {
        get => _started ? _value : startsActive;
        set
        {
            if (!_started) startsActive = value;
            else Set(value, true);
        }
    }

    /// <summary>The enabled toggle of the group that is on, or null.</summary>
    public static UIToggle? GetActiveToggle(int group)
    {
        foreach (var t in Active)
            if (t.group == group && t._value) return t;
        return null;
    }

    protected override void OnEnable()
    {
        Active.Add(this);
    }

    protected override void OnDisable() => Active.Remove(this);

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        _value = !startsActive;
        Set(startsActive, false);
    }

    public void OnClick()
    {
        if (!enabled) return;
        if (group != 0 && value && !optionCanBeNone) return;
        value = !value;
    }

    /// <summary>Sets the value, switching the group's others off; <paramref name="notify"/> runs the change lists.</summary>
    public void Set(bool state, bool notify = true)
    {
        if (!_started)
        {
            startsActive = state;
            return;
        }
        if (_value == state) return;
        if (state && group != 0)
            foreach (var other in Active.ToArray())
                if (other != this && other.group == group && other._value) other.Set(false, notify);
        _value = state;
        if (activeSprite is not null && activeSprite) activeSprite.alpha = state ? 1f : 0f;
        if (!notify) return;
        var previous = current;
        current = this;
        try { onChange.Execute(); }
        finally { current = previous; }
    }
}
