using Morva.Render;

namespace Morva.Host.World;

/// <summary>Shader lookup by name for the scripts and the UI. Main thread.</summary>
public static class ShaderHelper
{
    /// <summary>The engine's shader of that name, or null for a name no shader has.</summary>
    public static Shader? Find(string name) => Shader.Find(name);
}
