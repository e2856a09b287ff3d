namespace Morva.Widgets;

/// <summary>A drag left this object. One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnDragOut
{
    void OnDragOut();
}
