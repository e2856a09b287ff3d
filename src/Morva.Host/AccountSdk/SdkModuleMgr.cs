using Morva.Engine;

namespace Morva.Host.AccountSdk;

/// <summary>
/// The account SDK's screen stack. This default holds only the depths its screens use: the base depth,
/// read from the game bridge once and cached, and the top depth above it. Main thread.
/// </summary>
public sealed class SdkModuleMgr
{
    public const int TopLayerOffset = 500;

    private int _layer;

    public static SdkModuleMgr Instance { get; } = new();

    /// <summary>The base depth of the SDK screens; read from the bridge at the first use, then kept.</summary>
    public int SdkAcountLayer
    {
        get
        {
            if (_layer == 0) _layer = SdkLoginMessage.Instance.GetLayer();
            return _layer;
        }
    }

    /// <summary>The depth offset of the SDK's tips, above every SDK screen.</summary>
    public int SdkTopLayer => SdkAcountLayer + TopLayerOffset;

    /// <summary>Builds the SDK root under <paramref name="root"/> once; the default builds nothing.</summary>
    public void InitRoot(Transform? root) { }

    /// <summary>Opens the screen <paramref name="name"/> and returns its root object; the default opens nothing.</summary>
    public GameObject? OpenModule(string name) => null;

    public bool IsModuleOpen(string name) => false;

    /// <summary>Whether any SDK screen is open.</summary>
    public bool HashModuleShow() => false;

    public void CloseModule(string moduleName) { }

    public void CloseModuleSlow(string name) { }

    /// <summary>Closes every SDK screen at once.</summary>
    public void ClearModule() { }
}
