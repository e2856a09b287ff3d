namespace Morva.Host.UI;

/// <summary>The UI layers; a layer's base panel depth is its value times 10.</summary>
public enum UILayerType
{
    Invalid = -100,
    JOYSTICK = -20,
    HudLayer = -10,
    BaseModule = 0,
    BarrageLayer = 3,
    SceneChange = 10,
    ChatModule = 20,
    DefaultModule = 550501,
    SubModule = 550540,
    ThreeModule = 550550,
    FourModule = 550560,
    FiveModule = 550570,
    Dialogue = 550600,
    ItemTip = 550610,
    Guide = 550620,
    FloatTip = 550630,
    FadeInOut = 550640,
    LockScreen = 550650,
    TopDialogue = 550660,
    TopLockScreen = 550670,
    QRCodeScan = 550680,
    WebScreen = 550710,
}

/// <summary>The UI's play mode; the return stack acts from <see cref="GAME"/> up.</summary>
public enum UIMode
{
    NULL = 0,
    LOGIN = 1,
    GAME = 2,
    BATTLE = 3,
    STORY = 4,
    MARRY = 5,
}

/// <summary>Which modules are main screens (they hide what lies below) and which are sub screens.</summary>
public static class UIModuleDefinition
{
    public enum ModuleType
    {
        None = 0,
        MainModule = 1,
        SubModule = 2,
    }

    private static readonly Dictionary<string, ModuleType> _moduleDict = new(StringComparer.Ordinal)
    {
        ["TestSdkView"] = ModuleType.SubModule,
    };

    /// <summary>The table's type; otherwise main for layers 550501 to 550539, else sub.</summary>
    public static ModuleType GetUIModuleType(string moduleName, UILayerType layerType)
    {
        if (_moduleDict.TryGetValue(moduleName, out var type)) return type;
        int v = (int)layerType;
        return v is >= 550501 and <= 550539 ? ModuleType.MainModule : ModuleType.SubModule;
    }

    public static bool IsMainModule(string moduleName) =>
        _moduleDict.TryGetValue(moduleName, out var type) && type == ModuleType.MainModule;
}
