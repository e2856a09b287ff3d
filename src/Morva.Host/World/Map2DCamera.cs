using Morva.Engine;
using Morva.Libraries.Tweens;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>
/// The 2D map camera: follows <see cref="target"/> + <see cref="offset"/> with a ramped speed, stays inside
/// the current map, publishes its half extents to the maps and drives tile streaming. The script host calls
/// <see cref="CallLateUpdate"/> after all other updates of every frame. Main thread.
/// </summary>
public sealed class Map2DCamera : Behaviour
{
    /// <summary>The camera created last, while it exists.</summary>
    static Map2DCamera() => RunState.Join(static () => Instance = null);

    public static Map2DCamera? Instance { get; private set; }

    public Transform? target;
    public bool followTarget;
    public bool isSmooth = true;
    public float damping = 30f;
    public float xMin;
    public float xMax = 999f;
    public float yMin;
    public float yMax = 999f;
    public Vector3 offset;
    public Map2D? curMap;
    public Vector3 lastCachePos;
    public float speedUpTime = 0.3f;
    public float passTime;
    public bool isMoving;

    private Transform? _mTrans;
    private Camera? _camera;
    private Tween? _offsetTween;

    public Transform? cacheTrans => _mTrans;

    protected override void Awake()
    {
        Instance = this;
        _mTrans = transform;
        lastCachePos = _mTrans.localPosition;
        _camera = GetComponent<Camera>();
    }

    public void Follow(Transform? t)
    {
        target = t;
        followTarget = true;
        SyncTargetPos();
    }

    /// <summary>Jumps to the target's clamped point at once and loads every missing tile in view.</summary>
    public void SyncTargetPos()
    {
        if (target is null || !target || _mTrans is null || !_mTrans) return;
        lastCachePos = _mTrans.localPosition;
        var p = target.position + offset;
        float z = _mTrans.position.z;
        var at = new Vector3(Clamp(p.x, xMin, xMax), Clamp(p.y, yMin, yMax), z);
        _mTrans.position = at;
        if (curMap is { isReleased: false } map && map) map.CallLateUpdate(at, true);
    }

    /// <summary>The per-frame follow step, after all updates.</summary>
    public void CallLateUpdate()
    {
        if (target is null || !target || !followTarget || _mTrans is null) return;
        var p = target.position + offset;
        float a;
        if (!isMoving)
        {
            isMoving = true;
            a = 1f;
        }
        else
        {
            passTime += Time.deltaTime;
            a = speedUpTime > 0f ? Math.Min(passTime / speedUpTime, 1f) : 1f;
            var local = _mTrans.localPosition;
            float dx = local.x - p.x, dy = local.y - p.y;
            if (dx * dx + dy * dy < 0.01f)
            {
                isMoving = false;
                passTime = 0f;
                return;
            }
        }
        lastCachePos = _mTrans.localPosition;
        var c = _mTrans.position;
        // The move keeps the camera's own z, so the whole step goes into x and y.
        var n = isSmooth ? Vector3.MoveTowards(c, new Vector3(p.x, p.y, c.z), a * Time.deltaTime * damping) : new Vector3(p.x, p.y, c.z);
        var at = new Vector3(Clamp(n.x, xMin, xMax), Clamp(n.y, yMin, yMax), c.z);
        _mTrans.position = at;
        if (curMap is { isReleased: false } map && map) map.CallLateUpdate(at, false);
    }

    public void SetCurMap(Map2D? map)
    {
        curMap = map;
        UpdateCameraSize();
    }

    /// <summary>Bounds and half extents from the camera's size and the map's, then a jump to the target.</summary>
    public void UpdateCameraSize()
    {
        if (curMap is null || !curMap) return;
        var cam = _camera ?? GetComponent<Camera>();
        if (cam is null) return;
        float hh = cam.orthographicSize, hw = hh * cam.aspect;
        xMin = hw;
        xMax = curMap.width - hw;
        yMin = hh;
        yMax = curMap.height - hh;
        Map2D.cameraHalfHeight = hh;
        Map2D.cameraHalfWidth = hw;
        SyncTargetPos();
    }

    /// <summary>Moves the offset to (0, y, 0): over <paramref name="t"/> seconds with a sine ease-in when animated (a running offset tween stops), else at once.</summary>
    public void SetCameraOffsetY(float y, bool isAni, float t)
    {
        _offsetTween?.Kill();
        _offsetTween = null;
        var to = new Vector3(0f, y, 0f);
        if (!isAni)
        {
            offset = to;
            return;
        }
        _offsetTween = Tweens.To(() => offset, v => offset = v, to, t, this).SetEase(Ease.InSine).OnUpdate(UpdateCameraSize);
    }

    public void Reset()
    {
        if (_mTrans is not null && _mTrans) SyncTargetPos();
        target = null;
        followTarget = false;
    }

    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    protected override void OnDestroy()
    {
        _offsetTween?.Kill();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
