/*
 * Fixes the order of work inside one frame, and what time, focus and input look like from frame to
 * frame. The small nested behaviours and the renderer write into one shared list, so its order is
 * the order in which the engine called them. Objects first run a settling frame, after which the
 * log is cleared and the frame under test starts from a steady state. All timing comes from the
 * manual clock, so the numbers are exact.
 */
using System.Collections;
using Morva.Engine;

namespace Morva.Tests.Engine;

[Collection(EngineCollection.Name)]
public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Set by the test after AddComponent and before the first frame, which works because Start
        /// runs only once a frame does.
        /// </summary>
        public List<string> Log = null!;

        protected override void Start()
        {
            Log.Add("Start");
            StartCoroutine(Routines());
        }

        protected override void Update() => Log.Add("Update");

        protected override void LateUpdate() => Log.Add("LateUpdate");

        /// <summary>
        /// Private and called by nothing here in code; the posted message reaches it by its name.
        /// </summary>
        private void OnMessage(string text) => Log.Add("message " + text);

        private IEnumerator Routines()
        {
            // Starts the second routine from within the first, so both are waiting at their yields
            // before the measured frame.
            StartCoroutine(EndOfFrame());
            while (true)
            {
                yield return null;
                Log.Add("routine");
            }
        }

        private IEnumerator EndOfFrame()
        {
            while (true)
            {
                yield return new WaitForEndOfFrame();
                Log.Add("end of frame");
            }
        }
    }

    private sealed class Doomed : Behaviour
    {
        public List<string> Log = null!;

        protected override void OnDestroy() => Log.Add("destroyed");
    }

    private sealed class RecordingRenderer : IFrameRenderer
    {
        public List<string> Log = null!;

        public void Render(IWindowBackend window) => Log.Add("render");
    }

    [Fact]
    public void A_frame_runs_its_steps_in_the_fixed_order()
    {
        using var run = new EngineRun();
        var log = new List<string>();
        run.Loop.Renderer = new RecordingRenderer { Log = log };
        var recorder = new GameObject("recorder").AddComponent<Recorder>();
        recorder.Log = log;
        // Uses up Start and takes both routines to their first wait, so the next frame shows only
        // repeating work.
        run.Frame();
        log.Clear();

        var doomed = new GameObject("doomed").AddComponent<Doomed>();
        doomed.Log = log;
        // Requested before the frame, yet "destroyed" is logged last, because pending destruction
        // comes after rendering and the end-of-frame routines.
        EngineObject.Destroy(doomed.gameObject);
        NamedMessages.Post("recorder", "OnMessage", "hi");
        run.Window.Press(KeyCode.Space);
        // A delay of zero still waits for the frame's own slot, after the routines and before
        // LateUpdate. The key pressed before the frame already reads as down there.
        recorder.Invoke(() => log.Add("space down " + Input.GetKeyDown(KeyCode.Space)), 0f);
        run.Frame();

        Assert.Equal(
            new[] { "message hi", "Update", "routine", "space down True", "LateUpdate", "render", "end of frame", "destroyed" },
            log);
    }

    private sealed class Idle : Behaviour
    {
        /// <summary>
        /// The callbacks only count, so any allocation measured comes from the engine's loop.
        /// </summary>
        public int Frames;

        protected override void Update() => Frames++;

        protected override void LateUpdate() => Frames++;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var run = new EngineRun();
        for (int i = 0; i < 100; i++) new GameObject("idle" + i).AddComponent<Idle>();
        // Lets one-time costs such as first calls and growing lists happen before the measurement.
        run.Frames(10);

        // Counts this thread only, so tests running in parallel do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Time_steps_by_the_manual_clock_and_scales()
    {
        using var run = new EngineRun();
        run.Frame(0.25);
        // The first frame counts in full and the second by half: 0.25 + 0.125 = 0.375 s of scaled
        // time, against 0.5 s unscaled.
        Time.timeScale = 0.5f;
        run.Frame(0.25);

        Assert.Equal(2, Time.frameCount);
        Assert.Equal(0.25f, Time.unscaledDeltaTime);
        Assert.Equal(0.125f, Time.deltaTime);
        Assert.Equal(0.375, Time.timeAsDouble, 6);
        Assert.Equal(0.5, Time.unscaledTimeAsDouble, 6);
        Assert.Equal(0.5f, Time.realtimeSinceStartup, 4);
    }

    [Fact]
    public void Losing_focus_or_minimising_pauses_and_coming_back_resumes()
    {
        using var run = new EngineRun();
        Probe.On("a");
        run.Frame();
        Probe.Take();

        run.Window.SetFocused(false);
        run.Frame();
        // The filter drops both Update and LateUpdate, since both names end the same way.
        var away = Probe.Take().Where(e => !e.EndsWith("Update", StringComparison.Ordinal)).ToList();
        run.Window.SetFocused(true);
        // Focus returns as the window is minimised, so the game is still away when the frame looks
        // and no event is raised.
        run.Window.SetMinimized(true);
        run.Frame();
        var minimised = Probe.Take().Where(e => !e.EndsWith("Update", StringComparison.Ordinal)).ToList();
        run.Window.SetMinimized(false);
        run.Frame();
        var back = Probe.Take().Where(e => !e.EndsWith("Update", StringComparison.Ordinal)).ToList();

        Assert.Equal(new[] { "a.Focus(False)", "a.Pause(True)" }, away);
        Assert.Empty(minimised);
        // Coming back mirrors leaving: the pause is lifted before focus is reported, whereas focus
        // was lost before the pause.
        Assert.Equal(new[] { "a.Pause(False)", "a.Focus(True)" }, back);
    }

    [Fact]
    public void A_tap_inside_one_frame_counts_as_down_and_up_and_typed_text_lasts_one_frame()
    {
        using var run = new EngineRun();
        // Press and release both happen before the frame, so the key is never held when a frame
        // sees it, but both edges must still be reported.
        run.Window.Press(KeyCode.A);
        run.Window.Release(KeyCode.A);
        run.Window.Press(KeyCode.LeftShift);
        run.Window.Type("好a");
        run.Frame();
        Assert.True(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        Assert.Equal("好a", Input.inputString);

        // Edges and typed text are gone after one frame, while the shift key, never released,
        // still counts as held.
        run.Frame();
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        Assert.False(Input.GetKeyDown(KeyCode.LeftShift));
        Assert.Equal("", Input.inputString);
    }
}
