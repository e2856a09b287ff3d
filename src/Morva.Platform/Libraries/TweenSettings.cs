namespace Morva.Libraries;

/// <summary>What the tween library writes to the log.</summary>
public enum TweenLogBehaviour { Default, Verbose, ErrorsOnly }

/// <summary>
/// The tween library's process-wide settings. So far only the settings themselves; the tweens arrive with
/// the library. Main thread.
/// </summary>
public static class TweenSettings
{
    /// <summary>Whether finished tweens are recycled unless a tween says otherwise.</summary>
    public static bool recycleAllByDefault { get; private set; }

    /// <summary>Whether a tween whose target was destroyed is dropped quietly instead of failing.</summary>
    public static bool useSafeMode { get; private set; } = true;

    public static TweenLogBehaviour logBehaviour { get; private set; }

    public static void Init(bool recycleAllByDefault, bool useSafeMode, TweenLogBehaviour logBehaviour)
    {
        TweenSettings.recycleAllByDefault = recycleAllByDefault;
        TweenSettings.useSafeMode = useSafeMode;
        TweenSettings.logBehaviour = logBehaviour;
    }
}
