using Morva.Engine;

namespace Morva.Devices;

/// <summary>One line of overlay text.</summary>
public readonly record struct OverlayLine(string Text, Color Color, float Size);

/// <summary>
/// Something the desktop devices show over the game, drawn after the cameras: a filled rectangle
/// (<see cref="Fill"/> over <see cref="ScreenRect"/>) and its text lines, from the top of the
/// rectangle down, centred or from the left edge. What to draw is decided here; the drawing
/// itself belongs to the render layer. Main thread.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>Pixels from the bottom-left of the screen, as <see cref="Input.mousePosition"/>.</summary>
    Rect ScreenRect { get; }

    Color Fill { get; }

    bool CentreLines { get; }

    IReadOnlyList<OverlayLine> Lines { get; }
}

/// <summary>The overlays showing now, oldest first (draw in this order, so the newest lies on top). Main thread.</summary>
public static class ScreenOverlays
{
    private static readonly List<IScreenOverlay> Shown = new();

    public static IReadOnlyList<IScreenOverlay> Visible
    {
        get
        {
            // A new engine run forgets its objects without telling them.
            Shown.RemoveAll(static o => o is EngineObject { IsAlive: false });
            return Shown;
        }
    }

    internal static void Show(IScreenOverlay overlay)
    {
        if (!Shown.Contains(overlay)) Shown.Add(overlay);
    }

    internal static void Hide(IScreenOverlay overlay) => Shown.Remove(overlay);

    internal static Rect FullScreen => new(0, 0, Screen.width, Screen.height);
}
