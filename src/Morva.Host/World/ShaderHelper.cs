using Morva.Host.Assets;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>Shader lookup by name for the scripts and the UI. Main thread.</summary>
public static class ShaderHelper
{
    /// <summary>A shader loaded with the common assets, else the engine's shader of that name; null for a name no shader has.</summary>
    public static Shader? Find(string name) => AssetManager.Instance is { } assets ? assets.FindShader(name) : Shader.Find(name);
}
