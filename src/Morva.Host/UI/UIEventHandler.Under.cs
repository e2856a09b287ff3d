using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.UI;

public sealed partial class UIEventHandler
{
    /// <summary>A handler found under the current touch.</summary>
    public struct DepthEntry
    {
        /// <summary>The toolkit's raycast depth (panel depth first, then widget depth).</summary>
        public long depth;
        public UIEventHandler handler;
        public Vector3 point;
        public GameObject go;
    }

    [NonSerialized] private readonly List<DepthEntry> _hits = new();

    /// <summary>
    /// The handler with the highest raycast depth under the point of the event being dispatched whose
    /// panels all show the point; null when there is none, or when this handler did not receive the event.
    /// </summary>
    public UIEventHandler? GetUnderHandler()
    {
        var uiCam = UICamera.current;
        var cam = UICamera.currentCamera;
        var last = UICamera.lastHit;
        if (uiCam == null || cam == null || last.collider == null) return null;
        if (last.gameObject != gameObject) return null;

        var pos = UICamera.lastEventPosition;
        var ray = cam.ScreenPointToRay(new Vector3(pos.x, pos.y, 0f));
        float dist = uiCam.rangeDistance > 0f ? uiCam.rangeDistance : cam.farClipPlane - cam.nearClipPlane;
        int mask = cam.cullingMask & uiCam.eventReceiverMask;
        _hits.Clear();
        foreach (var hit in Morva.Engine.Physics.RaycastAll(ray, dist, mask))
        {
            var go = hit.collider?.gameObject;
            if (go == null || go == gameObject) continue;
            var handler = go.GetComponent<UIEventHandler>();
            if (handler == null) continue;
            var widget = go.GetComponent<UIWidget>();
            if (widget != null)
            {
                if (!widget.isVisible) continue;
                if (widget.hitCheck is { } check && !check(hit.point)) continue;
            }
            else if (go.GetComponentInParent<UIRect>() is { } rect && rect.finalAlpha < 0.001f)
            {
                continue;
            }
            if (UICamera.CalculateRaycastDepth(go) is not { } depth) continue;
            _hits.Add(new DepthEntry { depth = depth, handler = handler, point = hit.point, go = go });
        }
        _hits.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        UIEventHandler? found = null;
        foreach (var e in _hits)
        {
            if (!UIPanel.IsVisibleInPanels(e.go.transform, e.point)) continue;
            found = e.handler;
            break;
        }
        _hits.Clear();
        return found;
    }
}
