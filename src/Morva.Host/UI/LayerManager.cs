using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.UI;

/// <summary>The component on "GameRoot" that owns the UI root view and the UI mode. Main thread.</summary>
public sealed class LayerManager : Behaviour
{
    private static GameRoot? _root;
    private static LayerManager? _instance;

    public GameObject? SceneEffect;
    public const float BaseScreenScale = 1.3333334f;
    public const float AdjustScale = 0.97f;

    [NonSerialized] private UIMode _uiMode = UIMode.NULL;

    public event Action<UIMode>? OnChangeUIMode;

    public static LayerManager? Instance => _instance == null ? null : _instance;

    /// <summary>The root view; null until a manager was made.</summary>
    public static GameRoot? Root => _root;

    public UIMode CurUIMode => _uiMode;

    protected override void Awake()
    {
        _instance = this;
        _root = new GameRoot();
        _root.Setup(transform);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        _root = null;
    }

    /// <summary>Stores the mode and tells the listeners, unless it is the current one and no switch is forced.</summary>
    public void SwitchLayerMode(UIMode mode, bool forceSwitch)
    {
        if (mode == _uiMode && !forceSwitch) return;
        _uiMode = mode;
        OnChangeUIMode?.Invoke(mode);
    }

    public static int GetOriginDepthByLayerType(UILayerType layerType) => (int)layerType * 10;

    public static UILayerType GetLayerTypeByDepth(int depth) => UILayerType.DefaultModule;

    public void LockUICamera(bool isLock) { }

    private void AdjustCameraPosition(bool isAdjust) { }

    public void SetUIModuleRootActive(bool active) { }

    public void ClearBattleUIHUDPanel() { }

    protected override void OnApplicationPause(bool paused) =>
        GameDebuger.Log("LayerManager OnApplicationPause " + (paused ? "True" : "False"));
}
