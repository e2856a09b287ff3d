using Morva.Engine;
using Morva.Render;

namespace Morva.Libraries.Gestures;

/// <summary>
/// One recognised gesture event, as its handlers see it (a test may build one by hand). Positions are screen pixels from the bottom-left
/// corner (the scripts' space). The object is the recogniser's own and is reused for the next event, so a
/// handler copies what it keeps. Main thread.
/// </summary>
public sealed class Gesture
{
    private readonly Vector2[] _deviceTouches = new Vector2[2];

    /// <summary>The finger's current position (finger 0 for a two-finger gesture).</summary>
    public Vector2 position { get; set; }

    /// <summary>Where the touch sequence began.</summary>
    public Vector2 startPosition { get; set; }

    /// <summary>The movement since the previous frame.</summary>
    public Vector2 deltaPosition { get; set; }

    /// <summary>Seconds since the touch sequence began.</summary>
    public float actionTime { get; set; }

    /// <summary>1 for one finger, 2 for two (real or simulated).</summary>
    public int touchCount { get; set; }

    /// <summary>True when the second finger is simulated by a held modifier key (no touch screen).</summary>
    public bool isSimulated { get; set; }

    /// <summary>The object under the touch-down, picked through the registered cameras, or null.</summary>
    public GameObject? pickedObject { get; set; }

    /// <summary>The registered camera that picked <see cref="pickedObject"/>.</summary>
    public Camera? pickedCamera { get; set; }

    /// <summary>True when a registered UI camera picked the object.</summary>
    public bool isOverGui { get; set; }

    /// <summary>How many real touches the device reports right now (0 on a desktop without a touch screen).</summary>
    public int deviceTouchCount { get; set; }

    /// <summary>The position of the device's touch <paramref name="index"/> (0 or 1); zero when the device has no such touch.</summary>
    public Vector2 GetDeviceTouchPosition(int index) =>
        index >= 0 && index < Math.Min(deviceTouchCount, _deviceTouches.Length) ? _deviceTouches[index] : Vector2.zero;

    /// <summary>The movement since the touch-down.</summary>
    public Vector2 swipeVector => position - startPosition;

    public void SetDeviceTouches(int count, Vector2 first, Vector2 second)
    {
        deviceTouchCount = count;
        _deviceTouches[0] = first;
        _deviceTouches[1] = second;
    }
}
