namespace Morva.Engine;

/// <summary>
/// A scene object: name, layer, tag, active flag and its components, the first of which is
/// always its <see cref="Transform"/>. Objects made with a constructor live in the scene; objects
/// made with <see cref="CreateTemplate"/> are inert templates (no callbacks run on them) that
/// <see cref="EngineObject.Instantiate(GameObject)"/> copies into the scene. Main thread only.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    internal readonly List<Component> Components = new(4);
    internal bool ActiveSelfFlag = true;
    internal bool ActiveInHierarchyFlag;
    internal bool Persistent;
    private int _layer;
    private string _tag = "Untagged";

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, template: false) { }

    /// <summary>Creates the object and adds the given component types in order.</summary>
    public GameObject(string name, params Type[] components) : this(name, template: false)
    {
        foreach (var type in components) AddComponent(type);
    }

    private GameObject(string name, bool template)
    {
        Name = name;
        IsTemplate = template;
        transform = new Transform();
        transform.Attach(this);
        Components.Add(transform);
        if (!template)
        {
            World.Roots.Add(this);
            ActiveInHierarchyFlag = true;
        }
    }

    /// <summary>An inert template object, optionally under a template parent.</summary>
    public static GameObject CreateTemplate(string name, Transform? parent = null)
    {
        var go = new GameObject(name, template: true);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    public Transform transform { get; }

    public GameObject gameObject => this;

    /// <summary>True for template objects (not part of the scene; no callbacks).</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>Layer 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0-31");
            _layer = value;
        }
    }

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool activeSelf => ActiveSelfFlag;

    /// <summary>Active itself, all its parents active, and part of the scene.</summary>
    public bool activeInHierarchy => ActiveInHierarchyFlag;

    /// <summary>
    /// Activates or deactivates the object. Behaviours below that become active get Awake (first
    /// time) and OnEnable; those that stop being active get OnDisable and lose their routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (!IsAlive || ActiveSelfFlag == value) return;
        ActiveSelfFlag = value;
        Lifecycle.RefreshActive(this);
    }

    /// <summary>
    /// Finds an active scene object. A plain name finds the first active object of that name
    /// (roots first, then depth first); a path "A/B/C" starts at a root named A (or, failing
    /// that, any active object named A) and descends through active children.
    /// </summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string trimmed = name.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string first = slash < 0 ? trimmed : trimmed[..slash];
        string? rest = slash < 0 ? null : trimmed[(slash + 1)..];
        foreach (var root in World.RootsSnapshot())
        {
            if (root.Name == first && root.ActiveInHierarchyFlag)
            {
                var hit = Descend(root, rest);
                if (hit is not null) return hit;
            }
        }
        foreach (var root in World.RootsSnapshot())
        {
            var hit = FindActiveByName(root.transform, first, rest);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? Descend(GameObject start, string? rest)
    {
        if (rest is null) return start;
        var t = start.transform.Find(rest);
        return t is not null && t.gameObject.ActiveInHierarchyFlag ? t.gameObject : null;
    }

    private static GameObject? FindActiveByName(Transform t, string name, string? rest)
    {
        if (!t.gameObject.ActiveInHierarchyFlag) return null;
        if (t.gameObject.Name == name)
        {
            var hit = Descend(t.gameObject, rest);
            if (hit is not null) return hit;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var hit = FindActiveByName(t.GetChild(i), name, rest);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The first active scene object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Every active scene object with the tag, roots first, depth first.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var root in World.RootsSnapshot()) CollectTagged(root.transform, tag, found);
        return found.ToArray();
    }

    private static void CollectTagged(Transform t, string tag, List<GameObject> found)
    {
        if (!t.gameObject.ActiveInHierarchyFlag) return;
        if (t.gameObject._tag == tag) found.Add(t.gameObject);
        for (int i = 0; i < t.childCount; i++) CollectTagged(t.GetChild(i), tag, found);
    }
}
