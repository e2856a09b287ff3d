namespace Morva.Engine;

public static partial class Screen
{
    /// <summary>The area free of notches and rounded corners: the whole window on the desktop.</summary>
    public static Rect safeArea => new(0f, 0f, width, height);

    public static Resolution currentResolution => new() { width = width, height = height, refreshRate = Application.targetFrameRate };
}
