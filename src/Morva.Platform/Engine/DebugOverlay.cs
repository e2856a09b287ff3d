namespace Morva.Engine;

/// <summary>
/// The render step used until cameras exist: clears to <see cref="Background"/> and draws
/// <see cref="Lines"/> centred in the window. Main thread only.
/// </summary>
public sealed class DebugOverlay : IFrameRenderer
{
    /// <summary>Clear colour, 0xRRGGBBAA.</summary>
    public uint Background { get; set; } = 0x1E2A3CFF;

    public uint TextColor { get; set; } = 0xF2F2F2FF;

    public float TextSize { get; set; } = 32f;

    public List<string> Lines { get; } = new();

    public void Render(IWindowBackend window)
    {
        window.Clear(Background);
        float lineHeight = TextSize * 1.25f;
        float top = (window.Height - lineHeight * Lines.Count) / 2f;
        for (int i = 0; i < Lines.Count; i++)
        {
            // Centring by an estimate of the width keeps this free of font metrics.
            float width = EstimateWidth(Lines[i]);
            window.DrawText(Lines[i], (window.Width - width) / 2f, top + i * lineHeight, TextSize, TextColor);
        }
    }

    private float EstimateWidth(string text)
    {
        float w = 0;
        foreach (var c in text) w += c < 0x2E80 ? TextSize * 0.55f : TextSize;
        return w;
    }
}
