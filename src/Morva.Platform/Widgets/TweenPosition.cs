/*
 * Animates a transform's position: OnUpdate blends from and to by the tweener's factor and writes
 * through value, where worldSpace picks the world or local position for reads and writes alike.
 */
using Morva.Engine;

namespace Morva.Widgets;

/// <summary>Tweens the local (or world) position. Main thread.</summary>
public class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? transform.position : transform.localPosition;
        set
        {
            if (worldSpace) transform.position = value;
            else transform.localPosition = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Vector3.LerpUnclamped(from, to, factor);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos) => Begin(go, duration, pos, false);

    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos, bool worldSpace)
    {
        var t = Begin<TweenPosition>(go, duration);
        // Must precede the read of value below, or from would be taken in the wrong space.
        t.worldSpace = worldSpace;
        t.from = t.value;
        t.to = pos;
        // A zero or negative duration moves the object at once.
        if (duration <= 0f) t.value = pos;
        return t;
    }
}
