namespace Morva.Engine;

/// <summary>
/// A component with per-frame callbacks. Override the lifecycle methods you need:
/// <list type="bullet">
/// <item>Awake: once, when the object is first active in the scene (also for a disabled behaviour).</item>
/// <item>OnEnable / OnDisable: each time the behaviour becomes active and enabled, or stops being so.</item>
/// <item>Start: once, in the frame after it was first enabled, before its first Update.</item>
/// <item>Update, LateUpdate: every frame while active and enabled, in creation order.</item>
/// <item>OnDestroy: when it is destroyed, after OnDisable, if Awake ran.</item>
/// <item>OnApplicationPause, OnApplicationFocus, OnApplicationQuit: to every live behaviour.</item>
/// </list>
/// Every callback runs in a guard: an exception is reported on the log-message event and the frame
/// goes on. All callbacks run on the main thread.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool ActiveAndEnabled;
    internal bool CanUpdate;
    internal int AllIndex = -1;
    internal int UpdateIndex = -1;
    internal int LateUpdateIndex = -1;
    internal long Serial;
    internal readonly BehaviourTypeInfo TypeInfo;

    protected Behaviour()
    {
        TypeInfo = BehaviourTypeInfo.Of(GetType());
    }

    /// <summary>Enabling runs OnEnable (and queues Start) when the object is active; disabling runs OnDisable. Routines keep running.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive && IsAttached) Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, on an object active in the scene, and Awake has run.</summary>
    public bool isActiveAndEnabled => ActiveAndEnabled;

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationFocus(bool focused) { }

    protected virtual void OnApplicationQuit() { }

    /// <summary>Called on every behaviour of an object, and of the objects below it, after its parent changed.</summary>
    protected virtual void OnTransformParentChanged() { }

    /// <summary>Called on the behaviours of an object after a child was added to it or taken from it.</summary>
    protected virtual void OnTransformChildrenChanged() { }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationQuit() => OnApplicationQuit();

    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);

    internal void CallOnTransformParentChanged() => OnTransformParentChanged();

    internal void CallOnTransformChildrenChanged() => OnTransformChildrenChanged();

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Keeps the per-frame lists holding exactly the behaviours that update now.</summary>
    internal void RefreshCanUpdate()
    {
        bool now = ActiveAndEnabled && Started && IsAlive;
        if (now == CanUpdate) return;
        CanUpdate = now;
        if (now)
        {
            if (TypeInfo.HasUpdate) World.Updaters.Add(this);
            if (TypeInfo.HasLateUpdate) World.LateUpdaters.Add(this);
        }
        else
        {
            World.Updaters.Remove(this);
            World.LateUpdaters.Remove(this);
        }
    }
}
