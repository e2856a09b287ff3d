using Morva.Devices;
using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.Core;

public static partial class UniWebViewExtHelper
{
    /// <summary>
    /// The web view placed over the widget's screen rectangle (its corners through the widget's anchor
    /// camera); null when the widget is missing or not active and enabled, and then nothing is added.
    /// </summary>
    public static UniWebView? CreateUniWebView(UIWidget? widget, string url)
    {
        if (widget is null || !widget || !widget.isActiveAndEnabled) return null;
        widget.UpdateAnchors();
        var corners = widget.worldCorners;
        var camera = widget.anchorCamera;
        if (camera is null) return null;
        var p0 = camera.WorldToScreenPoint(corners[0]);
        var p2 = camera.WorldToScreenPoint(corners[2]);
        return CreateUniWebView(widget.gameObject, url, Screen.height - p2.y, p0.x, p0.y, Screen.width - p2.x);
    }
}
