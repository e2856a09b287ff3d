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
    /// Raised on the main thread for every console message and every exception caught by a
    /// callback guard, with the message, the stack trace (may be empty) and its kind. While the
    /// frame loop runs, messages logged on other threads are raised at the start of the next
    /// frame, in order. A throwing handler is written to standard error and the others still run.
    /// </summary>
    public static event LogCallback? logMessageReceived
    {
        add { lock (HandlerLock) _logHandlers += value; }
        remove { lock (HandlerLock) _logHandlers -= value; }
    }

    /// <summary>The same messages, raised at once on the thread that logged; handlers must be thread-safe.</summary>
    public static event LogCallback? logMessageReceivedThreaded
    {
        add { lock (HandlerLock) _threadedHandlers += value; }
        remove { lock (HandlerLock) _threadedHandlers -= value; }
    }

    private static LogCallback? _threadedHandlers;
    private static readonly List<(string Message, string Stack, LogType Type)> WorkerLogs = new();
    private static List<(string Message, string Stack, LogType Type)> _workerLogsRaising = new();

    /// <summary>The thread running <see cref="FrameLoop.Run"/>, or -1; messages from others wait for it.</summary>
    internal static int MainThreadId { get; set; } = -1;

    /// <summary>Raised once by the orderly quit, after OnApplicationQuit and before the objects are destroyed.</summary>
    public static event Action? quitting;

    public static RuntimePlatform platform { get; private set; } = RuntimePlatform.Android;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isEditor => platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    /// <summary>The writable data folder: --data-dir, else $MORVA_DATA_DIR, else $XDG_DATA_HOME/morva, else ~/.local/share/morva; created on first use.</summary>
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

    private static volatile bool _quitting;

    /// <summary>True once <see cref="Quit"/> was called; the loop runs the orderly quit at the end of the frame.</summary>
    public static bool isQuitting => _quitting;

    public static int exitCode { get; private set; }

    /// <summary>Sets identity and folders from the command line and the desktop configuration. Main thread, before the first frame.</summary>
    public static void Configure(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        platform = options.Platform;
        _persistentDataPath = options.DataDir is { Length: > 0 } d ? Path.GetFullPath(d) : DefaultDataDir();
        if (options.GameData is { Length: > 0 } g) streamingAssetsPath = Path.GetFullPath(g);
        DeploymentSettingsFile.Folder = options.ConfigDir ?? "";
        var config = AppConfig.Load(options.AppConfig ?? Path.Combine(AppContext.BaseDirectory, AppConfig.FileName));
        productName = config.ProductName;
        version = config.Version;
        identifier = config.BundleId;
        companyName = config.CompanyName;
        commandLineArgs = options.Arguments;
        SystemInfo.ResetDeviceId();
    }

    /// <summary>
    /// Asks for the orderly quit: at the end of the current frame every live behaviour gets
    /// OnApplicationQuit, <see cref="quitting"/> is raised, every object is destroyed, and the loop
    /// ends. Any thread (a signal handler asks this way); the first exit code wins.
    /// </summary>
    public static void Quit(int code = 0)
    {
        if (_quitting) return;
        exitCode = code;
        _quitting = true;
    }

    private static string DefaultDataDir()
    {
        // The same order as the key-value store's own default, so both land in one folder.
        var own = Environment.GetEnvironmentVariable("MORVA_DATA_DIR");
        if (!string.IsNullOrEmpty(own) && Path.IsPathRooted(own)) return own;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "morva");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "morva");
    }

    internal static void RaiseLogMessage(string message, string stackTrace, LogType type)
    {
        LogCallback? threaded;
        lock (HandlerLock) threaded = _threadedHandlers;
        if (threaded is not null) Invoke(threaded, message, stackTrace, type);
        if (MainThreadId >= 0 && Environment.CurrentManagedThreadId != MainThreadId)
        {
            lock (WorkerLogs) WorkerLogs.Add((message, stackTrace, type));
            return;
        }
        LogCallback? handlers;
        lock (HandlerLock) handlers = _logHandlers;
        if (handlers is not null) Invoke(handlers, message, stackTrace, type);
    }

    /// <summary>Raises on the main thread what other threads logged since the last frame.</summary>
    internal static void RaiseWorkerLogs()
    {
        lock (WorkerLogs)
        {
            if (WorkerLogs.Count == 0) return;
            _workerLogsRaising.AddRange(WorkerLogs);
            WorkerLogs.Clear();
        }
        LogCallback? handlers;
        lock (HandlerLock) handlers = _logHandlers;
        if (handlers is not null)
            foreach (var (m, st, t) in _workerLogsRaising) Invoke(handlers, m, st, t);
        _workerLogsRaising.Clear();
    }

    private static void Invoke(LogCallback handlers, string message, string stackTrace, LogType type)
    {
        // A handler that logs again must not recurse without end.
        if (_logDepth > 4) return;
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
        _quitting = false;
        exitCode = 0;
        isFocused = true;
        quitting = null;
    }
}
