namespace Morva.Engine;

/// <summary>
/// The window as the game's screen: size in pixels, safe area (the whole window on the desktop),
/// orientation (landscape, fixed), sleep timeout (kept, no effect) and full-screen state. Main thread only.
/// </summary>
public static partial class Screen
{
    private static int _headlessWidth = 960;
    private static int _headlessHeight = 600;
    private static bool _headlessFullScreen;

    public static int width => Window?.Width ?? _headlessWidth;

    public static int height => Window?.Height ?? _headlessHeight;

    public static float dpi => 96f;

    /// <summary>The desktop build is landscape only; setting it has no effect.</summary>
    public static ScreenOrientation orientation
    {
        get => ScreenOrientation.LandscapeLeft;
        set { }
    }

    public static bool autorotateToPortrait { get; set; }

    public static bool autorotateToPortraitUpsideDown { get; set; }

    public static bool autorotateToLandscapeLeft { get; set; } = true;

    public static bool autorotateToLandscapeRight { get; set; } = true;

    /// <summary>Kept for the game to read back; a desktop screen is not dimmed by the app.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static bool fullScreen
    {
        get => Window?.IsFullScreen ?? _headlessFullScreen;
        set
        {
            if (Window is { } w) w.SetFullScreen(value);
            else _headlessFullScreen = value;
        }
    }

    /// <summary>Resizes the window (the headless screen takes the size as given).</summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "width must be positive");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "height must be positive");
        if (Window is { } w)
        {
            w.SetWindowSize(width, height);
            w.SetFullScreen(fullscreen);
            return;
        }
        _headlessWidth = width;
        _headlessHeight = height;
        _headlessFullScreen = fullscreen;
    }

    private static IWindowBackend? Window => FrameLoop.Current?.Window;
}
