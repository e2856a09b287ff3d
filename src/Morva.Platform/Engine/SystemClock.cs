/*
 * Counts seconds from each instance's own construction, so readings from different instances don't
 * compare.
 */
using System.Diagnostics;

namespace Morva.Engine;

/// <summary>The monotonic system clock.</summary>
public sealed class SystemClock : IFrameClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
