/*
 * Holds the manager's work on groups of screens: child panels set inside another screen, one-shot
 * open callbacks and closing many modules by a test on their names. Masked child panels live in
 * their own name table, apart from the layer lists, so CloseModule does not find them and
 * CloseChildModule must be used. The bulk closers share one path: collect matching names from the
 * layer lists, then call CloseModule on each with the return stack running.
 */
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

public sealed partial class UIModuleManager
{
    /// <summary>An instance of the template inside another screen, its depths raised above the parent's panel by <paramref name="adjustment"/>; null without a parent or template.</summary>
    public GameObject? AddChildPanel(string? childModuleName, Transform? parent, int adjustment, bool addBgMask, bool bgMaskClose)
    {
        if (parent is null || string.IsNullOrEmpty(childModuleName)) return null;
        var template = ModuleTemplateLoader(childModuleName);
        if (template == null) return null;
        var child = UITools.AddChild(parent.gameObject, template);
        if (child == null) return null;
        // The instance is activated, never the shared template.
        child.SetActive(true);
        var parentPanel = UITools.FindInParents<UIPanel>(parent);
        // The depth is relative to the nearest panel found from the parent: with that panel at 20
        // and an adjustment of 5 the child gets 25, and with no panel it gets 5.
        UITools.AdjustDepth(child, adjustment + (parentPanel is null ? 0 : parentPanel.depth));
        if (!addBgMask) return child;
        AddChildPanelBgMask(childModuleName, child);
        // Only a child added with a mask is recorded, so CloseChildModule does nothing for one
        // added without.
        _moduleChildCacheDic[childModuleName] = child;
        return child;
    }

    private void AddChildPanelBgMask(string childModuleName, GameObject child)
    {
        var mask = MakeMask(child);
        if (mask == null) return;
        // The handler keeps the name, not the object, and looks the child up when the click comes.
        mask.GetMissingComponent<UIEventTrigger>().onClick.Set(() => CloseChildModule(childModuleName));
        AnchorMask(mask, child, UIRect.AnchorUpdate.OnStart);
    }

    public void CloseChildModule(string? childModuleName)
    {
        if (childModuleName is null || !_moduleChildCacheDic.TryGetValue(childModuleName, out var child)) return;
        // The entry goes before the object does, so a repeated close finds nothing, and an entry
        // whose object was already destroyed is still cleared.
        _moduleChildCacheDic.Remove(childModuleName);
        if (child == null) return;
        child.SetActive(false);
        GetViewController(child)?.Dispose();
        EngineObject.Destroy(child);
        ResourcePoolManager.UnloadAssetsAndGC(false);
    }

    /// <summary>
    /// One callback is held per name; a later registration replaces the earlier one.
    /// </summary>
    public void RegisterOpenEvent(string moduleName, Action<IViewController?>? openCallback) => _openEventDic[moduleName] = openCallback;

    /// <summary>Fires the module's registered open callback once.</summary>
    public void SendOpenEvent(string moduleName, IViewController? vc)
    {
        if (!_openEventDic.TryGetValue(moduleName, out var callback)) return;
        // Cleared before the call, so a callback that registers itself again keeps its new entry.
        _openEventDic[moduleName] = null;
        callback?.Invoke(vc);
    }

    private List<string> FindAllModuleNamesInMoudleCacheDic(Func<string, bool>? predicate)
    {
        var names = new List<string>();
        // No predicate matches nothing, so the caller then closes nothing.
        if (predicate is null) return names;
        foreach (var list in _moduleCacheDic.Values)
            foreach (var entry in list)
                if (entry.p1 is { } name && predicate(name)) names.Add(name);
        return names;
    }

    // Collects first, so closing never changes a list being walked; each close is guarded.
    private void FilterMoudleCacheDic(Func<string, bool>? predicate, Action<string> handler)
    {
        // Closing one module can close or reopen others through the return stack. A collected name
        // that is gone by its turn is skipped by CloseModule.
        foreach (var name in FindAllModuleNamesInMoudleCacheDic(predicate))
        {
            try { handler(name); }
            catch (Exception e) { GameDebug.LogException(e); }
        }
    }

    /// <summary>
    /// Hidden modules stay in the layer lists, so they are closed too.
    /// </summary>
    private void CloseAll(Func<string, bool> predicate) => FilterMoudleCacheDic(predicate, name => CloseModule(name, true));

    public void CloseOtherModuleWhenRelogin() => CloseAll(static n => n != LoginModuleName);

    public void CloseOtherModuleWhenNpcDialogue() => CloseAll(static n => n != LoginModuleName);

    /// <summary>
    /// A null list closes every cached module, and the login screen is spared only when it is
    /// listed.
    /// </summary>
    public void CloseOtherModule(List<string>? notCloseView) => CloseAll(n => notCloseView is null || !notCloseView.Contains(n));

    public void CloseOtherButThis(string? moduleName) => CloseAll(n => n != LoginModuleName && n != moduleName);

    public void CloseOtherModuleWhenGuide() => CloseAll(static _ => true);

    /// <summary>True when no open module outside the base views sits on a layer above 550500.</summary>
    public bool checkIsOnlyBaseModule()
    {
        foreach (var list in _moduleCacheDic.Values)
            foreach (var entry in list)
            {
                // Destroyed, hidden and unnamed entries do not count as open.
                if (entry.p2 == null || !entry.p2.activeSelf || entry.p1 is null || BaseViewSet.Contains(entry.p1)) continue;
                // The limit is exclusive: layer 550500 passes, 550501 gives false.
                if ((int)GetLayerTypeByModuleName(entry.p1) > 550500) return false;
            }
        return true;
    }

    public bool CheckOnlyMainUIActive() => false;

    private void OnFadeOutFinishEvt() => _fadeOutModuleCache.Clear();

    /// <summary>Closes everything but the login screen and empties the return stack; the layers stay remembered.</summary>
    public void Dispose()
    {
        _openEventDic.Clear();
        CloseOtherModuleWhenRelogin();
        // Emptied after the closes, because closing a main screen can reopen those beneath it and
        // push their records again.
        _returnModuleList.Clear();
    }
}
