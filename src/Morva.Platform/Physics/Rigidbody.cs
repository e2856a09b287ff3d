using Morva.Engine;

namespace Morva.Engine;

/// <summary>Marks the object that answers for the colliders below it in ray casts; no simulation runs here.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic = true;

    public bool useGravity;
}
