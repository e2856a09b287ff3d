namespace Morva.Engine;

/// <summary>Handler of <see cref="Application.logMessageReceived"/>.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);
