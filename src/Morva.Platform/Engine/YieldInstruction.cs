namespace Morva.Engine;

/// <summary>Base of the values a routine yields to wait; yielding null waits one frame.</summary>
public abstract class YieldInstruction
{
}
