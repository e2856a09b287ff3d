using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// One side's anchor: a target, the relative position on the target's matching axis (0 its left or
/// bottom edge, 0.5 its centre, 1 its right or top edge) and an absolute offset in UI units. A target
/// with a rectangle (widget or panel) anchors to its sides; a target with a camera anchors to that
/// camera's screen rectangle; any other target anchors to its position.
/// </summary>
[Serializable]
public sealed class UIAnchorPoint
{
    public Transform? target;
    public float relative;
    public int absolute;

    [NonSerialized] internal UIRect? rect;
    [NonSerialized] internal Camera? targetCam;
    [NonSerialized] internal bool resolved;

    public UIAnchorPoint() { }

    public UIAnchorPoint(float relative) => this.relative = relative;

    public void Set(float relative, float absolute)
    {
        this.relative = relative;
        this.absolute = Mathf.FloorToInt(absolute + 0.5f);
    }

    public void Set(Transform? target, float relative, float absolute)
    {
        this.target = target;
        resolved = false;
        Set(relative, absolute);
    }

    /// <summary>Looks the target's rectangle or camera up again (after the target changed).</summary>
    internal void Resolve()
    {
        resolved = true;
        rect = null;
        targetCam = null;
        if (target is null || !target) return;
        rect = target.GetComponent<UIRect>();
        if (rect is null) targetCam = target.GetComponent<Camera>();
    }

    /// <summary>The target's four side midpoints (left, top, right, bottom) in <paramref name="relativeTo"/>'s space, or null.</summary>
    internal Vector3[]? GetSides(Transform? relativeTo)
    {
        if (!resolved) Resolve();
        if (target is null || !target) return null;
        if (rect is not null) return rect.GetSides(relativeTo);
        if (targetCam is not null) return UIRect.GetCameraSides(targetCam, relativeTo);
        return null;
    }
}
