using System.Diagnostics;
using System.Globalization;
using System.Text;
using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>
/// The one logger of the host: the engine console, a rolling ".log" file and an ".err" file under
/// <see cref="LogPath"/>. The console sends and the hook belong to the main thread; worker threads use
/// <see cref="LogInMainThread"/> and <see cref="LogErrorInMainThread"/>. The file writers are used under
/// a lock, so a direct call from another thread cannot interleave lines. No failure of the logger
/// reaches its caller.
/// </summary>
public static partial class GameDebug
{
    public const int LEVEL_ERROR = 1;
    public const int LEVEL_LOG = 2;

    /// <summary>Lines per ".log" file before the next one opens, plus the line written at opening.</summary>
    internal const int LogLinesPerFile = 10000;
    private const int MaxNumberedLogNames = 16;

    public static int logLevel = LEVEL_LOG;
    public static bool writeLog = true;
    public static bool writeError = true;
    public static bool winConsole;

    public static int logCount;

    internal static readonly Queue<string> logQueue = new();
    internal static readonly Queue<string> errorQueue = new();
    private static readonly object _queueLock = new();
    private static readonly object _writeLock = new();

    private static StreamWriter? _logWriter;
    private static StreamWriter? _errorWriter;
    private static string? _logPath;
    private static bool _logPathMade;
    private static Func<DateTime> _clock = () => DateTime.Now;

    [ThreadStatic] private static bool _inHook;

    /// <summary>The engine console the logger sends to.</summary>
    public static ILogConsole Console { get; private set; } = new EngineLogConsole();

    /// <summary>
    /// The log folder: "Log" under the persistent data folder unless redirected. The folder is made the
    /// first time the path is asked for; a folder that cannot be made is tried again at the next ask.
    /// </summary>
    public static string LogPath
    {
        get
        {
            lock (_writeLock)
            {
                var path = LogPathUnlocked();
                if (!_logPathMade) _logPathMade = LogFile.TryCreateFolder(path);
                return path;
            }
        }
    }

    /// <summary>
    /// Replaces the console, the log folder and the local clock that names the files (any left null keeps
    /// its current value). Closes open files so the next line opens one in the new folder. For tests and tools.
    /// </summary>
    public static void Redirect(string? folder = null, ILogConsole? console = null, Func<DateTime>? clock = null)
    {
        lock (_writeLock)
        {
            CloseWriters();
            if (folder is not null)
            {
                _logPath = folder;
                _logPathMade = false;
            }
            if (console is not null) Console = console;
            if (clock is not null) _clock = clock;
        }
    }

    /// <summary>Start-up: hooks the engine's log-message event and sets the level from the settings.</summary>
    public static void Init(bool startLog)
    {
        HookEngine(true);
        logLevel = startLog ? LEVEL_LOG : LEVEL_ERROR;
    }

    public static void SetLogLevel(int level) => logLevel = level;

    /// <summary>Closes both files and leaves the engine's log-message event. Logging afterwards opens new files.</summary>
    public static void Release()
    {
        HookEngine(false);
        lock (_writeLock) CloseWriters();
    }

    public static void Log(object? msg, EngineObject? context = null)
    {
        if (logLevel < LEVEL_LOG) return;
        var text = TextOf(msg) ?? "";
        Safe(() => Console.Log(text, context));
        if (writeLog) WriteLog(text);
        if (winConsole) WinConsole.Log(text);
    }

    /// <summary>The text of a logged value; numbers (and other formattable values) in the invariant culture.</summary>
    internal static string? TextOf(object? msg) =>
        msg is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : msg?.ToString();

    public static void LogError(string? msg, string? stackTrace = null)
    {
        if (logLevel < LEVEL_ERROR) return;
        var text = msg ?? "";
        Safe(() => Console.LogError(text, null));
        if (writeError) WriteError(text, stackTrace);
        if (winConsole) WinConsole.LogError(text);
    }

    public static void LogException(Exception e)
    {
        if (logLevel < LEVEL_ERROR) return;
        Safe(() => Console.LogException(e, null));
        var text = e.ToString();
        if (writeError) WriteError(text, e.StackTrace);
        if (winConsole) WinConsole.LogError(text);
    }

    /// <summary>Any thread: queues a plain message for the next <see cref="CallUpdate"/>; dropped when the level is below LOG now.</summary>
    public static void LogInMainThread(string msg)
    {
        if (logLevel < LEVEL_LOG) return;
        lock (_queueLock) logQueue.Enqueue(msg);
    }

    /// <summary>Any thread: queues an error for the next <see cref="CallUpdate"/>; dropped when the level is below ERROR now.</summary>
    public static void LogErrorInMainThread(string msg)
    {
        if (logLevel < LEVEL_ERROR) return;
        lock (_queueLock) errorQueue.Enqueue(msg);
    }

    /// <summary>
    /// Main thread, once per frame: writes the queued plain messages, then the queued errors, checking
    /// the level again. The lock is held only to take each message out, never while writing.
    /// </summary>
    public static void CallUpdate()
    {
        // Most frames queue nothing: an unlocked look skips both locks, and a line queued meanwhile waits a frame.
        if (logQueue.Count == 0 && errorQueue.Count == 0) return;
        while (TryDequeue(logQueue, out var m)) Log(m);
        while (TryDequeue(errorQueue, out var m)) LogError(m);
    }

    private static bool TryDequeue(Queue<string> q, out string msg)
    {
        lock (_queueLock) return q.TryDequeue(out msg!);
    }

    /// <summary>Writes the current call stack to the console, outermost caller first.</summary>
    public static void LogStackTrack()
    {
        var sb = new StringBuilder();
        foreach (var frame in new StackTrace().GetFrames())
        {
            var m = frame.GetMethod();
            sb.Insert(0, (m?.DeclaringType?.Name ?? "") + ":" + (m?.Name ?? "") + "\n");
        }
        sb.Insert(0, "-------LogStackTrack--------\n");
        var text = sb.ToString();
        Safe(() => Console.Log(text, null));
    }

    /// <summary>
    /// The engine log hook. Errors and exceptions (ours included, since we send them to the console too)
    /// become a ".log" line and an ".err" entry with the engine's stack; anything the hook itself sends
    /// while it runs is not handled again.
    /// </summary>
    internal static void OnEngineMessage(string? msg, string? stackTrace, bool isErrorOrException)
    {
        if (_inHook) return;
        if (string.IsNullOrEmpty(msg) || !isErrorOrException) return;
        _inHook = true;
        try
        {
            if (winConsole) WinConsole.LogError(msg);
            Log(msg);
            LogError(msg, stackTrace);
        }
        finally
        {
            _inHook = false;
        }
    }

    internal static void WriteLog(string text)
    {
        lock (_writeLock)
        {
            logCount++;
            if (_logWriter is null || logCount > LogLinesPerFile)
            {
                bool full = _logWriter is not null;
                LogFile.Close(ref _logWriter);
                _logWriter = CreateLogWriter(full);
                logCount = 0;
            }
            if (_logWriter is null) return;
            if (!LogFile.TryWrite(_logWriter, text + "\n")) LogFile.Close(ref _logWriter);
        }
    }

    internal static void WriteError(string msg, string? stackTrace)
    {
        lock (_writeLock)
        {
            _errorWriter ??= CreateErrorWriter();
            if (_errorWriter is null) return;
            var entry = new StringBuilder(msg).Append('\n');
            if (!string.IsNullOrEmpty(stackTrace)) entry.Append(stackTrace).Append('\n');
            entry.Append('\n');
            if (!LogFile.TryWrite(_errorWriter, entry.ToString())) LogFile.Close(ref _errorWriter);
        }
    }

    /// <summary>
    /// Opens the next ".log" file. After a full file (<paramref name="afterFullFile"/>) only a name not yet taken
    /// will do, so a roll-over within the same second never appends to the file it just left.
    /// </summary>
    internal static StreamWriter? CreateLogWriter(bool afterFullFile = false)
    {
        var folder = LogPathUnlocked();
        var mode = afterFullFile ? FileMode.CreateNew : FileMode.Append;
        var w = LogFile.TryOpen(string.Format(CultureInfo.InvariantCulture, "{0}/{1}.log", folder, Stamp("yyyyMMdd_HHmmss")), mode);
        for (int n = 1; w is null && n <= MaxNumberedLogNames; n++)
        {
            w = LogFile.TryOpen(string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}.log", folder, Stamp("yyyyMMdd_HHmmss"), n), mode);
        }
        return w;
    }

    internal static StreamWriter? CreateErrorWriter() =>
        LogFile.TryOpen(string.Format(CultureInfo.InvariantCulture, "{0}/{1}.err", LogPathUnlocked(), Stamp("yyyyMMdd_HH")), FileMode.Append);

    private static string LogPathUnlocked() => _logPath ??= Path.Combine(Assets.GameResPath.persistentDataPath, "Log");

    private static string Stamp(string format) => _clock().ToString(format, CultureInfo.InvariantCulture);

    private static void CloseWriters()
    {
        LogFile.Close(ref _logWriter);
        LogFile.Close(ref _errorWriter);
        logCount = 0;
    }

    // A console that throws must not break the caller's logging.
    private static void Safe(Action send)
    {
        try
        {
            send();
        }
        catch (Exception)
        {
        }
    }
}
