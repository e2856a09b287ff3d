namespace Morva.Engine;

/// <summary>
/// The engine's frame, always in this order: poll window and input; the windows over the game that take input (<see cref="IInputCapture"/>); deliver queued messages;
/// Start of behaviours that have not started; Update in creation order; routines resumed this
/// frame; LateUpdate; render; end-of-frame routines; present; pending destroys and scene loads. A quit
/// asked for during a frame runs after it: OnApplicationQuit to all, then every object is
/// destroyed, then the loop ends. Runs on one thread, the main thread; during <see cref="Run"/>
/// log messages of other threads wait for it.
/// </summary>
public sealed class FrameLoop
{
    private bool _wasFocused = true;
    private bool _wasPaused;

    private FrameLoop(IWindowBackend window, IFrameClock clock)
    {
        Window = window;
        Clock = clock;
        Renderer = window.CreateRenderer(Overlay);
    }

    /// <summary>The running loop, or null before <see cref="Start"/>.</summary>
    public static FrameLoop? Current { get; private set; }

    public IWindowBackend Window { get; }

    public IFrameClock Clock { get; }

    /// <summary>The render step: the cameras by depth, then the <see cref="Overlay"/>.</summary>
    public IFrameRenderer Renderer { get; set; }

    /// <summary>Lines drawn over whatever the cameras drew.</summary>
    public DebugOverlay Overlay { get; } = new();

    /// <summary>Input replayed over the window's (<c>--input-script</c>), or null.</summary>
    public InputScript? InputScript { get; set; }

    /// <summary>True once the orderly quit has run; no further frames run.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>
    /// Starts a fresh engine run on this thread: the scene, routines, messages, input, time and
    /// scenes of any earlier run are forgotten (without callbacks), then every static owner's run state
    /// (<see cref="RunState"/>).
    /// </summary>
    public static FrameLoop Start(IWindowBackend window, IFrameClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        World.Reset();
        NamedMessages.Clear();
        Input.Reset();
        SceneManager.Reset();
        RunState.ResetAll();
        // A quit asked for before the first loop (a signal during start-up) still counts.
        if (Current is not null) Application.ResetRun();
        var loop = new FrameLoop(window, clock ?? new SystemClock());
        Time.Reset(loop.Clock);
        Current = loop;
        return loop;
    }

    /// <summary>Advances a <see cref="ManualClock"/> by <paramref name="seconds"/>, then runs one frame.</summary>
    public void Step(double seconds)
    {
        if (Clock is not ManualClock manual) throw new InvalidOperationException("Step(seconds) needs a ManualClock");
        manual.Advance(seconds);
        Step();
    }

    /// <summary>Runs one frame (nothing once finished).</summary>
    public void Step()
    {
        if (IsFinished) return;
        Time.BeginFrame();
        Input.State.BeginFrame();
        Window.PollInput(Input.State);
        InputScript?.Apply(Input.State, Time.frameCount, Window.Height);
        Input.RunCaptures();
        Application.RaiseWorkerLogs();
        NotifyWindowState();
        if (Window.CloseRequested) Application.Quit();

        NamedMessages.Deliver();
        Lifecycle.RunStarts();
        RunPass(World.Updaters, late: false);
        World.Routines.RunFrameStep();
        RunPass(World.LateUpdaters, late: true);

        Window.BeginDraw();
        try { Renderer.Render(Window); } catch (Exception e) { World.Report(e); }
        // End-of-frame routines see the finished picture (a screen read-back needs it) before it is presented.
        World.Routines.RunEndOfFrameStep();
        Window.EndDraw();

        Lifecycle.RunPendingDestroys();
        SceneManager.RunPendingLoad();
        Lifecycle.RunPendingDestroys();
        World.Compact();

        if (Application.isQuitting) RunQuit();
    }

    /// <summary>
    /// Runs frames until the app quits or, with <paramref name="maxFrames"/> above 0, that many
    /// frames have run (then quits in order). With <paramref name="screenshotPath"/> the picture
    /// of the last frame is written there; the result says whether that worked (true without one).
    /// </summary>
    public bool Run(int maxFrames = 0, string? screenshotPath = null)
    {
        // While the loop runs, log messages of other threads wait for this one (stepping by hand,
        // as tests do, raises them at once on the logging thread).
        Application.MainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            return RunFrames(maxFrames, screenshotPath);
        }
        finally
        {
            Application.MainThreadId = -1;
            Application.RaiseWorkerLogs();
        }
    }

    private bool RunFrames(int maxFrames, string? screenshotPath)
    {
        int frames = 0;
        while (!IsFinished)
        {
            if (screenshotPath is not null && maxFrames > 0 && frames == maxFrames - 1) Window.CaptureNextFrame(screenshotPath);
            Step();
            if (maxFrames > 0 && ++frames >= maxFrames && !IsFinished)
            {
                Application.Quit(Application.exitCode);
                RunQuit();
            }
        }
        return screenshotPath is null || Window.LastCaptureSucceeded == true;
    }

    // The lists hold only behaviours that update now, so the loop tests nothing but holes left by
    // removals during the pass; it re-enters after a throwing callback, so the guard costs nothing per call.
    private static void RunPass(BehaviourArray list, bool late)
    {
        list.BeginPass();
        var items = list.Items;
        int n = list.Count, i = 0;
        while (i < n)
        {
            try
            {
                if (late) for (; i < n; i++) items[i]?.CallLateUpdate();
                else for (; i < n; i++) items[i]?.CallUpdate();
            }
            catch (Exception e)
            {
                World.Report(e);
                i++;
            }
        }
        list.EndPass();
    }

    private void NotifyWindowState()
    {
        bool focused = Window.IsFocused && !Window.IsMinimized;
        bool paused = !focused;
        Application.isFocused = focused;
        // Going away: focus then pause; coming back: pause then focus, as on the phone.
        if (!focused && _wasFocused) { _wasFocused = false; Broadcast(static (b, on) => b.CallOnApplicationFocus(on), false); }
        if (paused != _wasPaused) { _wasPaused = paused; Broadcast(static (b, on) => b.CallOnApplicationPause(on), paused); }
        if (focused && !_wasFocused) { _wasFocused = true; Broadcast(static (b, on) => b.CallOnApplicationFocus(on), true); }
    }

    /// <summary>Calls every live, awoken behaviour in creation order, each guarded.</summary>
    private static void Broadcast(Action<Behaviour, bool> call, bool value)
    {
        var items = World.All.Items;
        int n = World.All.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null || !b.IsAlive || !b.Awoken) continue;
            try { call(b, value); } catch (Exception e) { World.Report(e); }
        }
    }

    private void RunQuit()
    {
        if (IsFinished) return;
        Broadcast(static (b, _) => b.CallOnApplicationQuit(), false);
        Application.RaiseQuitting();
        foreach (var root in World.RootsSnapshot()) EngineObject.DestroyImmediate(root);
        World.Compact();
        IsFinished = true;
    }
}
