using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// On the object holding a scroll view's items: when a drag ends, springs the view so the child nearest
/// the clip's centre sits at the centre, and tells <see cref="onCenter"/> (a single slot). <see cref="CenterOn"/>
/// does the same for a given child. Main thread.
/// </summary>
public class UICenterOnChild : Behaviour
{
    public delegate void OnCenterCallback(GameObject centeredObject);

    public float springStrength = 8f;

    [NonSerialized] public OnCenterCallback? onCenter;
    [NonSerialized] public Action? onFinished;

    [NonSerialized] private UIScrollView? _view;

    public GameObject? centeredObject { get; private set; }

    protected override void Start() => Hook();

    protected override void OnDestroy()
    {
        if (_view is not null) _view.released -= Recenter;
    }

    private UIScrollView? Hook()
    {
        if (_view is not null) return _view;
        _view = UITools.FindInParents<UIScrollView>(gameObject);
        if (_view is not null) _view.released += Recenter;
        return _view;
    }

    /// <summary>Centres the active child nearest to the clip's centre.</summary>
    public void Recenter()
    {
        if (!enabled || Hook() is not { } view || view.panel is null) return;
        var center = ClipCenterWorld(view.panel);
        Transform? best = null;
        float bestDistance = float.MaxValue;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeInHierarchy) continue;
            float d = (c.position - center).sqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        if (best is not null) CenterOn(best);
    }

    /// <summary>Springs the view so <paramref name="target"/> sits at the clip's centre.</summary>
    public void CenterOn(Transform? target)
    {
        if (target is null || !target || Hook() is not { } view || view.panel is not { } panel) return;
        var pt = panel.transform;
        var local = pt.InverseTransformPoint(target.position) - pt.InverseTransformPoint(ClipCenterWorld(panel));
        if (!view.canMoveHorizontally) local.x = 0f;
        if (!view.canMoveVertically) local.y = 0f;
        local.z = 0f;
        view.currentMomentum = Vector3.zero;
        var sp = SpringPanel.Begin(panel.gameObject, pt.localPosition - local, springStrength);
        sp.onFinished = onFinished;
        centeredObject = target.gameObject;
        var cb = onCenter;
        if (cb is null) return;
        try { cb(centeredObject); } catch (Exception e) { World.Report(e); }
    }

    private static Vector3 ClipCenterWorld(UIPanel panel)
    {
        var r = panel.finalClipRegion;
        return panel.transform.TransformPoint(new Vector3(r.x, r.y, 0f));
    }
}
