/*
 * Pins the order of behaviour callbacks by comparing a written trace with the expected one. Probe
 * adds its name and callback to a static journal, and Frame adds a bar before running a frame, so
 * a trace reads as setup, bar, first frame, bar, second frame. Cases pairs a situation with a
 * script and its trace, and the theory runs the script and compares. The remaining tests look at
 * the exception report and at an object reactivated during its own deactivation.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

[Collection(EngineCollection.Name)]
public class LifecycleOrderTests
{
    /// <summary>
    /// The bar goes in first, so what follows it is the frame plus whatever the script does before
    /// the next bar: in the disable case a.OnDisable stands after a.LateUpdate, still left of the
    /// second frame's bar.
    /// </summary>
    private static void Frame(EngineRun run)
    {
        Probe.Journal.Add("|");
        run.Frame();
    }

    /// <summary>
    /// An entry holds the situation shown on failure, the script to run and the expected journal,
    /// joined by single spaces.
    /// </summary>
    public static TheoryData<string, Action<EngineRun>, string> Cases => new()
    {
        {
            "created on an active object: Awake and OnEnable at once, Start before the first Update",
            run => { Probe.On("a"); Frame(run); Frame(run); },
            "a.Awake a.OnEnable | a.Start a.Update a.LateUpdate | a.Update a.LateUpdate"
        },
        {
            "created on an inactive object: nothing until it is activated",
            run => { var p = Probe.On("a", active: false); Frame(run); p.gameObject.SetActive(true); Frame(run); },
            "| a.Awake a.OnEnable | a.Start a.Update a.LateUpdate"
        },
        {
            "disabled and enabled again: no Update while disabled, Start only once",
            run => { var p = Probe.On("a"); Frame(run); p.enabled = false; Frame(run); p.enabled = true; Frame(run); },
            "a.Awake a.OnEnable | a.Start a.Update a.LateUpdate a.OnDisable | a.OnEnable | a.Update a.LateUpdate"
        },
        {
            "disabled before its first frame: Awake without OnEnable, Start waits for the enable",
            run => { var go = new GameObject("a"); go.SetActive(false); var p = go.AddComponent<Probe>(); p.enabled = false; go.SetActive(true); Frame(run); p.enabled = true; Frame(run); },
            "a.Awake | a.OnEnable | a.Start a.Update a.LateUpdate"
        },
        {
            "a parent's deactivation reaches its children, and its reactivation brings them back",
            run => { var p = Probe.On("p"); Probe.On("c", p.transform); p.gameObject.SetActive(false); Frame(run); p.gameObject.SetActive(true); Frame(run); },
            "p.Awake p.OnEnable c.Awake c.OnEnable p.OnDisable c.OnDisable | p.OnEnable c.OnEnable | p.Start c.Start p.Update c.Update p.LateUpdate c.LateUpdate"
        },
        {
            "destroying a parent takes its children at the end of the frame: all OnDisable, then all OnDestroy",
            run => { var p = Probe.On("p"); Probe.On("c", p.transform); Frame(run); EngineObject.Destroy(p.gameObject); Probe.Journal.Add("destroy-called"); Frame(run); },
            "p.Awake p.OnEnable c.Awake c.OnEnable | p.Start c.Start p.Update c.Update p.LateUpdate c.LateUpdate destroy-called | p.Update c.Update p.LateUpdate c.LateUpdate p.OnDisable c.OnDisable p.OnDestroy c.OnDestroy"
        },
        {
            "an object created during Update wakes at once and starts in the next frame",
            run =>
            {
                var p = Probe.On("a");
                // The frame check keeps the second Update from creating another b. The new b wakes
                // inside a.Update but gets neither Update nor LateUpdate until the next frame,
                // after its Start.
                p.OnUpdate = self => { if (Time.frameCount == 1) Probe.On("b"); };
                Frame(run); Frame(run);
            },
            "a.Awake a.OnEnable | a.Start a.Update b.Awake b.OnEnable a.LateUpdate | b.Start a.Update b.Update a.LateUpdate b.LateUpdate"
        },
        {
            "a behaviour whose Start throws is reported and still updates; its neighbours are untouched",
            run =>
            {
                var a = Probe.On("a");
                // A failed Start is not tried again: a.Start is missing from the second frame,
                // while a.Update comes in both.
                a.OnStart = _ => throw new InvalidOperationException("start failed");
                Probe.On("b");
                Frame(run); Frame(run);
            },
            "a.Awake a.OnEnable b.Awake b.OnEnable | a.Start b.Start a.Update b.Update a.LateUpdate b.LateUpdate | a.Update b.Update a.LateUpdate b.LateUpdate"
        },
        {
            "a throwing Update is reported and the frame goes on with the next behaviour",
            run =>
            {
                var a = Probe.On("a");
                // In spite of the exception, a still gets its LateUpdate in the same frame.
                a.OnUpdate = _ => throw new InvalidOperationException("update failed");
                Probe.On("b");
                Frame(run);
            },
            "a.Awake a.OnEnable b.Awake b.OnEnable | a.Start b.Start a.Update b.Update a.LateUpdate b.LateUpdate"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Callbacks_come_in_the_documented_order(string situation, Action<EngineRun> script, string expected)
    {
        using var run = new EngineRun();
        // The journal is static, so leftovers of an earlier test have to go first.
        Probe.Take();
        script(run);
        string got = string.Join(" ", Probe.Take());
        // Assert.True with a message puts the situation and the full trace into the failure.
        Assert.True(expected == got, situation + "\n  got: " + got);
    }

    [Fact]
    public void Exceptions_in_callbacks_reach_the_log_message_event_with_their_stack_trace()
    {
        using var run = new EngineRun();
        var a = Probe.On("a");
        a.OnStart = _ => throw new InvalidOperationException("start failed");
        run.Frame();

        var report = Assert.Single(run.Logs, l => l.Type == LogType.Exception);
        Assert.Contains("start failed", report.Message);
        // The throwing hook is called from Probe, so that name must be in the trace.
        Assert.Contains(nameof(Probe), report.Stack);
    }

    private sealed class ReactivatesOnce : Behaviour
    {
        private bool _done;

        protected override void OnDisable()
        {
            // Without this guard a later OnDisable would switch the object on again.
            if (_done) return;
            _done = true;
            gameObject.SetActive(true);
        }
    }

    [Fact]
    public void An_object_activated_again_by_an_OnDisable_keeps_its_other_behaviours_enabled()
    {
        using var run = new EngineRun();
        Probe.Journal.Clear();
        var go = new GameObject("a", typeof(ReactivatesOnce), typeof(Probe));
        var probe = go.GetComponent<Probe>()!;
        run.Frame();

        go.SetActive(false);
        // The first frame already wrote a.Update; clearing here means the one found below comes
        // from the frame after the reactivation.
        Probe.Journal.Clear();
        run.Frame();

        Assert.True(go.activeInHierarchy);
        Assert.True(probe.isActiveAndEnabled);
        Assert.Contains("a.Update", Probe.Take());
    }
}
