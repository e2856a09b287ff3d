namespace Morva.Engine;

/// <summary>
/// The engine's frame, always in this order: poll window and input; deliver queued messages;
/// Start of behaviours that have not started; Update in creation order; routines resumed this
/// frame; LateUpdate; render; end-of-frame routines; pending destroys and scene loads. A quit
/// asked for during a frame runs after it: OnApplicationQuit to all, then every object is
/// destroyed, then the loop ends. Runs on the thread that created it (the main thread).
/// </summary>
public sealed class FrameLoop
{
    private bool _wasFocused = true;
    private bool _wasPaused;

    private FrameLoop(IWindowBackend window, IFrameClock clock)
    {
        Window = window;
        Clock = clock;
    }

    /// <summary>The running loop, or null before <see cref="Start"/>.</summary>
    public static FrameLoop? Current { get; private set; }

    public IWindowBackend Window { get; }

    public IFrameClock Clock { get; }

    /// <summary>The render step; the debug overlay until cameras take over.</summary>
    public IFrameRenderer Renderer { get; set; } = new DebugOverlay();

    /// <summary>True once the orderly quit has run; no further frames run.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>
    /// Starts a fresh engine run on this thread: the scene, routines, messages, input, time and
    /// scenes of any earlier run are forgotten (without callbacks).
    /// </summary>
    public static FrameLoop Start(IWindowBackend window, IFrameClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        World.Reset();
        NamedMessages.Clear();
        Input.Reset();
        SceneManager.Reset();
        Application.ResetRun();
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
        NotifyWindowState();
        if (Window.CloseRequested) Application.Quit();

        NamedMessages.Deliver();
        Lifecycle.RunStarts();
        RunUpdates(World.Updaters, late: false);
        World.Routines.RunFrameStep();
        RunUpdates(World.LateUpdaters, late: true);

        Window.BeginDraw();
        try { Renderer.Render(Window); } catch (Exception e) { World.Report(e); }
        Window.EndDraw();

        World.Routines.RunEndOfFrameStep();
        Lifecycle.RunPendingDestroys();
        SceneManager.RunPendingLoad();
        Lifecycle.RunPendingDestroys();
        World.Compact();

        if (Application.isQuitting) RunQuit();
    }

    /// <summary>Runs frames until the app quits or, with <paramref name="maxFrames"/> above 0, that many frames have run (then quits in order).</summary>
    public void Run(int maxFrames = 0)
    {
        int frames = 0;
        while (!IsFinished)
        {
            Step();
            if (maxFrames > 0 && ++frames >= maxFrames && !IsFinished)
            {
                Application.Quit(Application.exitCode);
                RunQuit();
            }
        }
    }

    // The dispatch loop re-enters after a throwing callback, so the guard costs nothing per call.
    private static void RunUpdates(BehaviourArray list, bool late)
    {
        int n = list.Count, i = 0;
        var items = list.Items;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = items[i];
                    if (b is null || !b.CanUpdate) continue;
                    if (late) b.CallLateUpdate();
                    else b.CallUpdate();
                }
            }
            catch (Exception e)
            {
                World.Report(e);
                i++;
            }
        }
    }

    private void NotifyWindowState()
    {
        bool focused = Window.IsFocused && !Window.IsMinimized;
        bool paused = !focused;
        Application.isFocused = focused;
        // Going away: focus then pause; coming back: pause then focus, as on the phone.
        if (!focused && _wasFocused) { _wasFocused = false; Broadcast(b => b.CallOnApplicationFocus(false)); }
        if (paused != _wasPaused) { _wasPaused = paused; Broadcast(b => b.CallOnApplicationPause(paused)); }
        if (focused && !_wasFocused) { _wasFocused = true; Broadcast(b => b.CallOnApplicationFocus(true)); }
    }

    /// <summary>Calls every live, awoken behaviour in creation order, each guarded.</summary>
    private static void Broadcast(Action<Behaviour> call)
    {
        var items = World.All.Items;
        int n = World.All.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null || !b.IsAlive || !b.Awoken) continue;
            try { call(b); } catch (Exception e) { World.Report(e); }
        }
    }

    private void RunQuit()
    {
        if (IsFinished) return;
        Broadcast(b => b.CallOnApplicationQuit());
        Application.RaiseQuitting();
        foreach (var root in World.RootsSnapshot()) EngineObject.DestroyImmediate(root);
        World.Compact();
        IsFinished = true;
    }
}
