using Morva.Engine;

namespace Morva.Render;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>The mesh, created empty on first read when there is none.</summary>
    public Mesh mesh { get => sharedMesh ??= new Mesh(); set => sharedMesh = value; }
}
