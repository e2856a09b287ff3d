namespace Morva.Engine;

public static partial class Input
{
    /// <summary>Mouse position in pixels from the bottom-left corner of the window (z is 0).</summary>
    public static Vector3 mousePosition => new(State.MouseX, State.MouseY, 0f);

    /// <summary>Wheel movement this frame (y: away from the user is positive).</summary>
    public static Vector2 mouseScrollDelta => new(State.WheelX, State.WheelY);

    /// <summary>The device's physical orientation; a desktop lies landscape.</summary>
    public static DeviceOrientation deviceOrientation => DeviceOrientation.LandscapeLeft;

    /// <summary>Touch 0 from the mouse while the left button is held or went down or up this frame.</summary>
    public static Touch GetTouch(int index)
    {
        if (index != 0 || !TouchActive) throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {touchCount} touches");
        return new Touch
        {
            fingerId = 0,
            position = new Vector2(State.MouseX, State.MouseY),
            deltaPosition = new Vector2(State.MouseX - State.PreviousMouseX, State.MouseY - State.PreviousMouseY),
            phase = TouchPhaseNow(),
            tapCount = 1,
        };
    }

    public static Touch[] touches => TouchActive ? new[] { GetTouch(0) } : Array.Empty<Touch>();
}
