/*
 * Replaces or removes a button's click callback, and does nothing for a missing button or a null
 * callback, so passing null never clears the existing handlers.
 */
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>Button click handlers replaced or removed in one call.</summary>
public static class UIButtonExtension
{
    public static void SetClickHandler(this UIButton? btn, Action? callback)
    {
        if (btn is null || !btn || callback is null) return;
        btn.onClick.Set(callback);
    }

    public static void RemoveClickHandler(this UIButton? btn, Action? callback)
    {
        if (btn is null || !btn || callback is null) return;
        btn.onClick.Remove(callback);
    }
}
