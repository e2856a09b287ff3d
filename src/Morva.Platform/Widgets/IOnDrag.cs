using Morva.Engine;

namespace Morva.Widgets;

/// <summary>The pointer moved while dragging this object; the delta is in screen pixels. One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnDrag
{
    void OnDrag(Vector2 delta);
}
