namespace Morva.Widgets;

/// <summary>The pointer rested on the object for the tooltip delay (true), or moved on (false). One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnTooltip
{
    void OnTooltip(bool show);
}
