using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// A character sequence of a font's text drawn as an atlas sprite instead (":)" as a smiley, "#12_00" as an
/// emoji frame). <see cref="Validate"/> looks the sprite up and fills its size and texture rectangle.
/// </summary>
[Serializable]
public sealed class FontSymbol
{
    public string sequence = "";
    public string spriteName = "";

    [NonSerialized] private UISpriteData? _sprite;
    [NonSerialized] private bool _validated;
    [NonSerialized] private bool _valid;
    [NonSerialized] private int _offsetX, _offsetY, _width, _height, _advance;
    [NonSerialized] private Rect _uv;

    public int length => sequence.Length;

    public int offsetX => _offsetX;
    public int offsetY => _offsetY;
    public int width => _width;
    public int height => _height;
    public int advance => _advance;
    public Rect uvRect => _uv;

    /// <summary>Printed width for emoji rules; equals the sprite width until the printer sizes it.</summary>
    [NonSerialized] public int printWidth;

    /// <summary>Printed height for emoji rules; equals the sprite height until the printer sizes it.</summary>
    [NonSerialized] public int printHeight;

    /// <summary>Forget the looked-up sprite (the atlas changed).</summary>
    public void MarkAsChanged() => _validated = false;

    /// <summary>True when the atlas holds the sprite; fills offsets, size and texture rectangle.</summary>
    public bool Validate(UIAtlas? atlas)
    {
        if (atlas is null || !atlas) return false;
        if (_validated) return _valid;
        _validated = true;
        _sprite = string.IsNullOrEmpty(spriteName) ? null : atlas.GetSprite(spriteName);
        var tex = atlas.texture;
        _valid = _sprite is not null && tex is not null && tex.width > 0 && tex.height > 0;
        if (!_valid) return false;
        var s = _sprite!;
        float w = tex!.width, h = tex.height;
        _uv = new Rect(s.x / w, 1f - (s.y + s.height) / h, s.width / w, s.height / h);
        _offsetX = s.paddingLeft;
        _offsetY = s.paddingTop;
        _width = s.width;
        _height = s.height;
        _advance = s.width + s.paddingLeft + s.paddingRight;
        printWidth = _width;
        printHeight = _height;
        return true;
    }
}
