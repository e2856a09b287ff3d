namespace Morva.Engine;

/// <summary>Kind of a message on the application's log-message event.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
