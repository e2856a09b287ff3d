namespace Morva.Host.Core;

public static partial class GameDebug
{
    // Subscribing to the engine's log-message event is wired once the engine's Application exists.
    private static void HookEngine(bool on)
    {
    }

    internal static bool IsDesktopPlayer => false;
}
