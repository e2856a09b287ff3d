using Morva.Engine;

namespace Morva.Widgets;

public sealed partial class UIPanel
{
    private static readonly List<UIPanel> Panels = new();
    private static readonly List<UIWidget> Orphans = new();
    private static readonly List<Transform> Touched = new();
    private static int _passFrame = -1;
    private static long _serialCounter;
    private static bool SortNeeded;
    private static bool QueuesDirty;

    [NonSerialized] internal readonly List<UIWidget> _widgets = new();
    [NonSerialized] private long _panelSerial;
    [NonSerialized] private bool _sortWidgets;

    static UIPanel() => RunState.Join(static () =>
    {
        Panels.Clear();
        Orphans.Clear();
        Touched.Clear();
        _passFrame = -1;
    });

    /// <summary>The enabled panels, in drawing order (ascending depth, then the order they were enabled in).</summary>
    public static IReadOnlyList<UIPanel> list
    {
        get
        {
            SortPanels();
            return Panels;
        }
    }

    /// <summary>The widgets this panel draws, in drawing order.</summary>
    public IReadOnlyList<UIWidget> widgets
    {
        get
        {
            if (_sortWidgets) SortWidgets();
            return _widgets;
        }
    }

    /// <summary>Makes every panel refill all its widgets and rebuild all its draw calls in the next pass (textures came back).</summary>
    public static void RebuildAllDrawCalls()
    {
        foreach (var p in Panels) if (p) p.MarkAsChanged();
    }

    /// <summary>Runs the panel pass now instead of waiting for the frame's late update (tests, screenshots, benchmarks).</summary>
    public static void UpdateAllNow() => RunPass();

    protected override void OnRectEnable()
    {
        _panelSerial = ++_serialCounter;
        Panels.Add(this);
        SortNeeded = true;
        QueuesDirty = true;
        _rebuildAll = true;
        _placementKnown = false;
        _clipDirty = true;
        // Widgets that were drawn by a panel above (or by none) now belong to this one.
        foreach (var w in GetComponentsInChildren<UIWidget>(false))
        {
            if (!w.isActiveAndEnabled || ReferenceEquals(w._panel, this) || Find(w.transform) != this) continue;
            Unregister(w);
            AddWidget(w);
        }
    }

    protected override void OnRectDisable()
    {
        Panels.Remove(this);
        QueuesDirty = true;
        ReleaseDrawCalls(0);
    }

    protected override void OnDestroy()
    {
        var orphaned = _widgets.ToArray();
        _widgets.Clear();
        foreach (var w in orphaned)
        {
            w._panel = null;
            w._drawCall = null;
            if (w && w.isActiveAndEnabled) Register(w);
        }
    }

    protected override void LateUpdate()
    {
        if (_passFrame == Time.frameCount) return;
        RunPass();
    }

    /// <summary>Hands an enabled widget to the nearest panel (or parks it until a panel appears).</summary>
    internal static void Register(UIWidget w)
    {
        var p = Find(w.transform);
        if (p is null)
        {
            if (!Orphans.Contains(w)) Orphans.Add(w);
            return;
        }
        p.AddWidget(w);
    }

    internal static void Unregister(UIWidget w)
    {
        Orphans.Remove(w);
        var p = w._panel;
        if (p is not null) p.RemoveWidget(w);
        w._panel = null;
        w._drawCall = null;
    }

    private void AddWidget(UIWidget w)
    {
        Orphans.Remove(w);
        if (ReferenceEquals(w._panel, this) && _widgets.Contains(w)) return;
        w._panel = this;
        w._serial = ++_serialCounter;
        w._changed = true;
        _widgets.Add(w);
        _sortWidgets = true;
        _rebuildAll = true;
    }

    private void RemoveWidget(UIWidget w)
    {
        if (!_widgets.Remove(w)) return;
        if (w._drawCall is { } dc) dc.widgets.Remove(w);
        _rebuildAll = true;
    }

    internal void OnWidgetChanged(UIWidget w)
    {
        if (_rebuildAll) return;
        if (w._drawCall is { } dc) dc.isDirty = true;
        else _rebuildAll = true;
    }

    internal void OnWidgetDepthChanged(UIWidget w)
    {
        _sortWidgets = true;
        _rebuildAll = true;
    }

    private void SortWidgets()
    {
        _sortWidgets = false;
        _widgets.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a._serial.CompareTo(b._serial));
    }

    private static void SortPanels()
    {
        Panels.RemoveAll(static p => !p);
        if (!SortNeeded) return;
        SortNeeded = false;
        QueuesDirty = true;
        Panels.Sort(static (a, b) => a.mDepth != b.mDepth ? a.mDepth.CompareTo(b.mDepth) : a._panelSerial.CompareTo(b._panelSerial));
    }

    /// <summary>
    /// The per-frame pass: UI camera sizes, anchors, then for every panel the widgets that changed or moved
    /// refill or re-transform their quads, and only their draw calls are rebuilt (a panel whose batching
    /// changed rebuilds all of its own); then render queues, placement and clipping of the draw calls.
    /// </summary>
    private static void RunPass()
    {
        _passFrame = Time.frameCount;
        UIRoot.UpdateAllScales();
        SortPanels();
        for (int i = 0; i < Panels.Count; i++)
        {
            var p = Panels[i];
            Guarded(p);
            var ws = p._widgets;
            for (int j = 0; j < ws.Count; j++) Guarded(ws[j]);
        }
        SortPanels();
        for (int i = 0; i < Panels.Count; i++) Panels[i].UpdateWidgets();
        for (int i = 0; i < Panels.Count; i++) Panels[i].UpdateDrawCalls();
        if (QueuesDirty) AssignRenderQueues();
        for (int i = 0; i < Panels.Count; i++) Panels[i].UpdatePlacementAndClip();
        foreach (var t in Touched) if (t) t.hasChanged = false;
        Touched.Clear();
    }

    private static void Guarded(UIRect r)
    {
        try { r.UpdateAnchorsIfDue(); } catch (Exception e) { World.Report(e); }
    }

    private void UpdateWidgets()
    {
        if (_sortWidgets) SortWidgets();
        var pt = transform;
        for (int i = 0; i < _widgets.Count; i++)
        {
            var w = _widgets[i];
            bool moved = ChainMoved(w.transform, pt);
            if (!w.UpdateGeometry(pt, moved) || _rebuildAll) continue;
            var dc = w._drawCall;
            if (dc is null)
            {
                if (w.geometry.hasVertices) _rebuildAll = true;
                continue;
            }
            if (!ReferenceEquals(w.material, w._batchMaterial) || !ReferenceEquals(w.mainTexture, w._batchTexture)) _rebuildAll = true;
            else dc.isDirty = true;
        }
    }

    /// <summary>True when a transform between the widget's and the panel's (the widget's own included) moved since the last pass.</summary>
    private static bool ChainMoved(Transform t, Transform panelTransform)
    {
        bool moved = false;
        for (var c = t; c is not null && !ReferenceEquals(c, panelTransform); c = c.parent)
        {
            if (!c.hasChanged) continue;
            moved = true;
            Touched.Add(c);
        }
        return moved;
    }
}
