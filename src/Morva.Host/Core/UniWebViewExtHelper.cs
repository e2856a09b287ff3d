using Morva.Devices;
using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>Places the in-app web view over a screen rectangle. Main thread.</summary>
public static partial class UniWebViewExtHelper
{
    /// <summary>
    /// The object's web view (added when it has none) with the insets given in screen pixels, no
    /// loading spinner, immersive mode off and the URL set; null when the object is missing or
    /// not active itself. The caller loads and shows the page.
    /// </summary>
    public static UniWebView? CreateUniWebView(GameObject? go, string url, float top, float left, float bottom, float right)
    {
        if (go is null || !go.IsAlive || !go.activeSelf) return null;
        var view = go.GetComponent<UniWebView>() ?? go.AddComponent<UniWebView>();
        view.insets = new UniWebViewEdgeInsets(
            view.ConvertPixelToPoint(top, true), view.ConvertPixelToPoint(left, false),
            view.ConvertPixelToPoint(bottom, true), view.ConvertPixelToPoint(right, false));
        view.SetShowSpinnerWhenLoading(false);
        view.immersiveMode = false;
        view.url = url ?? "";
        return view;
    }
}
