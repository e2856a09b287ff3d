using System.Text;
using Morva.Engine;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.Core;

/// <summary>Scene-object helpers of the UI code. Null arguments give neutral results. Main thread.</summary>
public static partial class GameObjectExt
{
    /// <summary>How many nodes <see cref="GetTransformRoot"/> examines (the node itself and 31 ancestors).</summary>
    public const int MaxParentLevels = 32;

    /// <summary>
    /// The names from the child of <paramref name="root"/> down to <paramref name="obj"/>, joined by "/";
    /// with no root the path starts at the top-level object. "" for a null object, the root itself, or a
    /// root that is not an ancestor.
    /// </summary>
    public static string GetHierarchyWithRoot(Transform? obj, Transform? root)
    {
        if (obj is null || obj == root) return "";
        var names = new List<string>();
        for (var t = obj; t is not null; t = t.parent)
        {
            if (root is not null && t == root) return Join(names);
            names.Add(t.name);
        }
        return root is null ? Join(names) : "";
    }

    private static string Join(List<string> namesUpward)
    {
        var sb = new StringBuilder();
        for (int i = namesUpward.Count - 1; i >= 0; i--)
        {
            sb.Append(namesUpward[i]);
            if (i > 0) sb.Append('/');
        }
        return sb.ToString();
    }

    /// <summary>The root when it bears the name, else a path look-up below it, else a depth-first search of its children.</summary>
    public static Transform? GetChildTransform(Transform? root, string childName)
    {
        if (root is null) return null;
        if (root.name == childName) return root;
        if (root.childCount == 0) return null;
        if (root.Find(childName) is { } found) return found;
        for (int i = 0; i < root.childCount; i++)
            if (GetChildTransform(root.GetChild(i), childName) is { } deep) return deep;
        return null;
    }

    public static GameObject? FindCom(GameObject? obj, string childComponentName)
    {
        if (obj == null)
        {
            GameDebuger.LogWarning("the gameobject is null");
            return null;
        }
        return obj.transform.Find(childComponentName)?.gameObject;
    }

    public static T? FindScript<T>(GameObject? obj, string childComponentName) where T : class
    {
        if (obj == null) return null;
        return obj.transform.Find(childComponentName)?.gameObject.GetComponent<T>();
    }

    /// <summary>An instance of the template under the parent at the local position, with the parent's layer on its subtree; null when none was made.</summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? template, float localX, float localY, float localZ)
    {
        var go = UITools.AddChild(parent, template);
        if (go == null) return null;
        go.transform.localPosition = new Vector3(localX, localY, localZ);
        if (parent != null) SetLayer(go.transform, parent.layer);
        return go;
    }

    /// <summary>
    /// Hangs an object taken from a pool under <paramref name="parent"/> at the given local position,
    /// identity rotation and unit scale, with the parent's layer on its whole subtree. Returns the
    /// child; null (with the console line "AddCachedChild Failed") when either is missing.
    /// </summary>
    public static GameObject? AddPoolChild(GameObject? parent, GameObject? child, float localX, float localY, float localZ)
    {
        if (parent == null || child == null)
        {
            Debug.Log("AddCachedChild Failed");
            return null;
        }
        var t = child.transform;
        t.SetParent(parent.transform, false);
        t.localPosition = new Vector3(localX, localY, localZ);
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        SetLayer(t, parent.layer);
        return child;
    }

    /// <summary>Parents the child at local (0, 0, 0), last when <paramref name="index"/> is negative, else at that sibling position.</summary>
    public static void ReparentTransform(Transform? parent, Transform? child, int index)
    {
        if (parent is null || child is null) return;
        child.SetParent(parent, false);
        child.localPosition = Vector3.zero;
        if (index < 0) child.SetAsLastSibling();
        else child.SetSiblingIndex(index);
    }

    public static void RemoveChildren(GameObject? obj)
    {
        if (obj == null) return;
        UITools.DestroyChildren(obj.transform);
    }

    public static void RemoveChildren(Transform? transform)
    {
        if (transform is null || !transform) return;
        UITools.DestroyChildren(transform);
    }

    /// <summary>
    /// The component, added when missing. A screen controller is bound on every fetch; its binding
    /// returns at once while its view is alive.
    /// </summary>
    public static T GetMissingComponent<T>(this GameObject obj) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        var c = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        if (c is MonoController controller) controller.BindComponent();
        return c;
    }

    public static void RemoveComponent<T>(GameObject? obj) where T : Component
    {
        if (obj == null) return;
        if (obj.GetComponent<T>() is { } c) EngineObject.Destroy(c);
    }

    public static void RemoveComponent<T>(Component? component) where T : Component
    {
        if (component == null) return;
        RemoveComponent<T>(component.gameObject);
    }

    public static void RemoveAllComponent<T>(GameObject? obj) where T : Component
    {
        if (obj == null) return;
        foreach (var c in obj.GetComponents<T>()) EngineObject.Destroy(c);
    }

    public static void RemoveAllComponent<T>(Component? component) where T : Component
    {
        if (component == null) return;
        RemoveAllComponent<T>(component.gameObject);
    }

    /// <summary>The top-level transform above the component; null when it lies more than <see cref="MaxParentLevels"/> − 1 levels up.</summary>
    public static Transform? GetTransformRoot(Component? component)
    {
        if (component == null) return null;
        var t = component.transform;
        for (int i = 0; i < MaxParentLevels && t is not null; i++)
        {
            if (t.parent is null) return t;
            t = t.parent;
        }
        return null;
    }

    internal static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
