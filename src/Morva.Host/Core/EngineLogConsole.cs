using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>The engine's console: every message also reaches the engine's log-message event.</summary>
public sealed class EngineLogConsole : ILogConsole
{
    public void Log(string text, EngineObject? context) => Debug.Log(text, context);
    public void LogWarning(string text, EngineObject? context) => Debug.LogWarning(text, context);
    public void LogError(string text, EngineObject? context) => Debug.LogError(text, context);
    public void LogException(Exception e, EngineObject? context) => Debug.LogException(e, context);
}
