using System.Diagnostics;

namespace Morva.Host.Core;

/// <summary>Stand-in for the engine's time since start until the engine's clock is wired.</summary>
internal static class EngineClock
{
    private static readonly long _start = Stopwatch.GetTimestamp();

    public static float RealtimeSinceStartup => (float)Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
