namespace Morva.Engine;

public sealed partial class GameObject
{
    /// <summary>Adds a component of type <typeparamref name="T"/>; Awake and OnEnable run at once on an active scene object.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// A service component on a new scene object of its own that survives scene loads, the way the host's
    /// engine-attached singletons live ("NetworkManager", "JSTimer", ...).
    /// </summary>
    public static T CreatePersistent<T>(string name) where T : Component
    {
        var go = new GameObject(name);
        DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }

    /// <summary>Adds a component of the given type (a non-abstract <see cref="Component"/> with a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("an object has exactly one Transform", nameof(type));
        if (!IsAlive) throw new InvalidOperationException($"{Name} has been destroyed");
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        Components.Add(component);
        Lifecycle.ComponentAdded(this, component);
        return component;
    }

    /// <summary>
    /// Adds a component found by its type name (full name, or the plain class name when it is
    /// unambiguous among loaded assemblies). Unknown names are logged as an error and give null.
    /// </summary>
    public Component? AddComponent(string typeName)
    {
        var type = ComponentTypes.Find(typeName);
        if (type is null)
        {
            Debug.LogError($"AddComponent: no component type named '{typeName}'");
            return null;
        }
        return AddComponent(type);
    }

    /// <summary>The first component assignable to <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    /// <summary>The first component whose type's name (plain or full) is <paramref name="typeName"/>.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in Components)
        {
            var t = c.GetType();
            if (c.IsAlive && (t.Name == typeName || t.FullName == typeName)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in Components)
            if (c is T t && c.IsAlive) results.Add(t);
    }

    /// <summary>This object first, then its descendants depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var hit = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchyFlag && !go.IsTemplate) return;
        foreach (var c in go.Components)
            if (c is T t && c.IsAlive) list.Add(t);
        for (int i = 0; i < go.transform.childCount; i++)
            CollectInChildren(go.transform.GetChild(i).gameObject, includeInactive, list);
    }

    /// <summary>This object first, then its ancestors upward; inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.ActiveInHierarchyFlag && !go.IsTemplate) continue;
            var hit = go.GetComponent<T>();
            if (hit is not null) return hit;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.ActiveInHierarchyFlag && !go.IsTemplate) continue;
            foreach (var c in go.Components)
                if (c is T hit && c.IsAlive) list.Add(hit);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every behaviour of this object
    /// (enabled or not) that has one taking no argument or one argument the value fits. Each call is
    /// guarded. Without any receiver, <see cref="SendMessageOptions.RequireReceiver"/> logs an error.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = false;
        foreach (var c in Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsAlive) continue;
            received |= MessageTargets.TryInvoke(b, methodName, value);
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver on {Name}!");
    }

    /// <summary>Removes a component: the same as <see cref="EngineObject.Destroy(EngineObject, float)"/> on it.</summary>
    public void RemoveComponent(Component component) => Destroy(component);
}
