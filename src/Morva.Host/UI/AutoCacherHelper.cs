using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>The child and controller caches of screens; lists are passed by reference so they are made on first use. Main thread.</summary>
public static class AutoCacherHelper
{
    public const string EmptyPathError = "AddChild failed , pPrefabName is IsNullOrEmpty !";
    public const string SpawnEmptyPathError = "SpawnUIGo failed , pPrefabName is null !";
    public const string NoCacherWarning = "AddToUIControllerCacheList failed , can not find MonoViewController in parent , pMonolessViewController:{0}";

    public static void InitUICacheList() { }

    public static void AddToUICacheList(GameObject? child, ref List<GameObject>? list)
    {
        if (child == null) return;
        list ??= new List<GameObject>();
        if (!list.Contains(child)) list.Add(child);
    }

    public static void RemoveFromUICacheList(GameObject? child, ref List<GameObject>? list)
    {
        if (child is null || list is null || list.Count == 0) return;
        list.Remove(child);
    }

    /// <summary>Destroys every live cached child at the end of the frame, last added first, and empties the list.</summary>
    public static void DespawnUIList(ref List<GameObject>? list)
    {
        if (list is null || list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list!.Count) continue;
            var go = list[i];
            if (go != null) DespawnUI(go, ref list);
        }
        list?.Clear();
    }

    public static void DespawnUI(GameObject? child, ref List<GameObject>? list)
    {
        if (child == null) return;
        RemoveFromUICacheList(child, ref list);
        EngineObject.Destroy(child);
    }

    /// <summary>
    /// A copy of the template at the path, cached and hung under <paramref name="parent"/>; null for an
    /// empty path or a template that does not load. Without a parent the copy is destroyed, not cached.
    /// </summary>
    public static GameObject? AddCachedChild(GameObject? parent, string? prefabPath, ref List<GameObject>? list)
    {
        if (string.IsNullOrEmpty(prefabPath))
        {
            GameDebuger.LogError(EmptyPathError);
            return null;
        }
        var go = SpawnUIGo(prefabPath, ref list, parent);
        if (go == null) return null;
        var child = GameObjectExt.AddPoolChild(parent, go, 0f, 0f, 0f);
        if (child == null)
        {
            DespawnUI(go, ref list);
            return null;
        }
        AddToUICacheList(child, ref list);
        return child;
    }

    /// <summary>An instance of the template at the path under the parent; not cached, depths unchanged.</summary>
    public static GameObject? AddChild(GameObject? parent, string? prefabPath)
    {
        if (string.IsNullOrEmpty(prefabPath))
        {
            GameDebuger.LogError(EmptyPathError);
            return null;
        }
        return UITools.AddChild(parent, ResourceManager.Load(prefabPath) as GameObject);
    }

    // A copy, never the loaded template itself: the cache re-parents and destroys what it holds.
    private static GameObject? SpawnUIGo(string? prefabPath, ref List<GameObject>? list, GameObject? parent)
    {
        if (string.IsNullOrEmpty(prefabPath))
        {
            GameDebuger.LogError(SpawnEmptyPathError);
            return null;
        }
        if (ResourceManager.Load(prefabPath) is not GameObject template) return null;
        var go = EngineObject.Instantiate(template);
        go.SetActive(true);
        AddToUICacheList(go, ref list);
        return go;
    }

    public static void InitUIControllerCacheList(ref List<IViewController>? list) => list = new List<IViewController>();

    public static void AddToUIControllerCacheList(IViewController? controller, ref List<IViewController>? list)
    {
        if (controller is null) return;
        list ??= new List<IViewController>();
        if (!list.Contains(controller)) list.Add(controller);
    }

    public static void RemoveFromUIControllerCacheList(IViewController? controller, ref List<IViewController>? list)
    {
        if (controller is null || list is null || list.Count == 0) return;
        list.Remove(controller);
    }

    /// <summary>Disposes every cached controller, last added first, and empties the list.</summary>
    public static void DespawnUIControllerList(ref List<IViewController>? list)
    {
        if (list is null || list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list!.Count) continue;
            DespawnUIController(list[i], ref list);
        }
        list?.Clear();
    }

    private static void DespawnUIController(IViewController controller, ref List<IViewController>? list)
    {
        RemoveFromUIControllerCacheList(controller, ref list);
        controller.Dispose();
    }

    /// <summary>Registers a list item with the nearest screen controller on or above its object; a warning when there is none.</summary>
    public static void AddToUIControllerCacheList<V>(MonolessViewController<V>? item) where V : BaseView, new()
    {
        if (item is null) return;
        var cacher = item.transform.gameObject.GetComponentInParent<MonoAutoCacher>(true);
        if (cacher is null)
        {
            GameDebuger.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoCacherWarning, item.GetType().Name));
            return;
        }
        cacher.AddToUIControllerCacheList(item);
    }
}
