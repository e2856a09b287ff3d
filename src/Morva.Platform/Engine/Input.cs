namespace Morva.Engine;

/// <summary>
/// Keyboard and mouse of the current frame (the mouse also stands for touch 0). A key that went
/// down and up since the last frame counts as down this frame. Main thread only.
/// </summary>
public static partial class Input
{
    internal static InputState State { get; private set; } = new();

    internal static void Reset() => State = new InputState();

    public static bool GetKey(KeyCode key) => State.IsHeld(key);

    public static bool GetKeyDown(KeyCode key) => State.WentDown(key);

    public static bool GetKeyUp(KeyCode key) => State.WentUp(key);

    /// <summary>Held mouse button: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => State.IsHeld(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => State.WentDown(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => State.WentUp(MouseKey(button));

    public static bool anyKey => State.AnyHeld;

    public static bool anyKeyDown => State.AnyDown;

    /// <summary>Characters typed this frame; backspace is '\b', enter is '\n'.</summary>
    public static string inputString => State.Typed;

    /// <summary>1 while the left mouse button is held or went down or up this frame, else 0.</summary>
    public static int touchCount => TouchActive ? 1 : 0;

    public static bool touchSupported => false;

    public static bool multiTouchEnabled { get; set; }

    private static bool TouchActive => State.IsHeld(KeyCode.Mouse0) || State.WentDown(KeyCode.Mouse0) || State.WentUp(KeyCode.Mouse0);

    private static KeyCode MouseKey(int button) => button switch
    {
        0 => KeyCode.Mouse0,
        1 => KeyCode.Mouse1,
        2 => KeyCode.Mouse2,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0, 1 and 2"),
    };

    private static TouchPhase TouchPhaseNow()
    {
        if (State.WentDown(KeyCode.Mouse0)) return TouchPhase.Began;
        if (State.WentUp(KeyCode.Mouse0)) return TouchPhase.Ended;
        return State.MouseX != State.PreviousMouseX || State.MouseY != State.PreviousMouseY ? TouchPhase.Moved : TouchPhase.Stationary;
    }
}
