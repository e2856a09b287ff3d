namespace Morva.Widgets;

/// <summary>The pointer entered (true) or left (false) the object while no button was held. One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnHover
{
    void OnHover(bool isOver);
}
