namespace Morva.Engine;

/// <summary>A 2D shape in the x-y plane of its object, found by <see cref="Physics2D"/>'s point queries.</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 offset;

    /// <summary>Whether the world point lies inside the shape (borders included).</summary>
    public abstract bool OverlapPoint(Vector2 point);
}

/// <summary>An axis-aligned box of <see cref="size"/> (scaled by the object) around its centre.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;

    public override bool OverlapPoint(Vector2 point)
    {
        var p = transform.position;
        var s = transform.lossyScale;
        float cx = p.x + offset.x * s.x, cy = p.y + offset.y * s.y;
        float hx = Math.Abs(size.x * s.x) / 2f, hy = Math.Abs(size.y * s.y) / 2f;
        return Math.Abs(point.x - cx) <= hx && Math.Abs(point.y - cy) <= hy;
    }
}

/// <summary>2D point queries over the enabled 2D colliders of the scene. Main thread.</summary>
public static class Physics2D
{
    /// <summary>The first collider on the layers of <paramref name="layerMask"/> that holds the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = -1)
    {
        foreach (var collider in EngineObject.FindObjectsOfType<Collider2D>())
            if (collider.isActiveAndEnabled && ((1 << collider.gameObject.layer) & layerMask) != 0 && collider.OverlapPoint(point)) return collider;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with colliders holding the point, at most its length; returns how many.</summary>
    public static int OverlapPointNonAlloc(Vector2 point, Collider2D?[] results, int layerMask = -1)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = 0;
        foreach (var collider in EngineObject.FindObjectsOfType<Collider2D>())
        {
            if (n >= results.Length) break;
            if (collider.isActiveAndEnabled && ((1 << collider.gameObject.layer) & layerMask) != 0 && collider.OverlapPoint(point)) results[n++] = collider;
        }
        return n;
    }
}
