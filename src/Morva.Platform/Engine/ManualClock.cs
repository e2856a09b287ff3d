namespace Morva.Engine;

/// <summary>A clock that moves only when told, so tests step frames with exact times. Thread-safe.</summary>
public sealed class ManualClock : IFrameClock
{
    private long _ticks;

    /// <summary>Seconds since the clock was made, as advanced so far.</summary>
    public double Seconds => TimeSpan.FromTicks(Interlocked.Read(ref _ticks)).TotalSeconds;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock never goes back");
        Interlocked.Add(ref _ticks, TimeSpan.FromSeconds(seconds).Ticks);
    }
}
