/*
 * Records engine callbacks in one static list, so that tests can compare the order of calls across
 * several objects. A test creates probes by name, runs frames, then takes the journal, which also
 * empties it for the next stretch.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

/// <summary>A behaviour that writes every callback it receives, as "object.Callback", to a shared journal.</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = new();

    public Action<Probe>? OnStart;
    public Action<Probe>? OnUpdate;

    private void Note(string what) => Journal.Add(Name + "." + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start()
    {
        Note("Start");
        // The hook runs after the entry is written, so whatever it sets off is journalled after
        // its cause.
        OnStart?.Invoke(this);
    }
    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected override void OnApplicationQuit() => Note("Quit");

    public static List<string> Take()
    {
        // The caller gets its own copy, which the clearing and later callbacks leave untouched.
        var copy = Journal.ToList();
        Journal.Clear();
        return copy;
    }

    public static Probe On(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        // This has to precede AddComponent, so that the probe joins an object that is already
        // inactive.
        if (!active) go.SetActive(false);
        return go.AddComponent<Probe>();
    }
}
