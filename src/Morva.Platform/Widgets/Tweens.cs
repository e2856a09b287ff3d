/*
 * Gives the base tweener concrete things to animate: alpha, rotation, position, scale and colour.
 * Each class pairs a from and a to with a value property that reads and writes the live object;
 * OnUpdate blends the two ends by the factor it receives and assigns value. The static Begin
 * methods get the component from the base class, take the present value as the start and the
 * argument as the end, and write the end at once when the duration is not above zero. The blends
 * are unclamped, so a factor outside 0 to 1 goes past the ends.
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
    /// Keeps the found rectangle while it is alive; a destroyed one is looked up again, and a
    /// missing one is searched for on each access, so one added later is picked up.
    /// </summary>
    private UIRect? Rect => _rect is not null && _rect ? _rect : _rect = GetComponent<UIRect>();

    public float value
    {
        // Without a rectangle the alpha reads as 1 and writes are dropped, so the tween runs
        // without effect.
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
        if (duration <= 0f) t.value = alpha;
        return t;
    }
}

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
    /// From 0 to 270 degrees about one axis, factor 0.5 gives 135 by Euler angles, but -45 by
    /// quaternion, which turns the short way back.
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
        // Both ends come from quaternions, which keep no whole turns, so a full spin needs from
        // and to set directly.
        t.from = t.value.eulerAngles;
        t.to = rot.eulerAngles;
        if (duration <= 0f) t.value = rot;
        return t;
    }
}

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
        // Must come before value is read: the flag decides whether the start is taken from the
        // world or the local position.
        t.worldSpace = worldSpace;
        t.from = t.value;
        t.to = pos;
        if (duration <= 0f) t.value = pos;
        return t;
    }
}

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
        if (duration <= 0f) t.value = scale;
        return t;
    }
}

/// <summary>Tweens the colour of the object's widget. Main thread.</summary>
public class TweenColor : UITweener
{
    public Color from = Color.white;
    public Color to = Color.white;

    [NonSerialized] private UIWidget? _widget;

    /// <summary>
    /// Same lookup as the alpha tween's: a live cached widget is reused, a destroyed or missing one
    /// is searched for again.
    /// </summary>
    private UIWidget? Widget => _widget is not null && _widget ? _widget : _widget = GetComponent<UIWidget>();

    public Color value
    {
        get => Widget?.color ?? Color.white;
        set
        {
            if (Widget is { } w) w.color = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Color.LerpUnclamped(from, to, factor);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        var t = Begin<TweenColor>(go, duration);
        t.from = t.value;
        t.to = color;
        // Writes the end colour immediately for a zero or negative duration; without a widget this
        // does nothing.
        if (duration <= 0f) t.value = color;
        return t;
    }
}
