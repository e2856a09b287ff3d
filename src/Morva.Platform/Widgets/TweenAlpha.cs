/*
 * Animates the alpha of a UIRect: OnUpdate blends from and to by the tweener's factor and writes
 * the result through value, which looks the UIRect up.
 */
using Morva.Engine;

namespace Morva.Widgets;

/// <summary>Tweens the alpha of the object's widget or panel. Main thread.</summary>
public class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    [NonSerialized] private UIRect? _rect;

    /// <summary>
    /// Searches again whenever the cached component is null or fails the engine's truth test.
    /// </summary>
    private UIRect? Rect => _rect is not null && _rect ? _rect : _rect = GetComponent<UIRect>();

    public float value
    {
        get => Rect?.alpha ?? 1f;
        set
        {
            if (Rect is { } r) r.alpha = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.LerpUnclamped(from, to, factor);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenAlpha Begin(GameObject go, float duration, float alpha)
    {
        var t = Begin<TweenAlpha>(go, duration);
        t.from = t.value;
        t.to = alpha;
        // Without a duration the end value is applied at once.
        if (duration <= 0f) t.value = alpha;
        return t;
    }
}
