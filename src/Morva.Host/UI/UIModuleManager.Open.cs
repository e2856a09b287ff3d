/*
 * Takes a single module through opening, showing, hiding and closing, and builds its root object
 * and click mask. An open remembers the layer, lets the return stack hide or close other screens,
 * then uses the cached module, a pooled one or a new copy of the template, in that order. The
 * layer's depths are restacked once the module is active. A close takes the module out of the
 * cache, runs the return stack, disposes the controller and gives the object to the pool.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

public sealed partial class UIModuleManager
{
    /// <summary>Opens or re-opens a module on the layer and returns its root (on top of its layer), or null when it cannot be made.</summary>
    public GameObject? OpenFunModule(string? moduleName, UILayerType layerType, bool addBgMask = true, bool bgMaskClose = true, bool isDelay = false)
    {
        GameDebug.Log("OpenFunModule-------" + moduleName);
        if (string.IsNullOrEmpty(moduleName)) return null;
        // Must come before the lookups below: GetModuleByName, AddModuleToCacheDic and the return
        // stack's layer test all read the remembered layer.
        uiInfoDic[moduleName] = layerType;
        int depth = GetCurDepthByLayerType(layerType);
        // Runs before the lookup and the second depth reading, since it may hide or close other
        // modules on this layer.
        OpenModuleEx(moduleName, depth);
        var module = GetModuleByName(moduleName);
        if (module == null)
        {
            // The mask arguments matter only here; a module that is already cached keeps the mask
            // it has or lacks.
            module = CreateModule(moduleName, addBgMask, bgMaskClose);
            _layerCacheDic[moduleName] = depth;
        }
        if (module != null)
        {
            // Puts the module above the layer's last live entry, which may be itself. With a base
            // of 100 and a lone module reaching 105, it is reset to 106, and AdjustLayerDepth then
            // brings it back to 100.
            GameObjectExt.ResetPanelsDepth(module, GetCurDepthByLayerType(layerType));
            AddModuleToCacheDic(moduleName, module);
            module.SetActive(true);
        }
        // Needs the module active already, because inactive modules are given no depth. It also
        // runs when creation failed, as the return stack may have changed the layer.
        AdjustLayerDepth(layerType);
        return module;
    }

    /// <summary>Opens the module and fetches (binding) its controller; null when no module was made.</summary>
    public T? OpenFunModule<T>(string? moduleName, UILayerType layerType, bool addBgMask = true, bool bgMaskClose = true) where T : Component =>
        OpenFunModule(moduleName, layerType, addBgMask, bgMaskClose, false) is { } go ? go.GetMissingComponent<T>() : null;

    private GameObject? ReOpenFunModule(string moduleName, bool addBgMask, bool bgMaskClose) =>
        OpenFunModule(moduleName, GetLayerTypeByModuleName(moduleName), addBgMask, bgMaskClose, false);

    /// <summary>Shows a hidden module on top of its layer; the cached object (or null) either way.</summary>
    public GameObject? ShowModule(string? moduleName)
    {
        var module = GetModuleByName(moduleName);
        // An active module is returned as it is, without being raised. A null name cannot get past
        // the first test, since GetModuleByName returns null for it.
        if (module == null || module.activeSelf || !uiInfoDic.TryGetValue(moduleName!, out var layer)) return module;
        int depth = GetCurDepthByLayerType(layer);
        OpenModuleEx(moduleName!, depth);
        GameObjectExt.ResetPanelsDepth(module, depth);
        AddModuleToCacheDic(moduleName!, module);
        module.SetActive(true);
        AdjustLayerDepth(layer);
        return module;
    }

    /// <summary>Hides a cached module; it stays cached.</summary>
    public GameObject? HideModule(string? moduleName)
    {
        var module = GetModuleByName(moduleName);
        if (module == null) return null;
        module.SetActive(false);
        // For a main screen this also closes the screens recorded beneath it.
        HideModuleEx(moduleName!);
        return module;
    }

    /// <summary>Closes a cached module: disposes its controller and hands it to the module pool. <paramref name="withEX"/> runs the return stack.</summary>
    public void CloseModule(string? moduleName, bool withEX = true)
    {
        var module = GetModuleByName(moduleName);
        if (module == null) return;
        GameDebuger.Log("CloseModule " + moduleName);
        module.SetActive(false);
        var controller = GetViewController(module);
        // Removed before the return stack runs, so a nested close of the same name stops at the
        // null check above. The remembered layer stays, and CloseModuleEx still needs it to
        // classify the name.
        RemoveElementFromModuleCache(moduleName!);
        if (withEX) CloseModuleEx(moduleName!);
        // Disposed before the hand-over, because the pool may destroy the object at once.
        controller?.Dispose();
        UIModulePool.Instance.CloseModule(moduleName!, module);
    }

    /// <summary>
    /// Tries the pool first and falls back to the template; null when the template gives no object.
    /// </summary>
    private GameObject? CreateModule(string moduleName, bool addBgMask, bool bgMaskClose)
    {
        var uiRoot = LayerManager.Root?.UIModuleRoot;
        GameObject? module = null;
        var pool = UIModulePool.Instance;
        if (pool.HasModuleInPool(moduleName))
            module = GameObjectExt.AddPoolChild(uiRoot, pool.OpenModule(moduleName), 0f, 0f, 0f);
        // A shared template's parked copy is dropped by the pool: load the template then.
        if (module == null)
        {
            module = UITools.AddChild(uiRoot, ModuleTemplateLoader(moduleName));
            if (module == null) return null;
            // Depth stacking sorts modules by their first active panel, so the root is given one
            // if it has none.
            if (module.GetComponent<UIPanel>() is null) module.AddComponent<UIPanel>();
            // Only a fresh copy gets a mask; a pooled module comes back with the children it was
            // parked with.
            if (addBgMask) AddBgMask(moduleName, module, bgMaskClose);
        }
        module.SetActive(true);
        var t = module.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var name = t.GetChild(i).name;
            if (name is not ("BaseWindow" or "BaseTabWindow")) continue;
            var p = t.localPosition;
            // A direct child with either name moves the whole module down by 8, from y 0 to −8 for
            // instance. The break keeps a second match from moving it again.
            t.localPosition = new Vector3(p.x, p.y - 8f, p.z);
            break;
        }
        return module;
    }

    private void AddBgMask(string moduleName, GameObject module, bool bgMaskClose)
    {
        var mask = MakeMask(module);
        if (mask == null) return;
        // Without bgMaskClose the mask is still made and anchored, but a click on it closes
        // nothing.
        if (bgMaskClose)
        {
            // One field serves all masks, so making a new one restarts the guard for those already
            // there.
            _bgMaskCloseCreateTime = Time.unscaledTime;
            mask.GetMissingComponent<UIEventTrigger>().onClick.Set(() =>
            {
                // Ignores clicks in the first 0.3 seconds: for a mask made at 10.0, a click at
                // 10.2 does nothing and one at 10.4 closes. Unscaled time keeps this working while
                // the game is paused.
                if (Time.unscaledTime - _bgMaskCloseCreateTime >= BgMaskCloseGuard) CloseModule(moduleName, true);
            });
        }
        AnchorMask(mask, module, UIRect.AnchorUpdate.OnUpdate);
    }

    private static GameObject? MakeMask(GameObject module)
    {
        var template = MaskTemplateLoader(BgMaskPath);
        if (template == null)
        {
            GameDebuger.LogError("AddBgMask: the mask template " + BgMaskPath + " is missing; the module opens without a mask");
            return null;
        }
        return UITools.AddChild(module, template);
    }

    private static void AnchorMask(GameObject mask, GameObject module, UIRect.AnchorUpdate update)
    {
        var widget = mask.GetComponent<UIWidget>() ?? mask.AddComponent<UIWidget>();
        // At −1 the mask lies behind the module's widgets that have a depth of 0 or more.
        widget.depth = BgMaskDepth;
        widget.autoResizeBoxCollider = true;
        widget.updateAnchors = update;
        // Reaches 10 units past each edge, so a 200 by 100 module gets a 220 by 120 mask.
        widget.SetAnchor(module, -BgMaskMargin, -BgMaskMargin, BgMaskMargin, BgMaskMargin);
        UITools.AddWidgetCollider(mask);
    }
}
