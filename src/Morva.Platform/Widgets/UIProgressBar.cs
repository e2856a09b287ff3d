using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// A bar showing <see cref="value"/> (0 to 1) by its foreground: a filled sprite takes the value as its
/// fill amount, any other foreground widget is cut to that part of its full rectangle (the rectangle it
/// had when the bar first drew). The optional <see cref="thumb"/> sits on the fill's edge. A change runs
/// <see cref="onChange"/> with <see cref="current"/> set. Main thread.
/// </summary>
public class UIProgressBar : Behaviour
{
    public enum FillDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public UIWidget? foregroundWidget;
    public UIWidget? backgroundWidget;
    public Transform? thumb;
    public FillDirection fillDirection = FillDirection.LeftToRight;

    /// <summary>0 or 1 for a continuous bar; otherwise the value snaps to that many evenly spaced steps.</summary>
    public int numberOfSteps;

    [NonSerialized] public readonly UIListenerList onChange = new();

    protected float mValue = 1f;
    [NonSerialized] private Vector4? _fullRect;
    [NonSerialized] private bool _shown;

    /// <summary>The bar whose change listeners are running; null otherwise.</summary>
    public static UIProgressBar? current { get; private set; }

    public float value
    {
        get => numberOfSteps > 1 ? Mathf.Round(mValue * (numberOfSteps - 1)) / (numberOfSteps - 1) : mValue;
        set => Set(value, true);
    }

    public bool isHorizontal => fillDirection is FillDirection.LeftToRight or FillDirection.RightToLeft;

    public bool isInverted => fillDirection is FillDirection.RightToLeft or FillDirection.TopToBottom;

    /// <summary>The alpha of the foreground and background together.</summary>
    public float alpha
    {
        get => foregroundWidget is not null && foregroundWidget ? foregroundWidget.alpha : backgroundWidget is not null && backgroundWidget ? backgroundWidget.alpha : 1f;
        set
        {
            if (foregroundWidget is not null && foregroundWidget) foregroundWidget.alpha = value;
            if (backgroundWidget is not null && backgroundWidget) backgroundWidget.alpha = value;
        }
    }

    protected void Set(float v, bool notify)
    {
        float before = value;
        mValue = Mathf.Clamp01(float.IsNaN(v) ? 0f : v);
        if (_shown && before == value) return;
        ForceUpdate();
        if (!notify || before == value) return;
        var previous = current;
        current = this;
        try { onChange.Execute(); }
        finally { current = previous; }
    }

    protected override void Start()
    {
        Upgrade();
        ForceUpdate();
    }

    /// <summary>Hooks child controls (sliders and scroll bars listen to their parts here).</summary>
    protected virtual void Upgrade() { }

    /// <summary>Shows the current value on the foreground and the thumb.</summary>
    public virtual void ForceUpdate()
    {
        _shown = true;
        float v = value;
        var fg = foregroundWidget is not null && foregroundWidget ? foregroundWidget : null;
        if (fg is UISpriteBase { type: UISpriteBase.Type.Filled } filled)
        {
            filled.fillDirection = isHorizontal ? UISpriteBase.FillDirection.Horizontal : UISpriteBase.FillDirection.Vertical;
            filled.invert = isInverted;
            filled.fillAmount = v;
        }
        else if (fg is not null)
        {
            var r = _fullRect ??= LocalRect(fg);
            float w = r.z, h = r.w, x = r.x, y = r.y;
            if (isHorizontal)
            {
                float cut = w * v;
                if (isInverted) x += w - cut;
                w = cut;
            }
            else
            {
                float cut = h * v;
                if (isInverted) y += h - cut;
                h = cut;
            }
            fg.SetRect(x, y, w, h);
            fg.enabled = v > 0f;
        }
        PlaceThumb(v);
    }

    private void PlaceThumb(float v)
    {
        if (thumb is null || !thumb) return;
        var rect = RectWidget;
        if (rect is null) return;
        var c = rect.worldCorners;
        float t = isInverted ? 1f - v : v;
        Vector3 p = isHorizontal
            ? Vector3.Lerp(Vector3.Lerp(c[0], c[1], 0.5f), Vector3.Lerp(c[3], c[2], 0.5f), t)
            : Vector3.Lerp(Vector3.Lerp(c[0], c[3], 0.5f), Vector3.Lerp(c[1], c[2], 0.5f), t);
        if (rect == foregroundWidget && _fullRect is { } full && rect.transform.parent is { } parent)
        {
            // The foreground was cut; its full rectangle gives the track.
            var a = isHorizontal ? new Vector3(full.x, full.y + full.w * 0.5f, 0f) : new Vector3(full.x + full.z * 0.5f, full.y, 0f);
            var b = isHorizontal ? new Vector3(full.x + full.z, full.y + full.w * 0.5f, 0f) : new Vector3(full.x + full.z * 0.5f, full.y + full.w, 0f);
            p = parent.TransformPoint(Vector3.Lerp(a, b, t));
        }
        var pos = thumb.position;
        thumb.position = new Vector3(p.x, p.y, pos.z);
    }

    /// <summary>The widget whose rectangle is the bar's track: the background, else the foreground.</summary>
    protected UIWidget? RectWidget =>
        backgroundWidget is not null && backgroundWidget ? backgroundWidget : foregroundWidget is not null && foregroundWidget ? foregroundWidget : null;

    private static Vector4 LocalRect(UIWidget w)
    {
        var d = w.drawingDimensions;
        var p = w.transform.localPosition;
        return new Vector4(p.x + d.x, p.y + d.y, d.z - d.x, d.w - d.y);
    }

    /// <summary>The value under a screen point, from the track's rectangle; the current value when it cannot be told.</summary>
    public float ScreenToValue(Vector2 screen)
    {
        var rect = RectWidget;
        var cam = UICamera.currentCamera ?? (rect is null ? null : UITools.FindCameraForLayer(rect.gameObject.layer));
        if (rect is null || cam is null) return value;
        var c = rect.worldCorners;
        var ray = cam.ScreenPointToRay(new Vector3(screen.x, screen.y, 0f));
        var n = Vector3.Cross(c[1] - c[0], c[3] - c[0]);
        float den = Vector3.Dot(ray.direction, n);
        if (Mathf.Abs(den) < 1e-6f) return value;
        var hit = ray.origin + ray.direction * (Vector3.Dot(c[0] - ray.origin, n) / den);
        Vector4 r;
        Vector3 local;
        if (rect == foregroundWidget && _fullRect is { } full && rect.transform.parent is { } parent)
        {
            r = full;
            local = parent.InverseTransformPoint(hit);
        }
        else
        {
            var d = rect.drawingDimensions;
            r = new Vector4(d.x, d.y, d.z - d.x, d.w - d.y);
            local = rect.transform.InverseTransformPoint(hit);
        }
        float f = isHorizontal ? (r.z > 0f ? (local.x - r.x) / r.z : 0f) : (r.w > 0f ? (local.y - r.y) / r.w : 0f);
        f = Mathf.Clamp01(f);
        return isInverted ? 1f - f : f;
    }
}
