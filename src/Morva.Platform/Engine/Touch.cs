namespace Morva.Engine;

/// <summary>One touch; on the desktop, touch 0 is the left mouse button.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}
