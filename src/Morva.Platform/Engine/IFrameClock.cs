namespace Morva.Engine;

/// <summary>The real-time source of the frame loop: seconds since some fixed start, never decreasing.</summary>
public interface IFrameClock
{
    double Seconds { get; }
}
