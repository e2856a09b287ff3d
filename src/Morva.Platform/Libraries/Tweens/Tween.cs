using Morva.Engine;

namespace Morva.Libraries.Tweens;

public enum Ease { Linear, InSine, OutSine, InOutSine }

/// <summary>
/// A vector tween: drives a setter from a start to an end value over a duration of scaled time, calling
/// <see cref="OnUpdate"/> after every step and <see cref="OnComplete"/> at the end. Stepped by the tween
/// runner once a frame. Main thread.
/// </summary>
public sealed class Tween
{
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _from, _to;
    private readonly float _duration;
    private readonly EngineObject? _owner;
    private float _elapsed;
    private Action? _onUpdate, _onComplete;

    internal Tween(Vector3 from, Vector3 to, Action<Vector3> setter, float duration, EngineObject? owner)
    {
        _from = from;
        _to = to;
        _setter = setter;
        _duration = Math.Max(0f, duration);
        _owner = owner;
    }

    public Ease ease { get; private set; } = Ease.InSine;

    /// <summary>False once finished or killed.</summary>
    public bool IsActive { get; private set; } = true;

    public Tween SetEase(Ease value) { ease = value; return this; }
    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }

    /// <summary>Stops the tween where it is; no completion call.</summary>
    public void Kill() => IsActive = false;

    /// <summary>One step of <paramref name="dt"/> seconds; false when the tween is over.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        // Safe mode: a tween whose owner died ends quietly instead of writing into a dead object.
        if (_owner is not null && !_owner.IsAlive)
        {
            if (!TweenSettings.useSafeMode) Debug.LogError("tween target destroyed");
            IsActive = false;
            return false;
        }
        _elapsed += dt;
        float t = _duration <= 0f ? 1f : Math.Min(_elapsed / _duration, 1f);
        _setter(Vector3.LerpUnclamped(_from, _to, Evaluate(ease, t)));
        Guard(_onUpdate);
        if (t < 1f) return true;
        IsActive = false;
        Guard(_onComplete);
        return false;
    }

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
        Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        _ => t,
    };

    private static void Guard(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Starts tweens and steps them every frame from a persistent runner object. Main thread.</summary>
public static class Tweens
{
    /// <summary>A tween of a vector from <paramref name="getter"/>'s value now to <paramref name="to"/>; a sine ease-in by default.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween(getter(), to, setter, duration, owner);
        TweenRunner.Ensure().Add(tween);
        return tween;
    }

    public static int ActiveCount => TweenRunner.Instance is { } r && r ? r.Count : 0;
}

/// <summary>The object that steps the tweens in its Update.</summary>
internal sealed class TweenRunner : Behaviour
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    static TweenRunner() => RunState.Join(static () => Instance = null);

    public static TweenRunner? Instance { get; private set; }

    public int Count => _tweens.Count + _added.Count;

    public static TweenRunner Ensure()
    {
        if (Instance is { } r && r) return r;
        Instance = GameObject.CreatePersistent<TweenRunner>("[Tweens]");
        return Instance;
    }

    public void Add(Tween t) => _added.Add(t);

    protected override void Update()
    {
        // Tweens started during this step run from the next frame.
        _tweens.AddRange(_added);
        _added.Clear();
        float dt = Time.deltaTime;
        _tweens.RemoveAll(t => !t.Step(dt));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
