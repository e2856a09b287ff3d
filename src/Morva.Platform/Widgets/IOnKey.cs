using Morva.Engine;

namespace Morva.Widgets;

/// <summary>A navigation or editing key went down while this object is selected. One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnKey
{
    void OnKey(KeyCode key);
}
