/*
 * Tests coroutines and delayed calls: when they resume, what stops them, and how they nest. Most
 * tests start a small routine that logs its start and the frame it resumes on, then advance frames
 * by hand, so the log shows both order and timing. A routine runs up to its first yield inside
 * StartCoroutine, before a frame has passed. Each test opens its own engine run, and frame numbers
 * count from that run's start.
 */
using System.Collections;
using Morva.Engine;

namespace Morva.Tests.Engine;

[Collection(EngineCollection.Name)]
public class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Null as the wait means one frame, so a routine started before the first frame resumes at
    /// frame 1.
    /// </summary>
    private static IEnumerator Wait(YieldInstruction wait, List<string> log, string name)
    {
        log.Add(name + " started");
        yield return wait;
        log.Add(name + " resumed at frame " + Time.frameCount);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_stand_still_and_unscaled_waits_run()
    {
        using var run = new EngineRun();
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        Time.timeScale = 0;
        host.StartCoroutine(Wait(new WaitForSeconds(0.5f), log, "scaled"));
        host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), log, "unscaled"));
        var delayed = host.Invoke(() => log.Add("invoke"), 0.5f);

        // Four frames of 0.2 seconds give 0.8 unscaled. The unscaled wait of 0.5 is over at the
        // third frame (0.6), while scaled time stays at 0 and holds back the other two.
        run.Frames(4, 0.2);

        Assert.Equal(new[] { "scaled started", "unscaled started", "unscaled resumed at frame 3" }, log);
        Assert.True(delayed.IsPending);
        Assert.Equal(0f, Time.time);
        Assert.Equal(0.8f, Time.unscaledTime, 3);

        Time.timeScale = 1;
        // Scaled time now starts to move: 0.2, 0.4, 0.6. The wait of 0.5 therefore ends on the
        // third of these frames, the seventh overall.
        run.Frames(3, 0.2);
        Assert.Contains("scaled resumed at frame 7", log);
        Assert.Contains("invoke", log);
    }

    [Fact]
    public void Routines_stop_with_their_owner_when_it_is_destroyed_or_deactivated()
    {
        using var run = new EngineRun();
        var log = new List<string>();
        var destroyed = new GameObject("destroyed").AddComponent<Host>();
        var deactivated = new GameObject("deactivated").AddComponent<Host>();
        var disabled = new GameObject("disabled").AddComponent<Host>();
        var r1 = destroyed.StartCoroutine(Wait(null!, log, "destroyed"));
        var r2 = deactivated.StartCoroutine(Wait(null!, log, "deactivated"));
        var r3 = disabled.StartCoroutine(Wait(null!, log, "disabled"));
        var call = deactivated.Invoke(() => log.Add("delayed"), 0.01f);

        EngineObject.DestroyImmediate(destroyed.gameObject);
        deactivated.gameObject.SetActive(false);
        // Switching the object on again in the same frame must not revive its routine or its
        // delayed call; deactivation has ended them for good.
        deactivated.gameObject.SetActive(true);
        disabled.enabled = false;
        run.Frames(2);

        Assert.False(r1!.IsRunning);
        Assert.False(r2!.IsRunning);
        Assert.False(call.IsPending);
        Assert.False(r3!.IsRunning);
        Assert.DoesNotContain("destroyed resumed at frame 1", log);
        Assert.DoesNotContain("deactivated resumed at frame 1", log);
        Assert.DoesNotContain("delayed", log);
        // Disabling a behaviour keeps its routines going, as only its object's activation counts.
        Assert.Contains("disabled resumed at frame 1", log);
    }

    /// <summary>
    /// Starts routines from within its own teardown, the moment when a new routine could slip in
    /// after the old ones were stopped.
    /// </summary>
    private sealed class StartsWhileGoing : Behaviour
    {
        public readonly List<string> Log = new();
        public readonly List<Coroutine?> Routines = new();

        protected override void OnDisable() => Routines.Add(StartCoroutine(Wait(null!, Log, "from OnDisable")));

        protected override void OnDestroy() => Routines.Add(StartCoroutine(Wait(null!, Log, "from OnDestroy")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_started_while_its_owner_is_destroyed_does_not_outlive_it(bool componentOnly)
    {
        using var run = new EngineRun();
        var going = new GameObject("going").AddComponent<StartsWhileGoing>();
        // Destroying just the component and destroying the whole object are both tried, as each
        // must end the routines.
        if (componentOnly) EngineObject.Destroy(going);
        else EngineObject.Destroy(going.gameObject);
        run.Frames(3);

        Assert.False(going.IsAlive);
        // StartCoroutine may refuse and return null, which counts as not running. A routine may
        // log its start but must not resume.
        Assert.All(going.Routines, r => Assert.False(r?.IsRunning ?? false));
        Assert.DoesNotContain(going.Log, l => l.Contains("resumed"));
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var run = new EngineRun();
        var host = new GameObject("sleeping").AddComponent<Host>();
        host.gameObject.SetActive(false);
        // The refusal shows as a null result and a logged error, not as an exception, so callers
        // have to expect null.
        Assert.Null(host.StartCoroutine(Wait(null!, new List<string>(), "x")));
        Assert.Contains(run.Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public void Stop_ends_one_routine_or_all_and_cancel_drops_a_delayed_call()
    {
        using var run = new EngineRun();
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        var first = host.StartCoroutine(Wait(null!, log, "first"));
        var second = host.StartCoroutine(Wait(null!, log, "second"));
        // A delay of 0 still waits for the next frame, which leaves time to cancel the call.
        var third = host.Invoke(() => log.Add("third"), 0f);
        var kept = host.Invoke(() => log.Add("kept"), 0f);
        host.StopCoroutine(first);
        third.Cancel();
        run.Frame();
        // "first started" is present although that routine was stopped before a frame ran, because
        // its body had already run to the first yield.
        Assert.Equal(new[] { "first started", "second started", "second resumed at frame 1", "kept" }, log);

        var fourth = host.StartCoroutine(Wait(null!, log, "fourth"));
        host.StopAllCoroutines();
        run.Frame();
        Assert.False(fourth!.IsRunning);
        Assert.DoesNotContain(log, l => l.StartsWith("fourth resumed", StringComparison.Ordinal));
    }

    [Fact]
    public void Waits_for_a_condition_for_another_routine_and_through_nested_enumerators()
    {
        using var run = new EngineRun();
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        bool open = false;
        IEnumerator Inner()
        {
            yield return null;
            log.Add("inner done at " + Time.frameCount);
        }
        IEnumerator Outer()
        {
            // The condition is still false in frames 1 and 2, and is first found true in frame 3.
            yield return new WaitUntil(() => open);
            log.Add("condition met at " + Time.frameCount);
            yield return Inner();
            log.Add("after inner at " + Time.frameCount);
        }
        var outer = host.StartCoroutine(Outer());
        IEnumerator Waiter()
        {
            // Waits on the handle of a running routine, so it resumes when that one ends.
            yield return outer;
            log.Add("outer finished at " + Time.frameCount);
        }
        host.StartCoroutine(Waiter());

        run.Frames(2);
        open = true;
        run.Frames(3);

        // The inner routine starts in frame 3, as soon as it is yielded, and its own yield costs
        // one frame. In frame 4 it ends, the outer one goes on and ends too, and the waiter
        // resumes; no step of this chain costs a further frame.
        Assert.Equal(new[] { "condition met at 3", "inner done at 4", "after inner at 4", "outer finished at 4" }, log);
    }

    [Fact]
    public void A_throwing_routine_is_reported_and_ends()
    {
        using var run = new EngineRun();
        var host = new GameObject("host").AddComponent<Host>();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        // The first yield lets the start succeed, so the exception comes up inside a frame. It
        // must end the routine and be logged without breaking the frame loop.
        var r = host.StartCoroutine(Failing());
        run.Frames(2);
        Assert.False(r!.IsRunning);
        Assert.Contains(run.Errors, e => e.Contains("routine failed"));
    }
}
