namespace Morva.Engine;

/// <summary>
/// Input of the current frame, filled by the window backend at the start of the frame. Keys that
/// went down and up since the last frame count as down (and up) this frame. Main thread only.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly System.Text.StringBuilder _typed = new();

    public float MouseX { get; private set; }

    /// <summary>Mouse Y in pixels from the bottom of the window (screen coordinates grow upward).</summary>
    public float MouseY { get; private set; }

    public float WheelX { get; private set; }

    public float WheelY { get; private set; }

    internal float PreviousMouseX { get; private set; }

    internal float PreviousMouseY { get; private set; }

    /// <summary>Starts a new frame: this frame's downs, ups, typed text and wheel are cleared.</summary>
    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        _typed.Clear();
        WheelX = WheelY = 0;
        PreviousMouseX = MouseX;
        PreviousMouseY = MouseY;
    }

    public void KeyDown(KeyCode key)
    {
        if (key == KeyCode.None) return;
        _down.Add(key);
        _held.Add(key);
    }

    public void KeyUp(KeyCode key)
    {
        if (key == KeyCode.None) return;
        if (_held.Remove(key)) _up.Add(key);
    }

    public void Type(char c)
    {
        if (!char.IsControl(c) || c is '\b' or '\n' or '\r') _typed.Append(c);
    }

    public void MoveMouse(float x, float y)
    {
        MouseX = x;
        MouseY = y;
    }

    public void Scroll(float x, float y)
    {
        WheelX += x;
        WheelY += y;
    }

    /// <summary>
    /// Sets whether <paramref name="key"/> is held, dropping what this frame's poll said of it
    /// (a replayed script owns the key; nothing counts as pressed or released this frame).
    /// </summary>
    internal void Override(KeyCode key, bool held)
    {
        _down.Remove(key);
        _up.Remove(key);
        if (held) _held.Add(key);
        else _held.Remove(key);
    }

    /// <summary>This frame's presses, releases, typed text and wheel were answered by a window over the game.</summary>
    public void TakeFrame()
    {
        _down.Clear();
        _up.Clear();
        _typed.Clear();
        WheelX = WheelY = 0;
    }

    public bool IsHeld(KeyCode key) => _held.Contains(key);

    public bool WentDown(KeyCode key) => _down.Contains(key);

    public bool WentUp(KeyCode key) => _up.Contains(key);

    public bool AnyHeld => _held.Count > 0;

    public bool AnyDown => _down.Count > 0;

    public string Typed => _typed.ToString();

    public void Clear()
    {
        _held.Clear();
        BeginFrame();
        MouseX = MouseY = PreviousMouseX = PreviousMouseY = 0;
    }
}
