using Morva.Engine;
using Morva.Host.Core;
using Morva.Libraries.PathFinding;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>
/// Moves a character over the current 3D map in the x-z plane at the height of the map's height field;
/// the model turns (and pitches) toward its steps. Main thread.
/// </summary>
public sealed class Map3DWalker : MapWalker
{
    public float alpha = 1f;
    public List<Renderer>? rendererList;

    public Map3DWalker? followWalker
    {
        get => leader as Map3DWalker;
        set => leader = value;
    }

    /// <summary>Reads the applied alpha; writing applies it.</summary>
    public float modelAlpha
    {
        get => alpha;
        set => SetTransparent(value);
    }

    protected override void SetupSeeker() => pathSeeker = gameObject.GetMissingComponent<Seeker>();

    public void WalkTo(float x, float z, bool useLine)
    {
        ClearPath();
        if (moveTransform is null || !moveTransform) return;
        var target = new Vector3(x, 0f, z);
        var map = Map3D.CurrentMap;
        if (useLine && map is not null && map && map.mapid == onMapID && map.IsLinePath(moveTransform.position, target))
        {
            linePath.Add(target);
            StartWalk();
            return;
        }
        RequestPath(moveTransform.position, target);
    }

    public override List<Vector3>? GetPath() => linePath.Count > 0 ? linePath : abPath?.vectorPath;

    protected override Vector3 NextStep(float t)
    {
        var step = PlaneStep(t, xz: true);
        if (step.sqrMagnitude < 1e-10f) return Vector3.zero;
        var pos = moveTransform!.position;
        var map = Map3D.CurrentMap;
        float h = map is not null && map ? map.GetHeight(pos.x + step.x, pos.z + step.z) : 0f;
        return new Vector3(step.x, h - pos.y, step.z);
    }

    protected override void Move(Vector3 step)
    {
        moveTransform!.Translate(step, Space.World);
        Turn(step, yawOnly: false);
    }

    // Reads the 2D current map, as the walkers always did; on a 3D map without a 2D one this does nothing.
    protected override void AfterStep()
    {
        if (Map2D.CurrentMap is not { } map || !map || map.mapId != onMapID) return;
        var pos = moveTransform!.position;
        SetTransparent(map.IsTransparent(pos.x, pos.y) ? 0.6f : 1f);
    }

    /// <summary>Sets "_ColorAlpha" of the model's mesh renderers when the alpha changes; the renderer list is built on the first change.</summary>
    public void SetTransparent(float value)
    {
        if (!this || value == alpha) return;
        alpha = value;
        rendererList ??= GetComponentsInChildren<Renderer>(true)
            .Where(r => r.sharedMaterial is not null && r is MeshRenderer or SkinnedMeshRenderer).ToList();
        var color = new Color(1f, 1f, 1f, value);
        foreach (var r in rendererList)
            if (r && r.material is { } m) m.SetColor("_ColorAlpha", color);
    }

    public void Follow(Map3DWalker? walker, float distance) => SetLeader(walker, distance);

    protected override (Vector3 Goal, float ToLeader, float ToGoal) FollowGoal(Vector3 own, Vector3 l, Vector3 f)
    {
        var goal = new Vector3(l.x, 0f, l.z) - f * followDis;
        goal.y = 0f;
        var m = new Vector3(own.x, 0f, own.z);
        return (goal, Vector3.Distance(m, new Vector3(l.x, 0f, l.z)), Vector3.Distance(m, goal));
    }

    public override void FollowTo(Vector3 goal)
    {
        linePath.Clear();
        linePath.Add(goal);
        StartWalk();
    }
}

/// <summary>Switches every renderer and collider of a character on or off. Main thread.</summary>
public sealed class HideMapWalker : Behaviour
{
    public void ActiveAllRender(bool isActive)
    {
        foreach (var r in GetComponentsInChildren<Renderer>(true)) r.enabled = isActive;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.enabled = isActive;
    }
}
