using Morva.Engine;

namespace Morva.Render;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Where a glyph sits in its font's atlas and how it is placed on the baseline, in pixels at <see cref="size"/>.</summary>
public struct CharacterInfo
{
    public int index;
    public int size;
    public FontStyle style;
    /// <summary>Pen advance after the glyph.</summary>
    public int advance;
    /// <summary>Glyph box relative to the pen on the baseline; y up.</summary>
    public int minX, maxX, minY, maxY;
    public Vector2 uvBottomLeft, uvBottomRight, uvTopLeft, uvTopRight;

    public readonly int glyphWidth => maxX - minX;
    public readonly int glyphHeight => maxY - minY;
}

/// <summary>
/// A TrueType font whose glyphs are rendered on demand into one alpha atlas (<see cref="material"/>'s
/// main texture). Ask for the characters of a text with <see cref="RequestCharactersInTexture"/>, then
/// read each with <see cref="GetCharacterInfo"/>. When the atlas has to be re-packed every cached
/// placement changes and <see cref="textureRebuilt"/> tells the users to build their geometry again.
/// Main thread.
/// </summary>
public sealed partial class Font : EngineObject
{
    /// <summary>Raised with the font whose atlas was re-packed.</summary>
    public static event Action<Font>? textureRebuilt;

    internal static void RaiseTextureRebuilt(Font font) => textureRebuilt?.Invoke(font);

    public bool dynamic => true;

    /// <summary>The size glyphs are asked for when a call passes 0.</summary>
    public int fontSize { get; set; } = 16;
}
