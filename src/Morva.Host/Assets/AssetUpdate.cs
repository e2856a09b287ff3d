namespace Morva.Host.Assets;

/// <summary>The start-up update: keeps the current resource manifest the loader and the versions read.</summary>
public sealed partial class AssetUpdate
{
    public static AssetUpdate? Instance { get; private set; }

    internal ResConfig? _curResConfig;

    /// <summary>The persistent resource manifest; null until the update has one.</summary>
    public ResConfig? CurResConfig => _curResConfig;

    /// <summary>Makes the process's update object.</summary>
    public static AssetUpdate Create() => Instance = new AssetUpdate();

    internal static void Forget() => Instance = null;
}
