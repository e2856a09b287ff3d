
namespace Morva.Engine;

/// <summary>
/// Ray casts against the enabled colliders of active objects, which register themselves while
/// enabled, so a cast never walks the scene. It sits in Morva.Engine because a class named Physics
/// inside the namespace of that name could not be reached by its plain name from host code. Main thread.
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int AllLayers = ~0;

    private static readonly List<Collider> Colliders = new();
    private static readonly List<RaycastHit> Hits = new();
    private static bool _sawDead;

    /// <summary>Whether casts hit colliders marked as triggers.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        bool found = false;
        long bestSerial = long.MaxValue;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var collider = Colliders[i];
            if (!Takes(collider, layerMask) || !collider.Raycast(ray, out var h, maxDistance)) continue;
            // Equal distances go to the older collider, as RaycastAll orders them.
            if (found && (h.distance > hitInfo.distance || (h.distance == hitInfo.distance && collider.Serial > bestSerial))) continue;
            hitInfo = h;
            bestSerial = collider.Serial;
            found = true;
        }
        PruneDead();
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first (equal distances: older collider first); empty when there is none.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Hits.Clear();
        for (int i = 0; i < Colliders.Count; i++)
        {
            var collider = Colliders[i];
            if (Takes(collider, layerMask) && collider.Raycast(ray, out var h, maxDistance)) Hits.Add(h);
        }
        PruneDead();
        if (Hits.Count == 0) return Array.Empty<RaycastHit>();
        var result = Hits.ToArray();
        Hits.Clear();
        // Stable on equal distances, so picking does not flicker between frames.
        Array.Sort(result, static (a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.collider!.Serial.CompareTo(b.collider!.Serial));
        return result;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    private static bool Takes(Collider collider, int layerMask)
    {
        if (!collider.IsAlive) { _sawDead = true; return false; }
        return (layerMask & (1 << collider.gameObject.layer)) != 0 && (queriesHitTriggers || !collider.isTrigger);
    }

    internal static void Register(Collider collider)
    {
        if (collider.CastIndex >= 0) return;
        collider.CastIndex = Colliders.Count;
        Colliders.Add(collider);
    }

    internal static void Unregister(Collider collider)
    {
        int index = collider.CastIndex;
        collider.CastIndex = -1;
        if (index < 0 || index >= Colliders.Count || !ReferenceEquals(Colliders[index], collider)) return;
        int last = Colliders.Count - 1;
        if (index != last)
        {
            Colliders[index] = Colliders[last];
            Colliders[index].CastIndex = index;
        }
        Colliders.RemoveAt(last);
    }

    // A new engine run forgets the scene without disabling anything; casts drop what it left behind.
    private static void PruneDead()
    {
        if (!_sawDead) return;
        _sawDead = false;
        Colliders.RemoveAll(static c => !c.IsAlive);
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].CastIndex = i;
    }
}
