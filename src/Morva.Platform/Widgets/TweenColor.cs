/*
 * Animates a UIWidget's colour: OnUpdate blends from and to by the tweener's factor and writes
 * through value, which finds the widget itself. Without a widget, reads give white and writes do
 * nothing.
 */
using Morva.Engine;

namespace Morva.Widgets;

/// <summary>Tweens the colour of the object's widget. Main thread.</summary>
public class TweenColor : UITweener
{
    public Color from = Color.white;
    public Color to = Color.white;

    [NonSerialized] private UIWidget? _widget;

    private UIWidget? Widget => _widget is not null && _widget ? _widget : _widget = GetComponent<UIWidget>();

    public Color value
    {
        get => Widget?.color ?? Color.white;
        set
        {
            if (Widget is { } w) w.color = value;
        }
    }

    /// <summary>
    /// Unclamped, so a factor outside 0 to 1 goes beyond the two colours.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = Color.LerpUnclamped(from, to, factor);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        var t = Begin<TweenColor>(go, duration);
        t.from = t.value;
        t.to = color;
        if (duration <= 0f) t.value = color;
        return t;
    }
}
