namespace Morva.Engine;

/// <summary>Waits the given seconds of unscaled (real) time, whatever the time scale. Resumes in a later frame.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
