namespace Morva.Engine;

/// <summary>
/// The names of the 32 layers: the engine's built-in ones, and any a project names with <see cref="SetLayerName"/>.
/// Main thread.
/// </summary>
public static class LayerMask
{
    private static readonly string[] Names = CreateNames();

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string layerName) => Array.IndexOf(Names, layerName ?? "");

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
            if (NameToLayer(name) is >= 0 and var layer) mask |= 1 << layer;
        return mask;
    }

    /// <summary>Names a layer for the project (as its settings would).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        Names[layer] = name ?? "";
    }

    private static string[] CreateNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
