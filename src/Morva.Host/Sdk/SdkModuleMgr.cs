namespace Morva.Host.Sdk;

/// <summary>
/// The account SDK's module manager. This default holds only the layer its screens use: the SDK
/// layer and the top layer above it. Main thread.
/// </summary>
public sealed class SdkModuleMgr
{
    public const int DefaultSdkLayer = 550505;
    public const int TopLayerOffset = 500;

    private static SdkModuleMgr? _instance;

    public static SdkModuleMgr Instance
    {
        get => _instance ??= new SdkModuleMgr();
        set => _instance = value;
    }

    /// <summary>The layer the account screens open on.</summary>
    public int SdkLayer { get; set; } = DefaultSdkLayer;

    /// <summary>The depth above every account screen.</summary>
    public int SdkTopLayer => SdkLayer + TopLayerOffset;
}
