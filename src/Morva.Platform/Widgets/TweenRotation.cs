/*
 * Animates a transform's local rotation: from and to are Euler angles, and OnUpdate blends them by
 * the tweener's factor, directly or as quaternions.
 */
using Morva.Engine;

namespace Morva.Widgets;

/// <summary>Tweens the local rotation, by Euler angles (so 0 to 360 spins once) or along the shortest arc. Main thread.</summary>
public class TweenRotation : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool quaternionLerp;

    public Quaternion value
    {
        get => transform.localRotation;
        set => transform.localRotation = value;
    }

    /// <summary>
    /// From 350 to 10 degrees about one axis, the halfway point is 180 when blending angles, but 0
    /// with quaternionLerp.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) =>
        value = quaternionLerp
            ? Quaternion.SlerpUnclamped(Quaternion.Euler(from), Quaternion.Euler(to), factor)
            : Quaternion.Euler(Vector3.LerpUnclamped(from, to, factor));

    public override void SetStartToCurrentValue() => from = value.eulerAngles;

    public override void SetEndToCurrentValue() => to = value.eulerAngles;

    public static TweenRotation Begin(GameObject go, float duration, Quaternion rot)
    {
        var t = Begin<TweenRotation>(go, duration);
        // Starts from the current rotation, converted to the Euler form both ends are stored in.
        t.from = t.value.eulerAngles;
        t.to = rot.eulerAngles;
        if (duration <= 0f) t.value = rot;
        return t;
    }
}
