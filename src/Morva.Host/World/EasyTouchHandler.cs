namespace Morva.Host.World;

/// <summary>
/// The touch-gesture bridge to the scripts. So far only its start and release by the script host; the
/// gestures themselves arrive with the touch bridge. Main thread.
/// </summary>
public static class EasyTouchHandler
{
    /// <summary>True between <see cref="Init"/> and <see cref="Release"/>.</summary>
    public static bool isStarted { get; private set; }

    /// <summary>Subscribes the gesture handlers; called once by the script host when it is created.</summary>
    public static void Init() => isStarted = true;

    /// <summary>Unsubscribes the gesture handlers; called when the script host is destroyed.</summary>
    public static void Release() => isStarted = false;
}
