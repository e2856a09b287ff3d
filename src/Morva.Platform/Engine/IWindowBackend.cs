namespace Morva.Engine;

/// <summary>
/// The window seam of the frame loop: a real window (<see cref="RaylibWindowBackend"/>) or none
/// (<see cref="HeadlessWindowBackend"/>): window state, input, clipboard, presenting and capturing
/// frames. Drawing goes through its <see cref="Device"/>. Main thread only.
/// </summary>
public interface IWindowBackend : IDisposable
{
    bool HasWindow { get; }

    int Width { get; }

    int Height { get; }

    bool IsFullScreen { get; }

    bool IsFocused { get; }

    bool IsMinimized { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    string ClipboardText { get; set; }

    void SetWindowSize(int width, int height);

    void SetFullScreen(bool fullScreen);

    void SetTitle(string title);

    /// <summary>Moves the input that arrived since the last frame into <paramref name="input"/> (already begun for this frame).</summary>
    void PollInput(InputState input);

    /// <summary>
    /// The render step for this window (the cameras, then <paramref name="overlay"/>): the render side
    /// implements the window, so the engine never names it.
    /// </summary>
    IFrameRenderer CreateRenderer(DebugOverlay overlay);

    /// <summary>Starts a frame: the device's target is the window.</summary>
    void BeginDraw();

    /// <summary>Presents the frame; a real window also waits for the frame rate here.</summary>
    void EndDraw();

    /// <summary>Asks for the picture of the next presented frame to be written to <paramref name="path"/> as a PNG.</summary>
    void CaptureNextFrame(string path);

    /// <summary>Whether the last asked-for capture was written; null while it is still to come.</summary>
    bool? LastCaptureSucceeded { get; }
}
