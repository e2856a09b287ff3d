using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// Runs listener lists for the pointer notifications its object receives. A disabled component is
/// switched off and runs nothing. <see cref="current"/> is this trigger while one of its lists runs.
/// Main thread.
/// </summary>
public class UIEventTrigger : Behaviour, IOnClick, IOnDoubleClick, IOnHover, IOnPress, IOnSelect, IOnDragStart, IOnDragEnd
{
    [NonSerialized] public readonly UIListenerList onClick = new();
    [NonSerialized] public readonly UIListenerList onDoubleClick = new();
    [NonSerialized] public readonly UIListenerList onHoverOver = new();
    [NonSerialized] public readonly UIListenerList onHoverOut = new();
    [NonSerialized] public readonly UIListenerList onPress = new();
    [NonSerialized] public readonly UIListenerList onRelease = new();
    [NonSerialized] public readonly UIListenerList onSelect = new();
    [NonSerialized] public readonly UIListenerList onDeselect = new();
    [NonSerialized] public readonly UIListenerList onDragStart = new();
    [NonSerialized] public readonly UIListenerList onDragEnd = new();

    public static UIEventTrigger? current { get; private set; }

    private void Run(UIListenerList list)
    {
        if (!enabled || current is not null) return;
        current = this;
        try { list.Execute(); }
        finally { current = null; }
    }

    public void OnClick() => Run(onClick);
    public void OnDoubleClick() => Run(onDoubleClick);
    public void OnHover(bool isOver) => Run(isOver ? onHoverOver : onHoverOut);
    public void OnPress(bool isPressed) => Run(isPressed ? onPress : onRelease);
    public void OnSelect(bool selected) => Run(selected ? onSelect : onDeselect);
    public void OnDragStart() => Run(onDragStart);
    public void OnDragEnd() => Run(onDragEnd);
}
