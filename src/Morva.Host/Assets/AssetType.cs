/*
 * Classifies asset names by suffix alone, with one shared suffix test behind both the type lookup
 * and the separate shader and animation checks.
 */
using Morva.Audio;
using Morva.Engine;
using Morva.Render;

namespace Morva.Host.Assets;

/// <summary>The engine type of an asset by its name's ending (case is not significant).</summary>
public static class AssetType
{
    public static Type GetAssetType(string? name)
    {
        if (string.IsNullOrEmpty(name)) return typeof(EngineObject);
        if (Ends(name, ".prefab")) return typeof(GameObject);
        if (Ends(name, ".png") || Ends(name, ".jpg") || Ends(name, ".tga")) return typeof(Texture);
        if (Ends(name, ".ogg") || Ends(name, ".mp3") || Ends(name, ".wav")) return typeof(AudioClip);
        if (Ends(name, ".bytes") || Ends(name, ".json") || Ends(name, ".txt")) return typeof(TextAsset);
        // Names ending in ".shader" or ".anim" also land here, so the returned type cannot tell
        // them apart.
        return typeof(EngineObject);
    }

    public static bool IsShaderFile(string name) => Ends(name, ".shader");

    public static bool IsAnimFile(string name) => Ends(name, ".anim");

    /// <summary>
    /// Ordinal comparison ignores the current culture, so "RUN.ANIM" matches ".anim" even under
    /// Turkish casing rules.
    /// </summary>
    private static bool Ends(string name, string ending) => name.EndsWith(ending, StringComparison.OrdinalIgnoreCase);
}
