namespace Morva.Engine;

/// <summary>
/// The one place where a new engine run forgets the last one. Every type that keeps state for a run in
/// statics (the toolkit's lists, the host's managers and flags) joins with its own reset, usually from its
/// static constructor; <see cref="FrameLoop.Start"/> runs them all after the scene is forgotten. A type never
/// touched has joined nothing and still holds its first values. Settings given before the run starts (the
/// command line's device switches, the configured folders) do not join. Main thread.
/// </summary>
public static class RunState
{
    private static readonly List<Action> Resets = new();

    /// <summary>Adds a reset that puts a static owner's run state back to its first values.</summary>
    public static void Join(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets) Resets.Add(reset);
    }

    /// <summary>Runs every joined reset in the order they joined; a throwing reset is reported and the others still run.</summary>
    internal static void ResetAll()
    {
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var reset in resets)
        {
            try { reset(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
