namespace Morva.Engine;

/// <summary>Resumes after this frame's rendering, before its pending destroys.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
