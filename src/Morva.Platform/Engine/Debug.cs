using System.Diagnostics;

namespace Morva.Engine;

/// <summary>
/// The engine console. Every message is written to the process's standard output (plain
/// messages) or standard error (the rest) and raised on <see cref="Application.logMessageReceived"/>.
/// Callable from any thread; the event is raised on the calling thread, so handlers that touch
/// main-thread state must queue.
/// </summary>
public static class Debug
{
    private static readonly object ConsoleLock = new();

    /// <summary>
    /// Least severe kind that still passes: Log lets everything through, Warning drops plain
    /// messages, Error keeps errors only. Exceptions always pass.
    /// </summary>
    public static LogType filterLogType { get; set; } = LogType.Log;

    /// <summary>Whether messages are also written to standard output and standard error.</summary>
    public static bool writeToConsole { get; set; } = true;

    public static void Log(object? message, EngineObject? context = null) => Write(LogType.Log, message, null);

    public static void LogWarning(object? message, EngineObject? context = null) => Write(LogType.Warning, message, null);

    public static void LogError(object? message, EngineObject? context = null) => Write(LogType.Error, message, null);

    public static void LogAssertion(object? message, EngineObject? context = null) => Write(LogType.Assert, message, null);

    public static void LogException(Exception exception, EngineObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "");
    }

    /// <summary>Logs an assertion failure when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", null);
    }

    /// <summary>A message of the given kind with an explicit stack trace (the engine's own reports use it).</summary>
    public static void LogMessage(LogType type, string message, string stackTrace) => Write(type, message, stackTrace);

    private static void Write(LogType type, object? message, string? stackTrace)
    {
        if (!Passes(type)) return;
        string text = message?.ToString() ?? "Null";
        stackTrace ??= type is LogType.Error or LogType.Assert or LogType.Warning ? CallerStack() : "";
        if (writeToConsole)
        {
            lock (ConsoleLock)
            {
                var writer = type == LogType.Log ? Console.Out : Console.Error;
                writer.WriteLine(type == LogType.Log ? text : Prefix(type) + text);
                if (type == LogType.Exception && stackTrace.Length > 0) writer.WriteLine(stackTrace);
            }
        }
        Application.RaiseLogMessage(text, stackTrace, type);
    }

    private static bool Passes(LogType type) => type == LogType.Exception || (int)type <= (int)filterLogType;

    private static string Prefix(LogType type) => type switch
    {
        LogType.Warning => "warning: ",
        LogType.Assert => "assert: ",
        LogType.Error => "error: ",
        _ => "exception: ",
    };

    private static string CallerStack()
    {
        // Skip the console's own frames so the trace starts at the caller.
        var trace = new StackTrace(3, false);
        return trace.ToString();
    }
}
