/*
 * Animates transform.localScale: the base class passes OnUpdate a factor, which blends from and to
 * and writes the result through value, while Begin starts from the scale the object has now.
 */
using Morva.Engine;

namespace Morva.Widgets;

/// <summary>Tweens the local scale. Main thread.</summary>
public class TweenScale : UITweener
{
    public Vector3 from = Vector3.one;
    public Vector3 to = Vector3.one;

    public Vector3 value
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Vector3.LerpUnclamped(from, to, factor);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        var t = Begin<TweenScale>(go, duration);
        t.from = t.value;
        t.to = scale;
        // With no time to run, the final scale is on the object when Begin returns.
        if (duration <= 0f) t.value = scale;
        return t;
    }
}
