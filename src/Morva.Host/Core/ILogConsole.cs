using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>
/// The engine console as the logger sees it: four kinds of message with an optional context object.
/// The engine's own console raises its log-message event for each; tests put a recorder here.
/// </summary>
public interface ILogConsole
{
    void Log(string text, EngineObject? context);
    void LogWarning(string text, EngineObject? context);
    void LogError(string text, EngineObject? context);
    void LogException(Exception e, EngineObject? context);
}
