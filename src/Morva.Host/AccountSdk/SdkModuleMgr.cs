using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

/// <summary>
/// The account SDK's screen stack: opens screens by template path into their area of the SDK root,
/// stacks each screen's panels above the newest open one (the first above the base depth), slides
/// screens in and out and closes them. Only one area holds screens at a time; closing destroys a
/// screen. Main thread.
/// </summary>
public sealed partial class SdkModuleMgr
{
    public const int TopLayerOffset = 500;
    public const float SlideSeconds = 0.5f;

    private SdkModuleType.ModuleType _curModuleType = SdkModuleType.ModuleType.SmallArea;
    private int _layer;
    private readonly ModuleCache _moduleCache = new();

    public static SdkModuleMgr Instance { get; } = new();

    static SdkModuleMgr() => RunState.Join(static () => Instance.ResetRun());

    private void ResetRun()
    {
        _moduleCache.Clear();
        _curModuleType = SdkModuleType.ModuleType.SmallArea;
        _layer = 0;
    }

    /// <summary>The base depth of the SDK screens: read from the bridge at the first use, then kept.</summary>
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

    internal SdkModuleType.ModuleType CurModuleType => _curModuleType;

    /// <summary>The open screens' paths, oldest first.</summary>
    public IReadOnlyList<string> OpenNames => _moduleCache.NameList;

    /// <summary>Builds the SDK root, its toolbar and both tips under <paramref name="root"/>, once per run.</summary>
    public void InitRoot(Transform? root)
    {
        if (SdkBaseController.Instance != null) return;
        GameDebuger.Log("ResourceManager.Load() SdkBaseView.NAME:" + SdkBaseView.NAME);
        var template = SdkTemplates.Load(SdkBaseView.NAME);
        if (template == null || root == null) return;
        template.SetActive(true);
        var go = UITools.AddChild(root.gameObject, template);
        if (go == null) return;
        go.SetActive(true);
        if (go.GetComponent<UIPanel>() == null) go.AddComponent<UIPanel>();
        UITools.AdjustDepth(go, SdkAcountLayer);
        SdkBaseController.Setup(go);
        SdkLoadingTipController.Setup(go);
        SdkNotifyTipController.Setup(go);
    }

    /// <summary>
    /// The screen's root object: the open one (the screens above it closed at once), else a new one
    /// over the newest screen of its area. Null when the template or the root is missing.
    /// </summary>
    public GameObject? OpenModule(string name)
    {
        var type = SdkModuleType.GetModuleType(name);
        if (type != _curModuleType) ClearModule();
        _curModuleType = type;
        if (_moduleCache.GetModule(name) is { } open)
        {
            CloseTopperModule(name);
            return open;
        }
        var parent = type == SdkModuleType.ModuleType.BigArea ? SdkBaseController.BigAreaGo : SdkBaseController.SmallAreaGo;
        var template = SdkTemplates.Load(name);
        if (template == null || parent == null)
        {
            CheckBgColliderShow();
            return null;
        }
        template.SetActive(true);
        var go = UITools.AddChild(parent, template);
        if (go == null) return null;
        go.SetActive(true);
        if (go.GetComponent<UIPanel>() == null) go.AddComponent<UIPanel>();
        int n = _moduleCache.GetNextLayer();
        UITools.AdjustDepth(go, n);
        _moduleCache.Add(name, go);
        if (n != SdkAcountLayer) MoveIn(go, type);
        CheckBgColliderShow();
        return go;
    }

    public bool IsModuleOpen(string name) => _moduleCache.GetModule(name) != null;

    /// <summary>The open screen's root object, or null; the stack is left as it is.</summary>
    public GameObject? GetModule(string name) => _moduleCache.GetModule(name);

    public bool HashModuleShow() => _moduleCache.ModuleCount > 0;

    /// <summary>Sets the area; the open screens close when it changes. Nothing calls it.</summary>
    public void SetCurModuleType(SdkModuleType.ModuleType type)
    {
        if (type == _curModuleType) return;
        ClearModule();
        _curModuleType = type;
    }

    /// <summary>Closes the screen at once (its controller disposed, its object destroyed); the blocker follows in every case.</summary>
    public void CloseModule(string moduleName)
    {
        if (_moduleCache.NameList.Contains(moduleName))
        {
            var module = _moduleCache.GetModule(moduleName);
            var controller = GetViewController(module);
            _moduleCache.Remove(moduleName);
            controller?.Dispose();
            DestroyModule(module, true);
        }
        CheckBgColliderShow();
    }

    public void CloseModule(GameObject? module)
    {
        var name = _moduleCache.GetModuleName(module);
        if (name.Length == 0)
        {
            CheckBgColliderShow();
            return;
        }
        CloseModule(name);
    }

    /// <summary>Slides the screen out and closes it when the slide ends; the only open screen closes at once.</summary>
    public void CloseModuleSlow(string name)
    {
        if (_moduleCache.GetModule(name) is not { } go) return;
        if (_moduleCache.ModuleCount == 1)
        {
            CloseModule(name);
            return;
        }
        MoveOut(go, SdkModuleType.GetModuleType(name));
    }

    /// <summary>Closes every screen at once, oldest first.</summary>
    public void ClearModule()
    {
        foreach (var name in _moduleCache.NameList.ToArray()) CloseModule(name);
    }

    private void CloseTopperModule(string moduleName)
    {
        var names = _moduleCache.NameList;
        int at = -1;
        for (int i = 0; i < names.Count; i++) if (names[i] == moduleName) at = i;
        if (at < 0) return;
        for (int i = names.Count - 1; i > at; i--) CloseModule(names[i]);
    }

    private static void MoveIn(GameObject module, SdkModuleType.ModuleType type)
    {
        bool big = type == SdkModuleType.ModuleType.BigArea;
        module.transform.position = big ? SdkBaseController.BigAreaHidePos : SdkBaseController.SmallAreaHidePos;
        TweenPosition.Begin(module, SlideSeconds, big ? SdkBaseController.BigAreaPos : SdkBaseController.SmallAreaPos, true).method = UITweener.Method.Linear;
    }

    private void MoveOut(GameObject module, SdkModuleType.ModuleType type)
    {
        var hide = type == SdkModuleType.ModuleType.BigArea ? SdkBaseController.BigAreaHidePos : SdkBaseController.SmallAreaHidePos;
        var tween = TweenPosition.Begin(module, SlideSeconds, hide, true);
        tween.method = UITweener.Method.Linear;
        UIListenerList.Set(tween.onFinished, () => CloseModule(module));
    }

    private void CheckBgColliderShow()
    {
        bool show = _moduleCache.ModuleCount > 0;
        var blocker = SdkBaseController.BgColliderGo;
        if (blocker != null) blocker.SetActive(show);
        var behind = SdkBaseController.BgBehindLayerGo;
        if (behind == null) return;
        behind.SetActive(show);
        if (SdkBaseController.BgBehindLayer is { } panel) panel.depth = GameSetting.VORO_SDK_UILayer - 1;
    }

    private static IViewController? GetViewController(GameObject? module) =>
        module == null ? null : module.GetComponents<Component>().OfType<IViewController>().FirstOrDefault();

    private static void DestroyModule(GameObject? go, bool gc)
    {
        if (go != null) EngineObject.Destroy(go);
        if (gc) ResourceManager.UnloadAssetsAndGC(false);
    }
}
