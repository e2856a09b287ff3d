namespace Morva.Widgets;

/// <summary>The pointer went down (true) on the object, or the press that began on it ended (false). One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnPress
{
    void OnPress(bool isPressed);
}
