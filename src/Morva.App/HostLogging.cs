using Morva.Engine;
using Morva.Host.Core;

namespace Morva.App;

/// <summary>
/// Runs the host's logger for the app until the script host owns it: hooked to the engine's log event
/// at start, lines queued by other threads written once per frame, both files closed in the orderly
/// quit. Main thread.
/// </summary>
public static class HostLogging
{
    /// <summary>
    /// Hooks the logger at the level the launcher's default settings give, then at full level, as the
    /// script host sets it when the scripts start (here the start scene stands in for them).
    /// </summary>
    public static void Start()
    {
        GameDebug.Init(startLog: false);
        GameDebug.SetLogLevel(GameDebug.LEVEL_LOG);
    }

    /// <summary>Adds the per-frame step to the running loop's scene; call after <see cref="FrameLoop.Start"/>.</summary>
    public static void Attach() => GameObject.CreatePersistent<Pump>(nameof(HostLogging));

    /// <summary>Writes what is still queued, closes the files and leaves the engine's event. Idempotent.</summary>
    public static void Stop()
    {
        GameDebug.CallUpdate();
        GameDebug.Release();
    }

    private sealed class Pump : Behaviour
    {
        protected override void Update() => GameDebug.CallUpdate();

        // Destroyed by the orderly quit, after every OnApplicationQuit.
        protected override void OnDestroy() => Stop();
    }
}
