using Morva.Engine;

namespace Morva.Render;

/// <summary>
/// Stands in for a skinned character mesh: its <see cref="sharedMesh"/> is drawn as it is (no bones),
/// and it is shown and hidden with <see cref="Renderer.enabled"/> like any renderer.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;

    public override Bounds bounds => MeshRenderer.WorldBounds(this, GetMesh());

    internal override Mesh? GetMesh() => sharedMesh is not null && sharedMesh.IsAlive ? sharedMesh : null;
}
