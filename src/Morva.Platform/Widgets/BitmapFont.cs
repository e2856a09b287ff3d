namespace Morva.Widgets;

/// <summary>
/// A bitmap font's data: line height (<see cref="charSize"/>, also the font's default size), baseline
/// (<see cref="baseOffset"/> from the top of the line), the size of its texture region and its glyphs.
/// </summary>
[Serializable]
public sealed class BitmapFont
{
    public int charSize = 16;
    public int baseOffset;
    public int texWidth = 1;
    public int texHeight = 1;
    /// <summary>The atlas sprite holding the glyphs when the font lives in an atlas.</summary>
    public string spriteName = "";
    public List<BitmapGlyph> glyphs = new();

    [NonSerialized] private Dictionary<int, BitmapGlyph>? _index;

    public bool isValid => glyphs.Count > 0;

    public BitmapGlyph? GetGlyph(int ch)
    {
        if (_index is null || _index.Count != glyphs.Count)
        {
            _index = new Dictionary<int, BitmapGlyph>();
            foreach (var g in glyphs) _index[g.index] = g;
        }
        return _index.TryGetValue(ch, out var glyph) ? glyph : null;
    }

    public BitmapGlyph GetOrAddGlyph(int ch)
    {
        var g = GetGlyph(ch);
        if (g is not null) return g;
        g = new BitmapGlyph { index = ch };
        glyphs.Add(g);
        _index = null;
        return g;
    }
}
