namespace Morva.Widgets;

/// <summary>The object became the selection (true) or lost it (false); a press moves the selection. One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnSelect
{
    void OnSelect(bool selected);
}
