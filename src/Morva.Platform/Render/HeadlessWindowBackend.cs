using Morva.Engine;

namespace Morva.Render;

/// <summary>
/// No window: the same frame loop for tests, servers and CI. Input and window events are fed by
/// the calls below and take effect at the next frame's poll, as a real window's would. Draws are
/// recorded by its <see cref="Device"/>, not drawn.
/// </summary>
public sealed class HeadlessWindowBackend : IRenderWindow
{
    private readonly List<Action<InputState>> _pending = new();

    private readonly double _frameSeconds;
    private long _nextFrame;
    private bool _captureAsked;

    /// <summary>With <paramref name="framesPerSecond"/> above 0, frames are paced like a window's (servers); 0 runs flat out (tests).</summary>
    public HeadlessWindowBackend(int width = 960, int height = 600, int framesPerSecond = 0)
    {
        Width = width;
        Height = height;
        _frameSeconds = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
    }

    public bool HasWindow => false;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool IsFullScreen { get; private set; }

    public bool IsFocused { get; private set; } = true;

    public bool IsMinimized { get; private set; }

    public bool CloseRequested { get; private set; }

    public string ClipboardText { get; set; } = "";

    public string Title { get; private set; } = "";

    /// <summary>Records the draws of each frame.</summary>
    public HeadlessRenderDevice Device { get; } = new();

    IRenderDevice IRenderWindow.Device => Device;

    public IFrameRenderer CreateRenderer(DebugOverlay overlay) => new CameraPass(overlay);

    /// <summary>Text lines drawn in the last frame.</summary>
    public IReadOnlyList<string> LastFrameText => Device.LastFrameText;

    public void SetWindowSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void SetFullScreen(bool fullScreen) => IsFullScreen = fullScreen;

    public void SetTitle(string title) => Title = title;

    public void Press(KeyCode key) => _pending.Add(s => s.KeyDown(key));

    public void Release(KeyCode key) => _pending.Add(s => s.KeyUp(key));

    public void Type(string text) => _pending.Add(s => { foreach (var c in text) s.Type(c); });

    /// <summary>Mouse position in pixels from the bottom-left corner.</summary>
    public void MoveMouse(float x, float y) => _pending.Add(s => s.MoveMouse(x, y));

    public void Scroll(float x, float y) => _pending.Add(s => s.Scroll(x, y));

    public void SetFocused(bool focused) => IsFocused = focused;

    public void SetMinimized(bool minimized) => IsMinimized = minimized;

    public void RequestClose() => CloseRequested = true;

    public void PollInput(InputState input)
    {
        foreach (var apply in _pending) apply(input);
        _pending.Clear();
    }

    public void BeginDraw() => Device.BeginFrame(Width, Height);

    public void EndDraw()
    {
        Device.EndFrame();
        if (_captureAsked)
        {
            _captureAsked = false;
            LastCaptureSucceeded = false;
        }
        if (_frameSeconds > 0) Pace();
    }

    /// <summary>There is no picture without a window: a capture always fails.</summary>
    public void CaptureNextFrame(string path)
    {
        _captureAsked = true;
        LastCaptureSucceeded = null;
    }

    public bool? LastCaptureSucceeded { get; private set; }

    private void Pace()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long step = (long)(_frameSeconds * System.Diagnostics.Stopwatch.Frequency);
        if (_nextFrame == 0 || now - _nextFrame > step * 4) _nextFrame = now;
        _nextFrame += step;
        var wait = System.Diagnostics.Stopwatch.GetElapsedTime(now, _nextFrame);
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    public void Dispose() => RenderDevices.Remove(Device);
}
