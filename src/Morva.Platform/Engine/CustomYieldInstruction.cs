namespace Morva.Engine;

/// <summary>
/// A wait decided by its own test, asked once per frame in the routine step from the next frame
/// on; the routine resumes when <see cref="keepWaiting"/> is false.
/// </summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}
