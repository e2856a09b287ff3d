using Morva.Devices;
using Morva.Engine;
using Morva.Libraries.PathFinding;
using Morva.Render;

namespace Morva.Host.World;

/// <summary>
/// In an authoring scene: tints the building ("GridMapBuild" 2D collider) under its object half transparent,
/// and offers a button that switches its seeker between walking (tag mask −3, no sky) and flying (−1).
/// Main thread.
/// </summary>
public sealed class GridMapBuildChecker : Behaviour
{
    public const string BuildLayerName = "GridMapBuild";
    public const int BuildLayer = 8;
    public const int WalkTags = -3, FlyTags = -1;

    [NonSerialized] private readonly Collider2D?[] _gridMapBuild = new Collider2D?[1];
    [NonSerialized] private Vector3 _lastPos = new(float.NaN, float.NaN, float.NaN);
    [NonSerialized] private Transform? _mTrans;
    [NonSerialized] private Seeker? _seeker;

    static GridMapBuildChecker()
    {
        if (LayerMask.NameToLayer(BuildLayerName) < 0) LayerMask.SetLayerName(BuildLayer, BuildLayerName);
    }

    /// <summary>The building under the object at the last check, or null.</summary>
    public Collider2D? CurrentBuild => _gridMapBuild[0];

    protected override void Start()
    {
        _mTrans = transform;
        _seeker = GetComponent<Seeker>();
        if (_seeker) _seeker!.traversableTags = WalkTags;
    }

    protected override void Update()
    {
        Check();
        // This engine has no separate GUI pass: the button is drawn from the frame's update.
        if (_seeker is { } seeker && seeker)
        {
            bool flying = seeker.traversableTags == FlyTags;
            if (GUI.Button(new Rect(0, 0, 100, 20), flying ? "行走" : "飞行")) seeker.traversableTags = flying ? WalkTags : FlyTags;
        }
    }

    /// <summary>Looks for the building under the object when it moved since the last check.</summary>
    public void Check()
    {
        var pos = (_mTrans ?? transform).position;
        if (pos == _lastPos) return;
        _lastPos = pos;
        var previous = _gridMapBuild[0];
        var found = Physics2D.OverlapPoint(new Vector2(pos.x, pos.y), LayerMask.GetMask(BuildLayerName));
        if (found is null)
        {
            _gridMapBuild[0] = null;
            Tint(previous, Color.white);
            return;
        }
        if (ReferenceEquals(found, previous)) return;
        // The building left behind gets its colour back.
        Tint(previous, Color.white);
        Tint(found, new Color(1, 1, 1, 0.5f));
        _gridMapBuild[0] = found;
    }

    private static void Tint(Collider2D? build, Color color)
    {
        if (build && build!.GetComponent<SpriteRenderer>() is { } sprite) sprite.color = color;
    }
}
