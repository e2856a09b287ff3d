namespace Morva.Widgets;

/// <summary>Press and release on the same object without a drag beyond the click threshold. One of the UI camera's notifications (see <see cref="UICamera"/>). Main thread.</summary>
public interface IOnClick
{
    void OnClick();
}
