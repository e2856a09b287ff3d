using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// Put on an item (with a collider) inside a scroll view: presses, drags and wheel turns on the item
/// move the scroll view (the given one, else the nearest above). Main thread.
/// </summary>
public sealed class UIDragScrollView : Behaviour, IOnPress, IOnDrag, IOnScroll
{
    public UIScrollView? scrollView;

    private UIScrollView? View => scrollView is not null && scrollView ? scrollView : scrollView = UITools.FindInParents<UIScrollView>(gameObject);

    public void OnPress(bool isPressed)
    {
        if (enabled && View is { } v && v.isActiveAndEnabled) v.Press(isPressed);
    }

    public void OnDrag(Vector2 delta)
    {
        if (enabled && View is { } v && v.isActiveAndEnabled) v.Drag();
    }

    public void OnScroll(float delta)
    {
        if (enabled && View is { } v && v.isActiveAndEnabled) v.Scroll(delta);
    }
}
