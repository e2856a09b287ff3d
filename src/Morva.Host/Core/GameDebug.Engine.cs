using Morva.Engine;

namespace Morva.Host.Core;

public static partial class GameDebug
{
    private static void HookEngine(bool on)
    {
        // Removing first keeps a second Init from doubling every entry.
        Application.logMessageReceived -= OnMessageReceived;
        if (on) Application.logMessageReceived += OnMessageReceived;
    }

    /// <summary>The engine log hook: errors and exceptions go to the ".log" and ".err" files with the engine's stack.</summary>
    public static void OnMessageReceived(string msg, string stackTrace, LogType type) =>
        OnEngineMessage(msg, stackTrace, type is LogType.Error or LogType.Exception);

    internal static bool IsDesktopPlayer => Application.platform == RuntimePlatform.WindowsPlayer;
}
