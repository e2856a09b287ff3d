namespace Morva.Engine;

/// <summary>
/// Lines of text centred in the window, drawn over everything the cameras drew. With no camera in
/// the scene the render step also clears the window to <see cref="Background"/>. What to draw; the
/// drawing belongs to the render side. Main thread only.
/// </summary>
public sealed class DebugOverlay
{
    /// <summary>Clear colour when no camera drew, 0xRRGGBBAA.</summary>
    public uint Background { get; set; } = 0x1E2A3CFF;

    public uint TextColor { get; set; } = 0xF2F2F2FF;

    public float TextSize { get; set; } = 32f;

    public List<string> Lines { get; } = new();

    public static Color ToColor(uint rgba) =>
        new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
