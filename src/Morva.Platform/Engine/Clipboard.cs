namespace Morva.Engine;

/// <summary>The system clipboard's text through the window (kept in memory when there is no window). Main thread only.</summary>
public static class Clipboard
{
    private static string _fallback = "";

    public static string text
    {
        get => FrameLoop.Current?.Window is { HasWindow: true } w ? w.ClipboardText : _fallback;
        set
        {
            _fallback = value ?? "";
            if (FrameLoop.Current?.Window is { HasWindow: true } w) w.ClipboardText = _fallback;
        }
    }
}
