/*
 * Sends console messages wrapped in colour tags, gated by one shared set of switches. The
 * properties read and write that set, the logging methods pass through DebugerCore to
 * GameDebug.Console, and UpdateSetting overwrites all the switches from CSGameDebuger. That is a
 * copy of values, so later changes there show here only after another UpdateSetting.
 */
using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>Colour-tagged console messages for the exit service, the SDK screens and the UI framework.</summary>
public static class GameDebuger
{
    /// <summary>
    /// The reference is fixed but its fields are mutable, so a change made here is seen at once
    /// through the properties below.
    /// </summary>
    public static readonly DebugerSwitches Switches = new();

    public static bool debugIsOn { get => Switches.debugIsOn; set => Switches.debugIsOn = value; }
    public static bool DebugForExit { get => Switches.DebugForExit; set => Switches.DebugForExit = value; }
    public static bool DebugForLogout { get => Switches.DebugForLogout; set => Switches.DebugForLogout = value; }
    public static bool DebugForDisconnect { get => Switches.DebugForDisconnect; set => Switches.DebugForDisconnect = value; }
    public static bool Release { get => Switches.Release; set => Switches.Release = value; }
    public static long Debug_PlayerId { get => Switches.Debug_PlayerId; set => Switches.Debug_PlayerId = value; }
    public static bool openDebugLogOrange { get => Switches.openDebugLogOrange; set => Switches.openDebugLogOrange = value; }

    /// <summary>
    /// Silent only when Release is on and debugIsOn is off. A null message prints "Null", and a
    /// null or empty color leaves out the tag.
    /// </summary>
    public static void Log(object? message, string? color = null) => DebugerCore.Log(Switches, message, color);
    /// <summary>
    /// Errors, warnings and exceptions skip the Release check that can silence Log.
    /// </summary>
    public static void LogError(object? msg, EngineObject? context = null) => DebugerCore.LogError(msg, context);
    public static void LogWarning(object? msg, EngineObject? context = null) => DebugerCore.LogWarning(msg, context);
    public static void LogException(Exception e, EngineObject? context = null) => DebugerCore.LogException(e, context);
    public static void LogBattleInfo(object? message) => Log(message, "orange");

    /// <summary>Writes the fixed text "SendExceptionForJS"; the argument is not used.</summary>
    public static void SendExceptionForJS(string? log) => GameDebug.Console.Log("SendExceptionForJS", null);

    public static void OrangeLog(string? s) { }

    public static void OrangeDebugLog(string? s)
    {
        if (openDebugLogOrange) DebugerCore.Tagged("orange", s ?? "");
    }

    /// <summary>
    /// Shares the orange switch, and like the other tagged methods it reaches the console as an
    /// error, not a plain message.
    /// </summary>
    public static void AquaDebugLog(string? s)
    {
        if (openDebugLogOrange) DebugerCore.Tagged("aqua", s ?? "");
    }

    /// <summary>
    /// Passing true for b prints even while the switch is off.
    /// </summary>
    public static void YellowDebugLog(string? s, bool b)
    {
        if (openDebugLogOrange || b) DebugerCore.Tagged("yellow", s ?? "");
    }

    /// <summary>Copies the switches of <see cref="CSGameDebuger"/>.</summary>
    public static void UpdateSetting() => Switches.CopyFrom(CSGameDebuger.Switches);
}
