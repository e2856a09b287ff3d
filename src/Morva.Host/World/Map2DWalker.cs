/*
 * Turns walk requests into a path and applies the map's depth and transparency after each step.
 * WalkTo tries a straight line, then a path cached on the map, then a search whose result
 * OnPathFound stores for later walks. GetPath looks the path up again in the same order, using
 * linePath and posRecord as the state shared with the walk methods. FollowTo sends follow goals
 * through these same walk methods.
 */
using Morva.Engine;
using Morva.Libraries.PathFinding;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>
/// Moves a character over the current 2D map in the x-y plane: a straight line when the map allows it, a
/// cached path, or a search; depth from y; half transparent on transparent cells. Main thread.
/// </summary>
public sealed class Map2DWalker : MapWalker
{
    public const float DepthFactor = 1.7320508f;

    public List<Material> alphaMaterialList = new();
    public float alpha = 1f;
    /// <summary>
    /// The alpha last written to the renderers; -1 matches neither 0.5 nor 1, so the next step
    /// writes again.
    /// </summary>
    public float curAlpha = -1f;
    public bool isIgnoreTransparent;
    public bool isStraightWalk;
    public float flyOffset;
    public Vector3 followPos;
    /// <summary>
    /// Key of the path cache: target x, target y, start x, start y, each cut to a whole number.
    /// </summary>
    public readonly int[] posRecord = new int[4];
    public Renderer[]? renderArray;

    public Map2DWalker? followWalker
    {
        get => leader as Map2DWalker;
        set => leader = value;
    }

    /// <summary>Reads the applied alpha; writing has no effect.</summary>
    public float modelAlpha
    {
        get => alpha;
        set { }
    }

    // Every 2D walker gets a seeker of its own.
    protected override void SetupSeeker() => pathSeeker = gameObject.AddComponent<Seeker>();

    public void WalkTo(float x, float y) => WalkTo(x, y, true);

    public void WalkTo(float x, float y, bool useStraight)
    {
        if (moveTransform is null || !moveTransform) return;
        var pos = moveTransform.position;
        // The casts drop the fraction, so targets (12.9, 7.2) and (12.1, 7.8) give the same key,
        // 12 and 7. The record must be filled before the cache lookup below.
        posRecord[0] = (int)x;
        posRecord[1] = (int)y;
        posRecord[2] = (int)pos.x;
        posRecord[3] = (int)pos.y;
        ClearPath();
        var start = new Vector3(pos.x, pos.y, 0f);
        var target = new Vector3(x, y, 0f);
        var map = OnMap();
        if (useStraight && map is not null && map.IsLinePath(start, target))
        {
            linePath.Add(target);
            StartWalk();
            return;
        }
        // Only tests that a cached path exists; GetPath fetches it again with the same posRecord.
        if (Map2D.CurrentMap is { } current && current && current.GetCachePath(posRecord) is not null)
        {
            StartWalk();
            return;
        }
        RequestPath(start, target);
    }

    /// <summary>A straight line when both ends lie inside the grid, whatever lies between.</summary>
    public void WalkTo2(float x, float y)
    {
        // Cleared before the checks, so a refused call still drops the previous path.
        ClearPath();
        var map = OnMap();
        if (map is null || moveTransform is null || !moveTransform) return;
        var pos = moveTransform.position;
        if (!map.IsInMapArea(pos.x, pos.y) || !map.IsInMapArea(x, y)) return;
        linePath.Add(new Vector3(x, y, 0f));
        StartWalk();
    }

    /// <summary>A straight line with no check but the map id.</summary>
    public void WalkTo3(float x, float y)
    {
        ClearPath();
        if (OnMap() is null) return;
        linePath.Add(new Vector3(x, y, 0f));
        StartWalk();
    }

    /// <summary>
    /// Null when there is no live current map or its id differs from onMapID, which keeps a walker
    /// from using another map's grid.
    /// </summary>
    private Map2D? OnMap() => Map2D.CurrentMap is { } map && map && map.mapId == onMapID ? map : null;

    protected override void OnPathFound(ABPath path)
    {
        if (Map2D.CurrentMap is { } map && map) map.AddSeekRecord(posRecord, path.vectorPath);
    }

    public override List<Vector3>? GetPath()
    {
        // The line must win: WalkTo2 and WalkTo3 leave posRecord from an earlier walk, so asking
        // the cache first could return a path to an old target.
        if (linePath.Count > 0) return linePath;
        if (Map2D.CurrentMap is { } map && map && map.GetCachePath(posRecord) is { Count: > 0 } cached) return cached;
        return abPath?.vectorPath;
    }

    protected override Vector3 NextStep(float t) => PlaneStep(t, xz: false);

    protected override void Move(Vector3 step)
    {
        moveTransform!.Translate(step, Space.World);
        // Movement in the map's y becomes z for the heading, as the model yaws about its vertical
        // axis: a step (0, 1) faces (0, 0, 1).
        Turn(new Vector3(step.x, 0f, step.y), yawOnly: true);
    }

    protected override void AfterStep()
    {
        var map = OnMap();
        if (map is null) return;
        var pos = moveTransform!.position;
        // With y = 10 and flyOffset = 2, z becomes 17.32 - 2 = 15.32. It is recomputed from y at
        // each step, so the offset does not add up.
        if (onMapID != 0) moveTransform.position = new Vector3(pos.x, pos.y, pos.y * DepthFactor - flyOffset);
        SetTransparent(map.IsTransparent(pos.x, pos.y) && !isIgnoreTransparent ? 0.5f : 1f);
    }

    /// <summary>Sets "_Alpha" of the held renderers when the alpha changes.</summary>
    public void SetTransparent(float value)
    {
        // Without renderers curAlpha stays unchanged, so the value is not taken as applied before
        // a model exists.
        if (renderArray is null || value == curAlpha) return;
        curAlpha = value;
        var color = new Color(1f, 1f, 1f, value);
        foreach (var r in renderArray)
            if (r && r.material is { } m && m.HasProperty("_Alpha")) m.SetColor("_Alpha", color);
    }

    public void SetFlyOffset(float offset) => flyOffset = offset;
    public void SetFollowDis(float distance) => followDis = distance;
    public void SetStraightWalk(bool straight) => isStraightWalk = straight;
    public void IgnoreTransparent(bool ignore) => isIgnoreTransparent = ignore;

    public void Follow(Map2DWalker? walker, float distance) => SetLeader(walker, distance);

    /// <summary>
    /// The goal lies followDis behind the leader, and distances ignore depth. With l at (10, 5), f
    /// = (1, 0, 0) and followDis = 2 the goal is (8, 5); from (4, 5) the distances are 6 and 4.
    /// </summary>
    protected override (Vector3 Goal, float ToLeader, float ToGoal) FollowGoal(Vector3 own, Vector3 l, Vector3 f)
    {
        // The model turns about its vertical axis, so its heading in the map plane is (forward.x, forward.z).
        var goal = new Vector3(l.x - f.x * followDis, l.y - f.z * followDis, 0f);
        var m = new Vector3(own.x, own.y, 0f);
        return (goal, Vector3.Distance(m, new Vector3(l.x, l.y, 0f)), Vector3.Distance(m, goal));
    }

    public override void FollowTo(Vector3 goal)
    {
        // A goal within 0.01 of the last accepted one starts no new walk, so a leader standing
        // still causes no repeated path requests.
        if (Vector3.Distance(goal, followPos) <= 0.01f) return;
        followPos = goal;
        if (isStraightWalk) WalkTo2(goal.x, goal.y);
        else WalkTo(goal.x, goal.y, true);
    }

    /// <summary>
    /// Call once the model's renderers are in place, and again after they change: inactive ones are
    /// collected too, and the reset curAlpha makes the next SetTransparent write to them.
    /// </summary>
    public void ModelDoneFinish()
    {
        renderArray = GetComponentsInChildren<Renderer>(true);
        curAlpha = -1f;
    }

    public void AddAlphaMaterial(Material? m)
    {
        // Duplicates are not added, so a single DelAlphaMaterial undoes repeated adds.
        if (m is not null && !alphaMaterialList.Contains(m)) alphaMaterialList.Add(m);
    }

    public void DelAlphaMaterial(Material? m)
    {
        if (m is not null) alphaMaterialList.Remove(m);
    }

    public void ClearAlphaMaterial() => alphaMaterialList.Clear();

    public void Reset()
    {
        curAlpha = -1f;
        if (renderArray is null) return;
        // Puts the renderers back to full alpha before they are let go; SetTransparent then does
        // nothing until ModelDoneFinish collects renderers again.
        foreach (var r in renderArray)
            if (r && r.material is { } m && m.HasProperty("_Alpha")) m.SetColor("_Alpha", Color.white);
        renderArray = null;
        ClearPath();
    }
}
