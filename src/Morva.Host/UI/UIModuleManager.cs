using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Widgets;
using ModuleEntry = Morva.Host.Core.Tuple<string, Morva.Engine.GameObject>;

namespace Morva.Host.UI;

/// <summary>
/// Opens, shows, hides and closes the host's screen modules by name on a <see cref="UILayerType"/>,
/// stacks the panel depths of each layer's active modules upward from the layer's base depth, adds
/// the optional click-catching mask, and runs the return stack and the module pool on every step.
/// A module is found only on the layer it was last opened on. Main thread.
/// </summary>
public sealed partial class UIModuleManager
{
    public const string BgMaskPath = "UI/SdkAcccountPrefabs/BaseUI/ModuleBgBoxCollider.prefab";
    public const string LoginModuleName = "UI/Login/LoginViewNull.prefab";
    public const int BgMaskDepth = -1;
    public const int BgMaskMargin = 10;
    public const float BgMaskCloseGuard = 0.3f;

    private static readonly UIModuleManager instance = new();
    private static readonly Dictionary<string, UILayerType> uiInfoDic = new(StringComparer.Ordinal);

    private readonly Dictionary<UILayerType, List<ModuleEntry>> _moduleCacheDic = new();
    private readonly Dictionary<string, int> _layerCacheDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _moduleChildCacheDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<IViewController?>?> _openEventDic = new(StringComparer.Ordinal);
    private readonly List<string> _fadeOutModuleCache = new();
    private float _bgMaskCloseCreateTime;

    public static readonly HashSet<string> BaseViewSet = new(StringComparer.Ordinal)
    {
        "MainUIView", "GMTestView", "BattleDemoView", "BarrageLayer", "BattleView",
    };

    /// <summary>Loads a module's template by its name; the UI resource group by default.</summary>
    public static Func<string, GameObject?> ModuleTemplateLoader { get; set; } = DefaultModuleTemplate;

    /// <summary>Loads the mask template; the bundles first, then the packaged copy.</summary>
    public static Func<string, GameObject?> MaskTemplateLoader { get; set; } = DefaultMaskTemplate;

    private static FrameLoop? _loop;

    /// <summary>
    /// The manager. The first use in a new engine run starts it empty, its remembered layers and
    /// template loaders included, since the old run's scene is gone.
    /// </summary>
    public static UIModuleManager Instance
    {
        get
        {
            var loop = FrameLoop.Current;
            if (!ReferenceEquals(loop, _loop))
            {
                _loop = loop;
                instance.ResetForNewRun();
            }
            return instance;
        }
    }

    private static GameObject? DefaultModuleTemplate(string name) => ResourcePoolManager.Instance?.LoadUI(name);

    private static GameObject? DefaultMaskTemplate(string path) => DialogTemplates.Load(path);

    private void ResetForNewRun()
    {
        uiInfoDic.Clear();
        _moduleCacheDic.Clear();
        _layerCacheDic.Clear();
        _moduleChildCacheDic.Clear();
        _openEventDic.Clear();
        _returnModuleList.Clear();
        _bgMaskCloseCreateTime = 0f;
        ModuleTemplateLoader = DefaultModuleTemplate;
        MaskTemplateLoader = DefaultMaskTemplate;
    }

    private static UILayerType GetLayerTypeByModuleName(string? moduleName) =>
        moduleName is not null && uiInfoDic.TryGetValue(moduleName, out var layer) ? layer : UILayerType.Invalid;

    /// <summary>The layer a module was last opened on; <see cref="UILayerType.Invalid"/> when none.</summary>
    public static UILayerType GetRememberedLayer(string? moduleName) => GetLayerTypeByModuleName(moduleName);

    private List<ModuleEntry>? LayerList(UILayerType layer) => _moduleCacheDic.TryGetValue(layer, out var list) ? list : null;

    // Runs a query on the list of the module's remembered layer; an exception is logged and swallowed.
    private T UpdateModuleCache<T>(string? moduleName, Func<List<ModuleEntry>?, UILayerType, T> query, T fallback)
    {
        try
        {
            var layer = GetLayerTypeByModuleName(moduleName);
            return query(LayerList(layer), layer);
        }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            return fallback;
        }
    }

    private static int IndexOf(List<ModuleEntry>? list, string name)
    {
        if (list is null) return -1;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].p1, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public bool IsModuleCacheContainsModule(string? moduleName) =>
        moduleName is not null && UpdateModuleCache(moduleName, (list, _) => IndexOf(list, moduleName) >= 0, false);

    public GameObject? GetModuleByName(string? moduleName)
    {
        if (moduleName is null) return null;
        var go = UpdateModuleCache(moduleName, (list, _) => IndexOf(list, moduleName) is var i and >= 0 ? list![i].p2 : null, null);
        return go == null ? null : go;
    }

    public bool IsModuleOpened(string? moduleName) => GetModuleByName(moduleName) is { } go && go.activeSelf;

    public T? GetModuleController<T>(string? moduleName) where T : class => GetModuleByName(moduleName)?.GetComponent<T>();

    private void AddModuleToCacheDic(string moduleName, GameObject module) =>
        UpdateModuleCache(moduleName, (list, layer) =>
        {
            var entry = Core.Tuple.Create(moduleName, module);
            if (list is not null)
            {
                int i = IndexOf(list, moduleName);
                if (i >= 0) list[i] = entry;
                else list.Add(entry);
            }
            else if (layer != UILayerType.Invalid)
            {
                _moduleCacheDic[layer] = new List<ModuleEntry> { entry };
            }
            return true;
        }, false);

    private void RemoveElementFromModuleCache(string moduleName) =>
        UpdateModuleCache(moduleName, (list, _) =>
        {
            int i = IndexOf(list, moduleName);
            if (i >= 0) list!.RemoveAt(i);
            return true;
        }, false);

    /// <summary>The depth the next module of the layer opens at: the base depth for an empty layer, else one above the last live module's highest panel, never below the base.</summary>
    public int GetCurDepthByLayerType(UILayerType layerType)
    {
        int origin = LayerManager.GetOriginDepthByLayerType(layerType);
        var list = LayerList(layerType);
        if (list is null) return origin;
        // Modules destroyed behind the manager's back take no room.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var go = list[i].p2;
            if (go == null) continue;
            return Math.Max(origin, UIHelper.GetMaxDepthWithPanelAndWidget(go) + 1);
        }
        return origin;
    }

    private static IViewController? GetViewController(GameObject? module) =>
        module == null ? null : module.GetComponent<IViewController>();

    private static int CurrentDepth(GameObject? module) =>
        UITools.FirstActivePanel(module) is { } p ? p.depth : int.MinValue;

    /// <summary>Stacks the layer's active modules from its base depth up, in the order of their current depths.</summary>
    private void AdjustLayerDepth(UILayerType layer)
    {
        var list = LayerList(layer);
        if (list is null) return;
        var sorted = list.Select((e, i) => (e, i, d: CurrentDepth(e.p2)))
            .OrderBy(x => x.d).ThenBy(x => x.i).Select(x => x.e).ToList();
        list.Clear();
        list.AddRange(sorted);
        int next = LayerManager.GetOriginDepthByLayerType(layer);
        foreach (var entry in sorted)
        {
            var go = entry.p2;
            if (go == null || !go.activeSelf) continue;
            GameObjectExt.ResetPanelsDepth(go, next);
            next = UIHelper.GetMaxDepthWithPanelAndWidget(go) + 1;
        }
    }
}
