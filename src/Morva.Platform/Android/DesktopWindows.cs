using Morva.Engine;

namespace Morva.Android;

/// <summary>
/// The desktop windows of the Android side over the game, and the one rule for their input: while the
/// edit bar or a channel SDK window shows, it answers the frame's keys and clicks and the game gets
/// none of them (so its Escape never also reaches the exit confirmation). The newest channel window
/// answers first. A new engine run drops the windows (and the edit bar) of the last one without an answer. Main thread.
/// </summary>
public sealed class DesktopWindows : IInputCapture
{
    private static readonly DesktopWindows Capture = new();
    private static readonly List<DesktopSdkWindow> Open_ = new();

    static DesktopWindows()
    {
        Input.AddCapture(Capture);
        RunState.Join(static () =>
        {
            foreach (var w in Open_) w.DetachOverlays();
            Open_.Clear();
            if (DesktopEditDialog.IsShown) DesktopEditDialog.Forget();
        });
    }

    /// <summary>The channel windows showing now, oldest first.</summary>
    public static IReadOnlyList<DesktopSdkWindow> Shown => Open_;

    /// <summary>The top channel window, or null.</summary>
    public static DesktopSdkWindow? Top => Shown.Count > 0 ? Open_[^1] : null;

    /// <summary>Puts the rule in force: touching the class adds its capture (the edit bar calls it when it shows).</summary>
    internal static void Ensure() { }

    internal static void Open(DesktopSdkWindow window)
    {
        if (Open_.Contains(window)) return;
        Open_.Add(window);
        window.AttachOverlays();
    }

    internal static void Close(DesktopSdkWindow window)
    {
        if (Open_.Remove(window)) window.DetachOverlays();
    }

    bool IInputCapture.Capture()
    {
        if (Open_.Count > 0)
        {
            Open_[^1].Step();
            return true;
        }
        if (!DesktopEditDialog.IsShown) return false;
        DesktopEditDialog.Step();
        return true;
    }
}
