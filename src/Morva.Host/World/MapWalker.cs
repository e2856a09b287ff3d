using System.Collections;
using Morva.Engine;
using Morva.Libraries.PathFinding;
using Morva.Lua;

namespace Morva.Host.World;

/// <summary>
/// What the 2D and 3D walkers share: the seeker and its one pending request, the active path and its
/// waypoint, the per-frame step, the start and end callbacks and following a leader. A new request, a
/// stop, clearing the path and disabling all cancel the pending search, so a stale result never starts a
/// walk. Main thread.
/// </summary>
public abstract class MapWalker : Behaviour
{
    public const float ArriveDistance = 0.01f;
    public const float FollowInterval = 0.1f;

    public Seeker? pathSeeker;
    public ABPath? abPath;
    public int pathIndex;
    public bool isPathing;
    public bool isFollowing;
    public float followDis;
    public float followRate = 1f;
    public readonly List<Vector3> linePath = new();
    public int onMapID;
    public Transform? moveTransform;
    public Transform? rotateTransform;
    public bool moveable = true;
    public float moveSpeed = 3f;
    public float rotateSpeed = 10f;
    public float moveNextDist = 0.5f;

    protected MapWalker? leader;
    private LuaFunction? _luaStartCallback, _luaEndCallback;
    private Coroutine? _followRoutine;

    public LuaFunction? luaStartCallback => _luaStartCallback;
    public LuaFunction? luaEndCallback => _luaEndCallback;

    protected override void Awake()
    {
        SetupSeeker();
        var smooth = GetComponent<SimpleSmoothModifier>() ?? gameObject.AddComponent<SimpleSmoothModifier>();
        smooth.maxSegmentLength = 0.7f;
        smooth.iterations = 2;
        smooth.smoothType = SmoothType.OffsetSimple;
        SetPathMode(0);
    }

    /// <summary>Takes or adds the seeker (the 2D walker always adds its own).</summary>
    protected abstract void SetupSeeker();

    protected override void OnEnable()
    {
        if (pathSeeker is not null) pathSeeker.pathCallback = OnPathComplete;
    }

    protected override void OnDisable()
    {
        ClearPath();
        if (pathSeeker is not null && pathSeeker.pathCallback == OnPathComplete) pathSeeker.pathCallback = null;
        // The engine ends the routine with the object's deactivation; a later Follow must start it again.
        StopFollowRoutine();
    }

    protected override void OnDestroy()
    {
        leader = null;
        moveTransform = null;
        rotateTransform = null;
        StopFollowRoutine();
        SetWalkStartCallback(null);
        SetWalkEndCallback(null);
    }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallUpdate() => Update();

    /// <summary>Mode 0: ground only (1); mode 1: ground and sky (3); any other mode changes nothing.</summary>
    public void SetPathMode(int mode)
    {
        if (pathSeeker is null) return;
        if (mode == 0) pathSeeker.traversableTags = 1 << AstarPathManager.LayerGround;
        else if (mode == 1) pathSeeker.traversableTags = (1 << AstarPathManager.LayerGround) | (1 << AstarPathManager.LayerSky);
    }

    public void SetTraversableTags(int tags)
    {
        if (pathSeeker is not null) pathSeeker.traversableTags = tags;
    }

    public void SetMapID(int id) => onMapID = id;

    public void SetWalkStartCallback(LuaFunction? f) => LuaReference.Replace(ref _luaStartCallback, f);

    public void SetWalkEndCallback(LuaFunction? f) => LuaReference.Replace(ref _luaEndCallback, f);

    /// <summary>Ends the walk without the end callback.</summary>
    public void StopWalk() => ClearPath();

    /// <summary>Lets the held result go, cancels a pending search and empties the path.</summary>
    protected void ClearPath()
    {
        pathSeeker?.CancelCurrent();
        abPath?.Release(this);
        abPath = null;
        pathIndex = 0;
        isPathing = false;
        linePath.Clear();
    }

    protected void StartWalk()
    {
        pathIndex = 0;
        isPathing = true;
        if (_luaStartCallback is { IsReleased: false } f) f.Call();
    }

    protected void RequestPath(Vector3 start, Vector3 target)
    {
        if (pathSeeker is not null) pathSeeker.StartPath(start, target);
    }

    private void OnPathComplete(Morva.Libraries.PathFinding.Path p)
    {
        if (p is not ABPath ab) return;
        ab.Claim(this);
        if (ab.error)
        {
            ab.Release(this);
            return;
        }
        abPath = ab;
        StartWalk();
        OnPathFound(ab);
    }

    /// <summary>After a found path started a walk (the 2D walker counts it for its map's cache).</summary>
    protected virtual void OnPathFound(ABPath path) { }

    /// <summary>The active point list, or null.</summary>
    public abstract List<Vector3>? GetPath();

    public Vector3 GetWayPoint()
    {
        var path = GetPath();
        return path is { Count: > 0 } && pathIndex >= 0 && pathIndex < path.Count ? path[pathIndex] : Vector3.zero;
    }

    public int GetWayPointIndex() => pathIndex;

    protected override void Update()
    {
        if (!moveable || moveTransform is null || !moveTransform) return;
        if (isPathing)
        {
            var step = NextStep(Time.deltaTime);
            if (step.sqrMagnitude < 1e-10f)
            {
                isPathing = false;
                if (_luaEndCallback is { IsReleased: false } f) f.Call();
                ClearPath();
            }
            else
            {
                Move(step);
            }
        }
        AfterStep();
    }

    /// <summary>
    /// The step toward the active path for <paramref name="t"/> seconds in the walker's plane (the 2D walker's
    /// x-y, the 3D walker's x-z); zero on arrival at the last point or without a path.
    /// </summary>
    protected Vector3 PlaneStep(float t, bool xz)
    {
        var path = GetPath();
        if (path is null || path.Count == 0) return Vector3.zero;
        if (pathIndex >= path.Count) pathIndex = path.Count - 1;
        if (pathIndex < 0) pathIndex = 0;
        float speed = moveSpeed * t * (leader is not null ? followRate : 1f);
        var pos = moveTransform!.position;
        var p = xz ? new Vector3(pos.x, 0f, pos.z) : new Vector3(pos.x, pos.y, 0f);
        var w = Flat(path[pathIndex], xz);
        Vector3 v;
        if (pathIndex == path.Count - 1)
        {
            v = w - p;
            if (v.magnitude <= ArriveDistance) return Vector3.zero;
        }
        else
        {
            while (pathIndex < path.Count - 1 && (p - w).sqrMagnitude < moveNextDist * moveNextDist)
            {
                pathIndex++;
                w = Flat(path[pathIndex], xz);
            }
            v = w - p;
            if (v.magnitude == 0f) return v;
        }
        float len = v.magnitude;
        return v * (Math.Min(len, speed) / len);
    }

    // The plane's own coordinates only: a stray third coordinate must not keep a walk from arriving.
    private static Vector3 Flat(Vector3 w, bool xz) => xz ? new Vector3(w.x, 0f, w.z) : new Vector3(w.x, w.y, 0f);

    protected abstract Vector3 NextStep(float t);

    protected abstract void Move(Vector3 step);

    /// <summary>Depth and transparency after the step.</summary>
    protected abstract void AfterStep();

    protected void SetLeader(MapWalker? walker, float distance)
    {
        if (leader is not null) ClearPath();
        leader = walker;
        followDis = distance;
        if (walker is null)
        {
            StopFollowRoutine();
            return;
        }
        if (!isFollowing)
        {
            isFollowing = true;
            _followRoutine = StartCoroutine(FollowRoutine());
            if (_followRoutine is null) isFollowing = false;
        }
    }

    private void StopFollowRoutine()
    {
        isFollowing = false;
        if (_followRoutine is not null) StopCoroutine(_followRoutine);
        _followRoutine = null;
    }

    private IEnumerator FollowRoutine()
    {
        var wait = new WaitForSeconds(FollowInterval);
        yield return wait;
        while (isFollowing)
        {
            FollowStep();
            yield return wait;
        }
        _followRoutine = null;
    }

    /// <summary>One follow check: when the leader is farther than the follow distance, walk toward the point behind it, faster the farther it is.</summary>
    internal void FollowStep()
    {
        if (leader is null || !leader || leader.moveTransform is null || moveTransform is null || !moveTransform) return;
        var (goal, d, e) = FollowGoal(moveTransform.position, leader.moveTransform.position, leader.rotateTransform is { } r && r ? r.forward : Vector3.zero);
        if (d > followDis && e >= 0.1f)
        {
            followRate = Mathf.Lerp(0f, 0.8f, followDis > 0f ? (d - followDis) / followDis : 1f) + 0.5f;
            FollowTo(goal);
        }
    }

    /// <summary>The point behind the leader and the distances to the leader and to that point.</summary>
    protected abstract (Vector3 Goal, float ToLeader, float ToGoal) FollowGoal(Vector3 own, Vector3 leaderPos, Vector3 leaderForward);

    public abstract void FollowTo(Vector3 goal);

    /// <summary>Turns the model toward <paramref name="look"/> by the rotate speed; <paramref name="yawOnly"/> keeps only the yaw.</summary>
    protected void Turn(Vector3 look, bool yawOnly)
    {
        if (rotateTransform is null || !rotateTransform || look.sqrMagnitude < 1e-5f) return;
        var s = Quaternion.Slerp(rotateTransform.localRotation, Quaternion.LookRotation(look), rotateSpeed * Time.deltaTime);
        if (yawOnly) rotateTransform.localEulerAngles = new Vector3(0f, s.eulerAngles.y, 0f);
        else rotateTransform.localRotation = s;
    }
}
