using Morva.Engine;

namespace Morva.Widgets;

/// <summary>A drag of <paramref name="dropped"/> ended over this object. One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnDrop
{
    void OnDrop(GameObject dropped);
}
