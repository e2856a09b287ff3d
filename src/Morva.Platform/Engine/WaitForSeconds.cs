namespace Morva.Engine;

/// <summary>Waits the given seconds of scaled time (stands still while the time scale is 0). Resumes in a later frame.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
