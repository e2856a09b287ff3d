using Morva.Engine;

namespace Morva.Render;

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

/// <summary>Where one overlay line goes, for a renderer that places text from the window's top-left.</summary>
public readonly record struct OverlayTextPlacement(string Text, float X, float YFromTop, float Size, Color Color);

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

    /// <summary>The overlay's rectangle measured from the window's top-left, as window backends draw.</summary>
    public static Rect TopLeftRect(IScreenOverlay overlay)
    {
        var r = overlay.ScreenRect;
        return new Rect(r.x, Screen.height - r.y - r.height, r.width, r.height);
    }

    /// <summary>
    /// Places the overlay's lines: one below the other from a margin under the rectangle's top, or
    /// as a block centred in it; each centred line is centred by <paramref name="measureWidth"/>
    /// (text and size to pixels). Lines that fall below the rectangle are left out.
    /// </summary>
    public static List<OverlayTextPlacement> LayoutText(IScreenOverlay overlay, Func<string, float, float> measureWidth)
    {
        var rect = TopLeftRect(overlay);
        var lines = overlay.Lines;
        const float Margin = 12f, Spacing = 1.3f;
        float total = 0;
        foreach (var l in lines) total += l.Size * Spacing;
        float y = overlay.CentreLines ? rect.y + (rect.height - total) / 2f : rect.y + Margin;
        var placed = new List<OverlayTextPlacement>(lines.Count);
        foreach (var line in lines)
        {
            if (y + line.Size > rect.y + rect.height) break;
            float x = overlay.CentreLines ? rect.x + (rect.width - measureWidth(line.Text, line.Size)) / 2f : rect.x + Margin;
            if (line.Text.Length > 0) placed.Add(new OverlayTextPlacement(line.Text, x, y, line.Size, line.Color));
            y += line.Size * Spacing;
        }
        return placed;
    }

    internal static void Show(IScreenOverlay overlay)
    {
        if (!Shown.Contains(overlay)) Shown.Add(overlay);
    }

    internal static void Hide(IScreenOverlay overlay) => Shown.Remove(overlay);

    internal static Rect FullScreen => new(0, 0, Screen.width, Screen.height);
}
