using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// A progress bar the user drags: a press or drag on the background or the thumb moves the value to
/// the pointer, through each part's per-object listener (<see cref="UIEventListener.Get"/>). Main thread.
/// </summary>
public class UISlider : UIProgressBar
{
    protected override void Upgrade()
    {
        Hook(backgroundWidget?.gameObject);
        Hook(thumb?.gameObject);
        if (backgroundWidget is null || !backgroundWidget) Hook(foregroundWidget?.gameObject);
    }

    private void Hook(GameObject? go)
    {
        if (go is null || !go) return;
        var listener = UIEventListener.Get(go);
        listener.onPress += OnPressPart;
        listener.onDrag += OnDragPart;
    }

    private void OnPressPart(GameObject go, bool pressed)
    {
        if (enabled && pressed) value = ScreenToValue(UICamera.lastEventPosition);
    }

    private void OnDragPart(GameObject go, Vector2 delta)
    {
        if (enabled) value = ScreenToValue(UICamera.lastEventPosition);
    }
}
