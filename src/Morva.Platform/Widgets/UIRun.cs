using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// Clears the toolkit's process-wide lists when a new engine run starts (the engine forgets the old
/// scene without callbacks, so nothing would take the old objects out of them). Main thread.
/// </summary>
internal static class UIRun
{
    private static FrameLoop? _loop;

    public static event Action? Reset;

    /// <summary>Called before the toolkit touches its static state; cheap when the run is the same.</summary>
    public static void Check()
    {
        var loop = FrameLoop.Current;
        if (ReferenceEquals(loop, _loop)) return;
        _loop = loop;
        Reset?.Invoke();
    }
}
