namespace Morva.Widgets;

/// <summary>Enter went down while this object is selected. One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnSubmit
{
    void OnSubmit();
}
