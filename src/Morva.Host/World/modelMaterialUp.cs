using Morva.Engine;

namespace Morva.Host.World;

/// <summary>A component the scripts call on models; the colour change it names does nothing.</summary>
public sealed class modelMaterialUp : Behaviour
{
    public void ChageColor(string? color) { }
}
