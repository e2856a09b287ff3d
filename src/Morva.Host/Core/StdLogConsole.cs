using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>Console of last resort: plain lines to stdout, warnings and errors to stderr.</summary>
public sealed class StdLogConsole : ILogConsole
{
    /// <summary>Drops plain messages when set (the desktop filter of <see cref="CSGameDebuger.HookVexilLog"/>).</summary>
    public bool WarningsAndAbove { get; set; }

    public void Log(string text, EngineObject? context)
    {
        if (!WarningsAndAbove) System.Console.Out.WriteLine(text);
    }

    public void LogWarning(string text, EngineObject? context) => System.Console.Error.WriteLine("Warning: " + text);
    public void LogError(string text, EngineObject? context) => System.Console.Error.WriteLine("Error: " + text);
    public void LogException(Exception e, EngineObject? context) => System.Console.Error.WriteLine("Exception: " + e);
}
