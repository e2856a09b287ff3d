namespace Morva.Widgets;

/// <summary>The press that began on this object moved beyond the drag threshold. One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnDragStart
{
    void OnDragStart();
}
