namespace Morva.Engine;

/// <summary>
/// The running app: identity, folders, log-message event, quit, restart and URL opening.
/// Folders and identity are set once by <see cref="Configure"/> at start-up, before the first frame.
/// </summary>
public static partial class Application
{
    private static readonly object HandlerLock = new();
    private static LogCallback? _logHandlers;
    [ThreadStatic] private static int _logDepth;
    private static string? _persistentDataPath;

    /// <summary>
    /// Raised for every console message and every exception caught by a callback guard, with the
    /// message, the stack trace (may be empty) and its kind. Raised on the thread that logged;
    /// a throwing handler is written to standard error and the others still run.
    /// </summary>
    public static event LogCallback? logMessageReceived
    {
        add { lock (HandlerLock) _logHandlers += value; }
        remove { lock (HandlerLock) _logHandlers -= value; }
    }

    /// <summary>Raised once by the orderly quit, after OnApplicationQuit and before the objects are destroyed.</summary>
    public static event Action? quitting;

    public static RuntimePlatform platform { get; private set; } = RuntimePlatform.Android;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isEditor => platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    /// <summary>The writable data folder ($XDG_DATA_HOME/morva, ~/.local/share/morva or --data-dir); created on first use.</summary>
    public static string persistentDataPath
    {
        get
        {
            var path = _persistentDataPath ??= DefaultDataDir();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>The app's own data folder; on this desktop build the same as <see cref="persistentDataPath"/>.</summary>
    public static string dataPath => persistentDataPath;

    /// <summary>The read-only packaged data (--game-data).</summary>
    public static string streamingAssetsPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "gamedata");

    public static string temporaryCachePath => Path.Combine(Path.GetTempPath(), "morva");

    public static string productName { get; private set; } = new AppConfig().ProductName;

    public static string version { get; private set; } = new AppConfig().Version;

    /// <summary>The bundle id of the app package.</summary>
    public static string identifier { get; private set; } = new AppConfig().BundleId;

    public static string companyName { get; private set; } = new AppConfig().CompanyName;

    /// <summary>The command line the app was started with (without the program).</summary>
    public static IReadOnlyList<string> commandLineArgs { get; private set; } = Array.Empty<string>();

    public static int targetFrameRate { get; set; } = 60;

    public static bool runInBackground { get; set; } = true;

    /// <summary>True while the frame loop runs.</summary>
    public static bool isPlaying => FrameLoop.Current is { IsFinished: false };

    public static bool isFocused { get; internal set; } = true;

    /// <summary>A desktop always has a network as far as the game is concerned.</summary>
    public static NetworkReachability internetReachability => NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>True once <see cref="Quit"/> was called; the loop runs the orderly quit at the end of the frame.</summary>
    public static bool isQuitting { get; private set; }

    public static int exitCode { get; private set; }

    /// <summary>Sets identity and folders from the command line and the desktop configuration. Main thread, before the first frame.</summary>
    public static void Configure(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        platform = options.Platform;
        _persistentDataPath = options.DataDir is { Length: > 0 } d ? Path.GetFullPath(d) : DefaultDataDir();
        if (options.GameData is { Length: > 0 } g) streamingAssetsPath = Path.GetFullPath(g);
        var config = AppConfig.Load(options.AppConfig ?? Path.Combine(AppContext.BaseDirectory, AppConfig.FileName));
        productName = config.ProductName;
        version = config.Version;
        identifier = config.BundleId;
        companyName = config.CompanyName;
        commandLineArgs = options.Arguments;
    }

    /// <summary>
    /// Asks for the orderly quit: at the end of the current frame every live behaviour gets
    /// OnApplicationQuit, <see cref="quitting"/> is raised, every object is destroyed, and the loop ends.
    /// </summary>
    public static void Quit(int code = 0)
    {
        if (isQuitting) return;
        isQuitting = true;
        exitCode = code;
    }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "morva");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "morva");
    }

    internal static void RaiseLogMessage(string message, string stackTrace, LogType type)
    {
        LogCallback? handlers;
        lock (HandlerLock) handlers = _logHandlers;
        if (handlers is null || _logDepth > 4) return;
        _logDepth++;
        try
        {
            foreach (LogCallback h in handlers.GetInvocationList())
            {
                try { h(message, stackTrace, type); }
                catch (Exception e) { Console.Error.WriteLine("log handler failed: " + e); }
            }
        }
        finally { _logDepth--; }
    }

    internal static void RaiseQuitting()
    {
        try { quitting?.Invoke(); } catch (Exception e) { World.Report(e); }
    }

    /// <summary>Back to the start state for a new engine run (identity and folders stay).</summary>
    internal static void ResetRun()
    {
        isQuitting = false;
        exitCode = 0;
        isFocused = true;
        quitting = null;
    }
}
