namespace Morva.Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// Destroys the object at the end of the current frame (after <paramref name="delaySeconds"/>
    /// of scaled time when given). Until then it stays alive and equal to itself. Destroying a
    /// scene object takes its children and components with it: OnDisable for all, then OnDestroy.
    /// A second call does nothing. Main thread only.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || !obj.IsAlive || obj.IsDestroyPending) return;
        if (delaySeconds > 0f)
        {
            World.TimedDestroy.Add((obj, Time.timeAsDouble + delaySeconds));
            return;
        }
        obj.IsDestroyPending = true;
        World.PendingDestroy.Add(obj);
    }

    /// <summary>Destroys the object now, with the same callbacks as <see cref="Destroy"/>. Main thread only.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        Lifecycle.DestroyNow(obj);
    }

    /// <summary>
    /// Frees what an asset holds outside managed memory (its copies on the render devices); runs once,
    /// when the asset is destroyed. Main thread.
    /// </summary>
    protected internal virtual void ReleaseResources() => NativeCopies?.Invoke(this);

    /// <summary>Frees an asset's copies outside managed memory; set by the render side when a device opens.</summary>
    internal static Action<EngineObject>? NativeCopies { get; set; }

    /// <summary>Keeps the object's top-level object (and so the whole hierarchy) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c when c.IsAttached => c.gameObject,
            _ => null,
        };
        if (go is null || !go.IsAlive) return;
        go.transform.root.gameObject.Persistent = true;
    }

    /// <summary>A deep copy of <paramref name="original"/> in the scene at the top level; see <see cref="TemplateCopier"/>.</summary>
    public static GameObject Instantiate(GameObject original) => Instantiate(original, null, false);

    /// <summary>A deep copy of <paramref name="original"/> placed under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new ArgumentException("the original has been destroyed", nameof(original));
        return TemplateCopier.Copy(original, parent, worldPositionStays);
    }

    /// <summary>A deep copy placed at a world position and rotation, at the top level or under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(original, parent, false);
        copy.transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Copies the object of <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = Instantiate(original.gameObject, parent, false);
        int index = original.gameObject.Components.IndexOf(original);
        return (T)copy.Components[index];
    }

    /// <summary>The first live component of the type on an active scene object (or any scene object when asked), roots first.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in World.RootsSnapshot())
        {
            var hit = root.GetComponentInChildren<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Every live component of the type in the scene, roots first, depth first.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var root in World.RootsSnapshot()) found.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return found.ToArray();
    }
}
