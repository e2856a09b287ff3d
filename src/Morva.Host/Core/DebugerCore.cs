using System.Globalization;
using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>The seven switches of a colour-tagged console helper (six flags and a player id).</summary>
public sealed class DebugerSwitches
{
    public bool debugIsOn;
    public bool DebugForExit;
    public bool DebugForLogout;
    public bool DebugForDisconnect;
    public bool Release;
    public long Debug_PlayerId;
    public bool openDebugLogOrange;

    public void CopyFrom(DebugerSwitches o)
    {
        debugIsOn = o.debugIsOn;
        DebugForExit = o.DebugForExit;
        DebugForLogout = o.DebugForLogout;
        DebugForDisconnect = o.DebugForDisconnect;
        Release = o.Release;
        Debug_PlayerId = o.Debug_PlayerId;
        openDebugLogOrange = o.openDebugLogOrange;
    }
}

/// <summary>
/// What <see cref="GameDebuger"/> and <see cref="CSGameDebuger"/> share: console messages only, no
/// level check, no files (the engine hook picks the errors up).
/// </summary>
internal static class DebugerCore
{
    public static void Log(DebugerSwitches s, object? message, string? color)
    {
        if (s.Release && !s.debugIsOn) return;
        var text = GameDebug.TextOf(message) ?? "Null";
        if (!string.IsNullOrEmpty(color)) text = "<color=" + color + ">" + text + "</color>";
        GameDebug.Console.Log(text, null);
    }

    public static void LogError(object? msg, EngineObject? context) => GameDebug.Console.LogError(GameDebug.TextOf(msg) ?? "Null", context);

    public static void LogWarning(object? msg, EngineObject? context) => GameDebug.Console.LogWarning(GameDebug.TextOf(msg) ?? "Null", context);

    public static void LogException(Exception e, EngineObject? context) => GameDebug.Console.LogException(e, context);

    public static void Tagged(string color, string s) =>
        GameDebug.Console.LogError(string.Format(CultureInfo.InvariantCulture, "<color={0}> ## {1} ## </color>", color, s), null);
}
