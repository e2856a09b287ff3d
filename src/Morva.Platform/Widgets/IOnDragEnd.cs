namespace Morva.Widgets;

/// <summary>The drag of this object ended. One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnDragEnd
{
    void OnDragEnd();
}
