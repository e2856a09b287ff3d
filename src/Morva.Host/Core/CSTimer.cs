namespace Morva.Host.Core;

/// <summary>The timer service of the SDK screens and the thread-task poll; it knows when the app is quitting.</summary>
public sealed class CSTimer : TimerService<CSTimer>
{
    private static CSTimer? _instance;
    private static bool _isQuit;

    /// <summary>Once the quit fan-out has run, no new instance is made; the last one (or null) is returned.</summary>
    public static CSTimer? Instance
    {
        get
        {
            if (_instance is null && !_isQuit) _instance = new CSTimer();
            return _instance;
        }
    }

    public static bool IsQuit => _isQuit;

    public static void DoApplicationQuit() => _isQuit = true;
}
