using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

public sealed partial class UIPanel
{
    [NonSerialized] private readonly List<UIDrawCall> _drawCalls = new();
    [NonSerialized] private bool _rebuildAll = true;
    [NonSerialized] private bool _clipDirty = true;
    [NonSerialized] private bool _placementKnown;
    [NonSerialized] private Vector3 _lastPosition;
    [NonSerialized] private Quaternion _lastRotation;
    [NonSerialized] private Vector3 _lastScale;

    /// <summary>This panel's draw calls in drawing order.</summary>
    public IReadOnlyList<UIDrawCall> drawCalls => _drawCalls;

    /// <summary>How many draw calls were rebuilt in the last pass, over all panels (for tests and benchmarks).</summary>
    public static int lastPassRebuilds { get; private set; }

    private void UpdateDrawCalls()
    {
        if (Panels.Count > 0 && ReferenceEquals(Panels[0], this)) lastPassRebuilds = 0;
        if (_rebuildAll)
        {
            FillAllDrawCalls();
            return;
        }
        foreach (var dc in _drawCalls)
        {
            if (!dc.isDirty) continue;
            dc.Rebuild();
            lastPassRebuilds++;
        }
    }

    /// <summary>Batches the widgets again: consecutive widgets (by depth) of one material and texture share a draw call.</summary>
    private void FillAllDrawCalls()
    {
        _rebuildAll = false;
        if (_sortWidgets) SortWidgets();
        int used = 0;
        UIDrawCall? dc = null;
        Material? mat = null;
        Texture? tex = null;
        foreach (var w in _widgets)
        {
            if (!w.geometry.hasVertices)
            {
                w._drawCall = null;
                continue;
            }
            var m = w.material;
            var t = w.mainTexture;
            w._batchMaterial = m;
            w._batchTexture = t;
            if (dc is null || !ReferenceEquals(m, mat) || !ReferenceEquals(t, tex))
            {
                dc = DrawCallAt(used++, m, t);
                mat = m;
                tex = t;
            }
            dc.widgets.Add(w);
            w._drawCall = dc;
        }
        ReleaseDrawCalls(used);
        foreach (var d in _drawCalls)
        {
            d.Rebuild();
            lastPassRebuilds++;
        }
        QueuesDirty = true;
        _clipDirty = true;
        _placementKnown = false;
    }

    private UIDrawCall DrawCallAt(int index, Material? material, Texture? texture)
    {
        UIDrawCall dc;
        if (index < _drawCalls.Count && _drawCalls[index])
        {
            dc = _drawCalls[index];
            dc.SetMaterial(material, texture);
        }
        else
        {
            dc = UIDrawCall.Create(this, material, texture);
            if (index < _drawCalls.Count) _drawCalls[index] = dc;
            else _drawCalls.Add(dc);
        }
        dc.widgets.Clear();
        if (dc.gameObject.layer != gameObject.layer) dc.gameObject.layer = gameObject.layer;
        return dc;
    }

    private void ReleaseDrawCalls(int keep)
    {
        for (int i = _drawCalls.Count - 1; i >= keep; i--)
        {
            var dc = _drawCalls[i];
            _drawCalls.RemoveAt(i);
            foreach (var w in dc.widgets) if (ReferenceEquals(w._drawCall, dc)) w._drawCall = null;
            dc.Release();
        }
    }

    /// <summary>Consecutive queues in panel order; an empty panel still takes one, so what it adds later draws between its neighbours.</summary>
    private static void AssignRenderQueues()
    {
        QueuesDirty = false;
        int rq = 3000;
        foreach (var p in Panels)
        {
            int start = p.renderQueue == RenderQueue.Automatic ? rq : p.startingRenderQueue;
            if (p.renderQueue == RenderQueue.Automatic) p.startingRenderQueue = start;
            for (int i = 0; i < p._drawCalls.Count; i++)
                p._drawCalls[i].renderQueue = p.renderQueue == RenderQueue.Explicit ? start : start + i;
            if (p.renderQueue != RenderQueue.Explicit) rq = start + Math.Max(1, p._drawCalls.Count);
        }
    }

    /// <summary>Keeps the draw calls where the panel is and their clip properties in step with its region.</summary>
    private void UpdatePlacementAndClip()
    {
        var t = transform;
        var pos = t.position;
        var rot = t.rotation;
        var scale = t.lossyScale;
        bool moved = !_placementKnown || pos != _lastPosition || rot != _lastRotation || scale != _lastScale;
        if (moved)
        {
            _placementKnown = true;
            _lastPosition = pos;
            _lastRotation = rot;
            _lastScale = scale;
            foreach (var dc in _drawCalls)
            {
                var dt = dc.transform;
                dt.SetPositionAndRotation(pos, rot);
                dt.localScale = scale;
            }
        }
        if (moved || _clipDirty || (hasClipping && HasClippingParent()))
        {
            _clipDirty = false;
            bool clip = hasClipping;
            Vector4 range = default, args = default;
            if (clip) ComputeClip(pos, scale, out range, out args);
            foreach (var dc in _drawCalls) dc.SetClip(clip, range, args);
        }
        foreach (var dc in _drawCalls) dc.InvokeOnRender();
    }

    private bool HasClippingParent()
    {
        for (var p = parentPanel; p is not null; p = p.parentPanel)
            if (p.hasClipping) return true;
        return false;
    }

    /// <summary>
    /// The clip vectors of this panel's region (found in world space, given in the draw calls' own space), cut down to the regions of clipping panels
    /// above it (one rectangle reaches the shader, so nested clipping keeps the overlap, with this panel's softness).
    /// </summary>
    private void ComputeClip(Vector3 pos, Vector3 scale, out Vector4 range, out Vector4 args)
    {
        WorldClipRect(out float minX, out float minY, out float maxX, out float maxY);
        for (var p = parentPanel; p is not null; p = p.parentPanel)
        {
            if (!p.hasClipping) continue;
            p.WorldClipRect(out float x0, out float y0, out float x1, out float y1);
            minX = Math.Max(minX, x0); minY = Math.Max(minY, y0);
            maxX = Math.Min(maxX, x1); maxY = Math.Min(maxY, y1);
        }
        float hx = Math.Max(0.001f, (maxX - minX) * 0.5f), hy = Math.Max(0.001f, (maxY - minY) * 0.5f);
        float cx = (minX + maxX) * 0.5f, cy = (minY + maxY) * 0.5f;
        // The shader clips mesh-local positions: the draw call sits at pos with the panel's scale.
        float sx = scale.x == 0f ? 1f : scale.x, sy = scale.y == 0f ? 1f : scale.y;
        range = new Vector4((pos.x - cx) / hx, (pos.y - cy) / hy, sx / hx, sy / hy);
        float softX = mClipSoftness.x * Math.Abs(scale.x), softY = mClipSoftness.y * Math.Abs(scale.y);
        args = new Vector4(softX > 0f ? hx / softX : 1000f, softY > 0f ? hy / softY : 1000f, 0f, 0f);
    }

    private void WorldClipRect(out float minX, out float minY, out float maxX, out float maxY)
    {
        var r = finalClipRegion;
        var t = transform;
        var a = t.TransformPoint(r.x - r.z * 0.5f, r.y - r.w * 0.5f, 0f);
        var b = t.TransformPoint(r.x + r.z * 0.5f, r.y + r.w * 0.5f, 0f);
        minX = Math.Min(a.x, b.x); maxX = Math.Max(a.x, b.x);
        minY = Math.Min(a.y, b.y); maxY = Math.Max(a.y, b.y);
    }
}
