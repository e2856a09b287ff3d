using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>Static helpers over UI hierarchies. Main thread.</summary>
public static class UITools
{
    /// <summary>The children of <paramref name="t"/> in order, the inactive ones left out when <paramref name="hideInactive"/>.</summary>
    public static List<Transform> ChildList(Transform t, bool hideInactive)
    {
        var list = new List<Transform>(t.childCount);
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!hideInactive || c.gameObject.activeSelf) list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// Instantiates <paramref name="template"/> under <paramref name="parent"/> with local position 0,
    /// identity rotation, unit scale and the parent's layer (on the copy's root only). Null when either is missing.
    /// </summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? template)
    {
        if (parent is null || !parent || template is null || !template) return null;
        var go = EngineObject.Instantiate(template, parent.transform, false);
        var t = go.transform;
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        go.layer = parent.layer;
        return go;
    }

    /// <summary>A new empty child object on the parent's layer.</summary>
    public static GameObject AddChild(GameObject parent, string name = "GameObject")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>A new child carrying a component of type T.</summary>
    public static T AddChild<T>(GameObject parent) where T : Component
    {
        var go = AddChild(parent, typeof(T).Name);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Raises depths by <paramref name="delta"/>: every panel of the object and its descendants when the
    /// object itself has a panel, else every widget. Returns 1 when panels moved, 2 for widgets, 0 for nothing.
    /// </summary>
    public static int AdjustDepth(GameObject? go, int delta)
    {
        if (go is null || !go) return 0;
        if (go.GetComponent<UIPanel>() is not null)
        {
            foreach (var p in go.GetComponentsInChildren<UIPanel>(true)) p.depth += delta;
            return 1;
        }
        var widgets = go.GetComponentsInChildren<UIWidget>(true);
        if (widgets.Length == 0) return 0;
        foreach (var w in widgets) w.depth += delta;
        return 2;
    }

    /// <summary>Adds (or resizes) a box collider that covers the object's widget, with zero thickness.</summary>
    public static BoxCollider? AddWidgetCollider(GameObject? go)
    {
        if (go is null || !go) return null;
        var box = go.GetComponent<BoxCollider>() ?? go.AddComponent<BoxCollider>();
        var w = go.GetComponent<UIWidget>();
        if (w is not null) w.ResizeCollider();
        else box.size = new Vector3(box.size.x, box.size.y, 0f);
        return box;
    }

    /// <summary>The UI camera's camera that draws <paramref name="layer"/>, else any enabled camera that does, else null.</summary>
    public static Camera? FindCameraForLayer(int layer)
    {
        var ui = UICamera.FindCameraForLayer(layer);
        if (ui?.cachedCamera is { } c) return c;
        int bit = 1 << layer;
        foreach (var cam in Camera.allCameras)
            if ((cam.cullingMask & bit) != 0) return cam;
        return null;
    }

    /// <summary>The component T on the object or its nearest ancestor (inactive ones included), or null.</summary>
    public static T? FindInParents<T>(GameObject? go) where T : class => go?.GetComponentInParent<T>(true);

    public static T? FindInParents<T>(Transform? t) where T : class => t?.gameObject.GetComponentInParent<T>(true);

    public static long? CalculateRaycastDepth(GameObject? go) => UICamera.CalculateRaycastDepth(go);

    /// <summary>The text without its markup codes.</summary>
    public static string StripSymbols(string? text) => TextPrinter.StripSymbols(text);

    /// <summary>Every panel on the object and below it, inactive ones included, in hierarchy order.</summary>
    public static UIPanel[] FindPanels(GameObject? root, bool includeInactive = true) =>
        root is null || !root ? Array.Empty<UIPanel>() : root.GetComponentsInChildren<UIPanel>(includeInactive);

    /// <summary>The first panel of an active object, the root first, then depth first; null when none.</summary>
    public static UIPanel? FirstActivePanel(GameObject? root)
    {
        if (root is null || !root) return null;
        foreach (var p in root.GetComponentsInChildren<UIPanel>(true))
            if (p.gameObject.activeInHierarchy) return p;
        return null;
    }

    /// <summary>Looks up and applies the anchors of every widget and panel on the object and below it, inactive ones included, in hierarchy order.</summary>
    public static void ResetAndUpdateAnchors(GameObject? go)
    {
        if (go is null || !go) return;
        foreach (var r in go.GetComponentsInChildren<UIRect>(true))
            if (r.isAnchored) r.ResetAndUpdateAnchors();
    }

    /// <summary>Destroys every child of the object (at the end of the frame).</summary>
    public static void DestroyChildren(Transform? t)
    {
        if (t is null) return;
        for (int i = t.childCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).gameObject);
    }

    /// <summary>One above the highest widget depth on the object and below it (0 without widgets).</summary>
    public static int CalculateNextDepth(GameObject go)
    {
        int best = -1;
        foreach (var w in go.GetComponentsInChildren<UIWidget>(true)) best = Math.Max(best, w.depth);
        return best + 1;
    }

    /// <summary>
    /// The matrix from <paramref name="from"/>'s space to <paramref name="to"/>'s, built from local placements
    /// when <paramref name="to"/> lies above (the usual widget-to-panel case).
    /// </summary>
    internal static Matrix4x4 RelativeMatrix(Transform from, Transform to)
    {
        if (ReferenceEquals(from, to)) return Matrix4x4.identity;
        var m = Local(from);
        for (var t = from.parent; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, to)) return m;
            m = Local(t) * m;
        }
        return to.worldToLocalMatrix * from.localToWorldMatrix;
    }

    private static Matrix4x4 Local(Transform t)
    {
        var s = t.localScale;
        var r = t.localRotation;
        var p = t.localPosition;
        if (s == Vector3.one && r == Quaternion.identity) return Matrix4x4.Translate(p);
        return Matrix4x4.TRS(p, r, s);
    }
}
