namespace Morva.Widgets;

/// <summary>A drag entered this object. One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnDragOver
{
    void OnDragOver();
}
