using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// A scroll view's bar: the foreground is the thumb, <see cref="barSize"/> (0 to 1) its share of the
/// track and <see cref="value"/> its place. Dragging the foreground moves the value by the pointer's
/// movement; a press on the background jumps to the pointer. Both through <see cref="UIEventListener.Get"/>.
/// The thumb and the track are siblings (the thumb is laid out in the track's parent space). Main thread.
/// </summary>
public class UIScrollBar : UIProgressBar
{
    protected float mSize = 1f;
    [NonSerialized] private float _dragOffset;

    public float barSize
    {
        get => mSize;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v == mSize) return;
            mSize = v;
            ForceUpdate();
        }
    }

    protected override void Upgrade()
    {
        if (foregroundWidget is not null && foregroundWidget)
        {
            var l = UIEventListener.Get(foregroundWidget.gameObject);
            l.onPress += OnPressThumb;
            l.onDrag += OnDragThumb;
        }
        if (backgroundWidget is not null && backgroundWidget)
        {
            var l = UIEventListener.Get(backgroundWidget.gameObject);
            l.onPress += OnPressBackground;
            l.onDrag += OnDragThumb;
        }
    }

    private void OnPressThumb(GameObject go, bool pressed)
    {
        if (pressed) _dragOffset = value - TrackValue(UICamera.lastEventPosition);
    }

    private void OnPressBackground(GameObject go, bool pressed)
    {
        if (!pressed || !enabled) return;
        _dragOffset = 0f;
        value = TrackValue(UICamera.lastEventPosition);
    }

    private void OnDragThumb(GameObject go, Vector2 delta)
    {
        if (enabled) value = TrackValue(UICamera.lastEventPosition) + _dragOffset;
    }

    /// <summary>The value that centres the thumb on the screen point.</summary>
    private float TrackValue(Vector2 screen)
    {
        float f = ScreenToBackground(screen);
        float free = 1f - mSize;
        return free <= 0f ? 0f : Mathf.Clamp01((f - mSize * 0.5f) / free);
    }

    private float ScreenToBackground(Vector2 screen)
    {
        // The thumb is the foreground, so the track is always the background here.
        return ScreenToValue(screen);
    }

    public override void ForceUpdate()
    {
        var fg = foregroundWidget;
        var bg = backgroundWidget;
        if (fg is null || !fg || bg is null || !bg)
        {
            base.ForceUpdate();
            return;
        }
        var d = bg.drawingDimensions;
        var p = bg.transform.localPosition;
        float x = p.x + d.x, y = p.y + d.y, w = d.z - d.x, h = d.w - d.y;
        float v = isInverted ? 1f - value : value;
        if (isHorizontal)
        {
            float tw = w * mSize;
            fg.SetRect(x + (w - tw) * v, y, tw, h);
        }
        else
        {
            float th = h * mSize;
            fg.SetRect(x, y + (h - th) * v, w, th);
        }
    }
}
