using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

public sealed partial class UICamera
{
    /// <summary>
    /// Casts the ray of a screen point through the UI cameras (highest depth first) and keeps in
    /// <see cref="lastHit"/> and <see cref="currentCamera"/> the object with the highest raycast depth
    /// that the first camera with a usable hit sees. A hit is usable when its widget is visible and its
    /// hit check (if any) accepts the point, when an object without a widget does not sit under a fully
    /// transparent rectangle, and when every clipping panel above it shows the point. False (and an empty
    /// <see cref="lastHit"/>) when nothing is hit.
    /// </summary>
    public static bool Raycast(Vector2 screenPos)
    {
        foreach (var uiCam in Cameras.ToArray())
        {
            if (!uiCam || !uiCam.isActiveAndEnabled) continue;
            var cam = uiCam.cachedCamera;
            if (cam is null || !cam.isActiveAndEnabled) continue;
            var viewport = cam.pixelRect;
            if (screenPos.x < viewport.x || screenPos.y < viewport.y || screenPos.x > viewport.xMax || screenPos.y > viewport.yMax) continue;
            var ray = cam.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f));
            float dist = uiCam.rangeDistance > 0f ? uiCam.rangeDistance : cam.farClipPlane - cam.nearClipPlane;
            int mask = cam.cullingMask & uiCam.eventReceiverMask;
            var hits = Morva.Engine.Physics.RaycastAll(ray, dist, mask);
            long bestDepth = long.MinValue;
            RaycastHit? best = null;
            foreach (var h in hits)
            {
                var go = h.collider!.gameObject;
                if (!IsUsableHit(go, h.point)) continue;
                long depth = CalculateRaycastDepth(go) ?? long.MinValue;
                if (best is null || depth > bestDepth)
                {
                    best = h;
                    bestDepth = depth;
                }
            }
            if (best is not { } hit) continue;
            lastHit = new Hit { collider = hit.collider, point = hit.point, gameObject = hit.collider!.gameObject };
            currentCamera = cam;
            return true;
        }
        lastHit = default;
        return false;
    }

    private static bool IsUsableHit(GameObject go, Vector3 point)
    {
        var widget = go.GetComponent<UIWidget>();
        if (widget is not null)
        {
            if (!widget.isVisible) return false;
            if (widget.hitCheck is { } check && !check(point)) return false;
        }
        else
        {
            var rect = go.GetComponentInParent<UIRect>();
            if (rect is not null && rect.finalAlpha < 0.001f) return false;
        }
        return UIPanel.IsVisibleInPanels(go.transform, point);
    }
}
