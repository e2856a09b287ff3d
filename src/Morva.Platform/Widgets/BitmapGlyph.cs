namespace Morva.Widgets;

/// <summary>One glyph of a bitmap font: its rectangle in the font's texture region (pixels, y from the top), where it sits on the line and how far the pen moves.</summary>
[Serializable]
public sealed class BitmapGlyph
{
    public int index;
    public int x;
    public int y;
    public int width;
    public int height;
    /// <summary>Offset of the glyph's top-left corner from the pen, y downward from the top of the line.</summary>
    public int offsetX;
    public int offsetY;
    public int advance;
    /// <summary>Pairs of (previous character, adjustment in pixels).</summary>
    public List<int> kerning = new();

    public int GetKerning(int previousChar)
    {
        for (int i = 0; i + 1 < kerning.Count; i += 2)
            if (kerning[i] == previousChar) return kerning[i + 1];
        return 0;
    }

    public void SetKerning(int previousChar, int amount)
    {
        for (int i = 0; i + 1 < kerning.Count; i += 2)
        {
            if (kerning[i] != previousChar) continue;
            kerning[i + 1] = amount;
            return;
        }
        kerning.Add(previousChar);
        kerning.Add(amount);
    }
}
