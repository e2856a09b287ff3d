using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>The one logger of the host. Placeholder with the final signatures until the logging work lands.</summary>
public static class GameDebug
{
    public const int LEVEL_ERROR = 1;
    public const int LEVEL_LOG = 2;

    public static int logLevel = LEVEL_LOG;

    public static void Log(object? msg, EngineObject? context = null)
    {
        if (logLevel >= LEVEL_LOG) Console.WriteLine(msg?.ToString());
    }

    public static void LogError(string? msg, string? stackTrace = null)
    {
        if (logLevel >= LEVEL_ERROR) Console.Error.WriteLine(msg);
    }

    public static void LogException(Exception e)
    {
        if (logLevel >= LEVEL_ERROR) Console.Error.WriteLine(e.ToString());
    }

    /// <summary>Any thread.</summary>
    public static void LogInMainThread(string msg) => Log(msg);

    /// <summary>Any thread.</summary>
    public static void LogErrorInMainThread(string msg) => LogError(msg);
}
