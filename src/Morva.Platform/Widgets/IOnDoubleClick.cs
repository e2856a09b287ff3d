namespace Morva.Widgets;

/// <summary>A second click on the same object within the double-click interval (after its OnClick). One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnDoubleClick
{
    void OnDoubleClick();
}
