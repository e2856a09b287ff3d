using Morva.Render;

namespace Morva.Engine;

/// <summary>
/// Lines of text centred in the window, drawn over everything the cameras drew. With no camera in
/// the scene it also clears the window to <see cref="Background"/>. Main thread only.
/// </summary>
public sealed class DebugOverlay : IFrameRenderer
{
    /// <summary>Clear colour when no camera drew, 0xRRGGBBAA.</summary>
    public uint Background { get; set; } = 0x1E2A3CFF;

    public uint TextColor { get; set; } = 0xF2F2F2FF;

    public float TextSize { get; set; } = 32f;

    public List<string> Lines { get; } = new();

    /// <summary>Clears the window and draws the lines (the overlay as the whole render step).</summary>
    public void Render(IWindowBackend window)
    {
        var device = window.Device;
        device.SetViewport(new Rect(0, 0, window.Width, window.Height));
        device.Clear(true, true, ToColor(Background));
        Draw(device, window.Width, window.Height);
    }

    /// <summary>Draws the lines on the screen of the given size, over what is there.</summary>
    public void Draw(IRenderDevice device, int width, int height)
    {
        if (Lines.Count == 0) return;
        float lineHeight = TextSize * 1.25f;
        float top = (height - lineHeight * Lines.Count) / 2f;
        var color = ToColor(TextColor);
        for (int i = 0; i < Lines.Count; i++)
        {
            float w = device.MeasureText(Lines[i], TextSize).x;
            device.DrawText(Lines[i], (width - w) / 2f, top + i * lineHeight, TextSize, color);
        }
    }

    internal static Color ToColor(uint rgba) =>
        new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
