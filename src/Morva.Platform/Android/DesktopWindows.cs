using Morva.Engine;

namespace Morva.Android;

/// <summary>
/// The desktop windows of the Android side over the game, and the one rule for their input: while the
/// edit bar or a channel SDK window shows, it answers the frame's keys and clicks and the game gets
/// none of them (so its Escape never also reaches the exit confirmation). The newest channel window
/// answers first. Windows of an earlier engine run are dropped without an answer. Main thread.
/// </summary>
public sealed class DesktopWindows : IInputCapture
{
    private static readonly DesktopWindows Capture = new();
    private static readonly List<DesktopSdkWindow> Open_ = new();
    private static FrameLoop? _loop;

    static DesktopWindows() => Input.AddCapture(Capture);

    /// <summary>The channel windows showing now, oldest first.</summary>
    public static IReadOnlyList<DesktopSdkWindow> Shown
    {
        get
        {
            DropStale();
            return Open_;
        }
    }

    /// <summary>The top channel window, or null.</summary>
    public static DesktopSdkWindow? Top => Shown.Count > 0 ? Open_[^1] : null;

    /// <summary>Makes sure the rule is in force (the edit bar calls it when it shows).</summary>
    internal static void Ensure()
    {
        // The bar is showing in this run: the run change drops only what earlier runs left.
        DropStale(keepEditBar: true);
    }

    internal static void Open(DesktopSdkWindow window)
    {
        DropStale();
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
        DropStale();
        if (Open_.Count > 0)
        {
            Open_[^1].Step();
            return true;
        }
        if (!DesktopEditDialog.IsShown) return false;
        DesktopEditDialog.Step();
        return true;
    }

    private static void DropStale(bool keepEditBar = false)
    {
        var loop = FrameLoop.Current;
        if (ReferenceEquals(loop, _loop)) return;
        _loop = loop;
        foreach (var w in Open_) w.DetachOverlays();
        Open_.Clear();
        if (!keepEditBar && DesktopEditDialog.IsShown) DesktopEditDialog.Forget();
    }
}
