namespace Morva.Engine;

/// <summary>
/// No window: the same frame loop for tests, servers and CI. Input and window events are fed by
/// the calls below and take effect at the next frame's poll, as a real window's would. Draw calls
/// are counted, not drawn.
/// </summary>
public sealed class HeadlessWindowBackend : IWindowBackend
{
    private readonly List<Action<InputState>> _pending = new();

    public HeadlessWindowBackend(int width = 960, int height = 600)
    {
        Width = width;
        Height = height;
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

    /// <summary>Text lines drawn in the last frame.</summary>
    public IReadOnlyList<string> LastFrameText => _lastText;

    private List<string> _lastText = new();
    private List<string> _frameText = new();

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

    public void BeginDraw() => _frameText.Clear();

    public void Clear(uint rgba) { }

    public void DrawText(string text, float x, float y, float size, uint rgba) => _frameText.Add(text);

    public void EndDraw() => (_lastText, _frameText) = (_frameText, _lastText);

    public bool SaveScreenshot(string path) => false;

    public void Dispose() { }
}
