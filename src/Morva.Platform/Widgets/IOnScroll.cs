namespace Morva.Widgets;

/// <summary>The mouse wheel turned over the object (positive away from the user). One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnScroll
{
    void OnScroll(float delta);
}
