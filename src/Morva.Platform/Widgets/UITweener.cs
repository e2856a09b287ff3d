using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// Base of the tweens: after <see cref="delay"/> the factor runs from 0 to 1 over <see cref="duration"/>
/// seconds (unscaled time when <see cref="ignoreTimeScale"/>), shaped by <see cref="method"/> and then
/// <see cref="animationCurve"/>, and the subclass applies it. <see cref="Style.Once"/> stops at the end,
/// disables the component and runs <see cref="onFinished"/> (with <see cref="current"/> set);
/// <see cref="Style.Loop"/> starts over and <see cref="Style.PingPong"/> turns back at each end.
/// Enabling the component plays it; <see cref="PlayForward"/>, <see cref="PlayReverse"/> and
/// <see cref="ResetToBeginning"/> steer it. Main thread.
/// </summary>
public abstract class UITweener : Behaviour
{
    public enum Method { Linear, EaseIn, EaseOut, EaseInOut, BounceIn, BounceOut }

    public enum Style { Once, Loop, PingPong }

    public Method method = Method.Linear;
    public Style style = Style.Once;

    /// <summary>Maps the shaped factor (0 to 1) to the applied one; null applies it as is.</summary>
    public AnimationCurve? animationCurve = new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));

    public bool ignoreTimeScale = true;
    public float delay;
    public float duration = 1f;

    /// <summary>Ease methods use a steeper curve.</summary>
    public bool steeperCurves;

    /// <summary>A number that groups tweens of one object for whoever plays them together.</summary>
    public int tweenGroup;

    [NonSerialized] public readonly UIListenerList onFinished = new();

    [NonSerialized] private bool _started;
    [NonSerialized] private float _startTime;
    [NonSerialized] private float _factor;
    [NonSerialized] private float _direction = 1f;

    /// <summary>The tween whose finish listeners are running; null otherwise.</summary>
    public static UITweener? current { get; private set; }

    /// <summary>Progress per second, signed by the playing direction.</summary>
    public float amountPerDelta => _direction * (duration > 0f ? 1f / duration : 1000f);

    /// <summary>The raw factor (0 to 1); setting it samples at once.</summary>
    public float tweenFactor
    {
        get => _factor;
        set
        {
            _factor = Mathf.Clamp01(value);
            Sample(_factor, false);
        }
    }

    public bool isForward => _direction > 0f;

    protected override void Start() => Update();

    protected override void Update()
    {
        float dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        float now = ignoreTimeScale ? Time.unscaledTime : Time.time;
        if (!_started)
        {
            // The first frame only starts the clock; time passes from the next one.
            _started = true;
            _startTime = now + delay;
            dt = 0f;
        }
        if (now < _startTime) return;
        // The part of this frame spent in the delay does not advance the tween.
        dt = Mathf.Min(dt, now - _startTime);
        _factor += amountPerDelta * dt;
        if (style == Style.Loop)
        {
            if (_factor > 1f) _factor -= Mathf.Floor(_factor);
            else if (_factor < 0f) _factor -= Mathf.Floor(_factor);
        }
        else if (style == Style.PingPong)
        {
            if (_factor > 1f)
            {
                _factor = 1f - (_factor - Mathf.Floor(_factor));
                _direction = -_direction;
            }
            else if (_factor < 0f)
            {
                _factor = -_factor;
                _factor -= Mathf.Floor(_factor);
                _direction = -_direction;
            }
        }
        if (style == Style.Once && (duration == 0f || (isForward ? _factor >= 1f : _factor <= 0f)))
        {
            _factor = Mathf.Clamp01(_factor);
            Sample(_factor, true);
            enabled = false;
            var previous = current;
            current = this;
            try { onFinished.Execute(); }
            finally { current = previous; }
            return;
        }
        Sample(_factor, false);
    }

    /// <summary>Applies the factor through the method and the curve.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float v = Mathf.Clamp01(factor);
        v = method switch
        {
            Method.EaseIn => steeperCurves ? v * v * v : 1f - Mathf.Sin(0.5f * Mathf.PI * (1f - v)),
            Method.EaseOut => steeperCurves ? 1f - (1f - v) * (1f - v) * (1f - v) : Mathf.Sin(0.5f * Mathf.PI * v),
            Method.EaseInOut => steeperCurves ? SteepInOut(v) : v - Mathf.Sin(v * 2f * Mathf.PI) / (2f * Mathf.PI),
            Method.BounceIn => 1f - Bounce(1f - v),
            Method.BounceOut => Bounce(v),
            _ => v,
        };
        if (animationCurve is { length: > 0 } curve) v = curve.Evaluate(v);
        OnUpdate(v, isFinished);
    }

    private static float SteepInOut(float v) => v < 0.5f ? 4f * v * v * v : 1f - 4f * (1f - v) * (1f - v) * (1f - v);

    private static float Bounce(float v)
    {
        const float n = 7.5625f, d = 2.75f;
        if (v < 1f / d) return n * v * v;
        if (v < 2f / d) { v -= 1.5f / d; return n * v * v + 0.75f; }
        if (v < 2.5f / d) { v -= 2.25f / d; return n * v * v + 0.9375f; }
        v -= 2.625f / d;
        return n * v * v + 0.984375f;
    }

    /// <summary>Applies the shaped factor (0 at from, 1 at to; a curve may overshoot).</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays from where the tween stands, towards the end (forward) or the beginning.</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1f : -1f;
        enabled = true;
    }

    /// <summary>Plays the other way.</summary>
    public void Toggle() => Play(!isForward);

    /// <summary>Restarts the clock (and the delay) and shows the beginning of the playing direction.</summary>
    public void ResetToBeginning()
    {
        _started = false;
        _factor = isForward ? 0f : 1f;
        Sample(_factor, false);
    }

    /// <summary>Sets the start to the current value.</summary>
    public abstract void SetStartToCurrentValue();

    /// <summary>Sets the end to the current value.</summary>
    public abstract void SetEndToCurrentValue();

    /// <summary>
    /// The tween of type T on the object (added when missing), set to play once from its start over the
    /// duration, without delay and with no finish listeners left from an earlier use (so a reused tween never
    /// runs an old caller's handler); a duration of 0 or less jumps to the end at once.
    /// </summary>
    public static T Begin<T>(GameObject go, float duration) where T : UITweener
    {
        var tween = go.GetComponent<T>() ?? go.AddComponent<T>();
        tween._started = false;
        tween._factor = 0f;
        tween._direction = 1f;
        tween.duration = duration;
        tween.style = Style.Once;
        tween.delay = 0f;
        tween.onFinished.Clear();
        tween.enabled = true;
        if (duration <= 0f)
        {
            tween.Sample(1f, true);
            tween.enabled = false;
        }
        return tween;
    }
}
