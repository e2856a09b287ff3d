/*
 * Opens a Raylib window and runs each frame of it: input is copied from Raylib into the engine's
 * InputState, and drawing goes to the one render device made with the window. A frame is
 * PollInput, then BeginDraw, drawing through Device, then EndDraw. EndDraw flushes the device,
 * writes any requested capture and presents, and presenting also gathers the input that the next
 * PollInput reads.
 */
using Morva.Engine;
using Raylib_cs;

namespace Morva.Render;

/// <summary>
/// A real window through Raylib: fixed frame rate, Escape does not close it; it draws through its
/// <see cref="RaylibRenderDevice"/>. Construct, use and dispose on the main thread.
/// </summary>
public sealed class RaylibWindowBackend : IRenderWindow
{
    public const string DefaultFontPath = Font.DefaultFontPath;

    private readonly RaylibRenderDevice _device;
    private string? _capturePath;
    private bool _disposed;
    /// <summary>
    /// The rate last handed to Raylib, so that EndDraw sets it again only when
    /// Application.targetFrameRate differs.
    /// </summary>
    private int _framesPerSecond;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when there is no display.</summary>
    public RaylibWindowBackend(int width, int height, string title, int framesPerSecond, string? fontPath = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(framesPerSecond);
        _framesPerSecond = framesPerSecond;
        // The device creates GPU objects in its constructor, so it needs the open window's
        // graphics context.
        _device = new RaylibRenderDevice(fontPath);
    }

    public IRenderDevice Device => _device;

    public IFrameRenderer CreateRenderer(DebugOverlay overlay) => new CameraPass(overlay);

    public bool HasWindow => true;

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool IsFullScreen => Raylib.IsWindowFullscreen();

    public bool IsFocused => Raylib.IsWindowFocused();

    public bool IsMinimized => Raylib.IsWindowMinimized();

    public bool CloseRequested => Raylib.WindowShouldClose();

    public string ClipboardText
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }

    /// <summary>Whether the last requested capture was written; null while none was asked for.</summary>
    public bool? LastCaptureSucceeded { get; private set; }

    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void SetFullScreen(bool fullScreen)
    {
        // Raylib only toggles, so a request for the current state must do nothing or it would flip
        // the mode.
        if (fullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
    }

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    public void PollInput(InputState input)
    {
        // The library polled the system at the end of the last frame; collect what it saw.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var code = RaylibKeys.From(key);
            input.KeyDown(code);
            // The character queue read below holds printable input only, so these keys are typed
            // from their key presses.
            if (code == KeyCode.Backspace) input.Type('\b');
            else if (code is KeyCode.Return or KeyCode.KeypadEnter) input.Type('\n');
        }
        // Releases come from comparing held keys with Raylib's state. This runs after the presses,
        // so a key tapped within one frame goes down and up in the same poll.
        foreach (var (raylib, code) in RaylibKeys.Map)
        {
            if (input.IsHeld(code) && !Raylib.IsKeyDown(raylib)) input.KeyUp(code);
        }
        PollMouse(input, MouseButton.Left, KeyCode.Mouse0);
        PollMouse(input, MouseButton.Right, KeyCode.Mouse1);
        PollMouse(input, MouseButton.Middle, KeyCode.Mouse2);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // A code point above U+FFFF becomes two chars: U+1F600 calls Type twice, once per
            // surrogate.
            foreach (var ch in char.ConvertFromUtf32(c)) input.Type(ch);
        }
        var mouse = Raylib.GetMousePosition();
        // Raylib measures y from the top, the engine from the bottom: at height 600, a mouse y of
        // 590 becomes 10.
        input.MoveMouse(mouse.X, Height - mouse.Y);
        var wheel = Raylib.GetMouseWheelMoveV();
        input.Scroll(wheel.X, wheel.Y);
    }

    private static void PollMouse(InputState input, MouseButton button, KeyCode code)
    {
        if (Raylib.IsMouseButtonPressed(button)) input.KeyDown(code);
        // The second test frees a button still held here though Raylib reports it up without a
        // release this frame.
        if (Raylib.IsMouseButtonReleased(button) || (input.IsHeld(code) && !Raylib.IsMouseButtonDown(button))) input.KeyUp(code);
    }

    public void BeginDraw()
    {
        Raylib.BeginDrawing();
        _device.BeginFrame(Width, Height);
    }

    /// <summary>Asks for the next presented frame to be written to <paramref name="path"/> as a PNG.</summary>
    public void CaptureNextFrame(string path)
    {
        _capturePath = path;
        LastCaptureSucceeded = null;
    }

    public void EndDraw()
    {
        _device.EndFrame();
        if (_capturePath is { } path)
        {
            // Cleared before writing, so a failed capture is not tried again next frame.
            _capturePath = null;
            // Read after the device's flush, so the batch is included, and before EndDrawing swaps
            // the buffers.
            var image = Raylib.LoadImageFromScreen();
            LastCaptureSucceeded = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
        }
        if (Application.targetFrameRate != _framesPerSecond)
        {
            _framesPerSecond = Application.targetFrameRate;
            Raylib.SetTargetFPS(_framesPerSecond);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The device frees its GPU objects while the context still exists; CloseWindow destroys
        // it.
        _device.Dispose();
        Raylib.CloseWindow();
    }
}
