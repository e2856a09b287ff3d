using Morva.Engine;

namespace Morva.Render;

// Placeholder until the glyph atlas lands; replaced as a whole by the font's real implementation.
public sealed partial class Font
{
    public Material? material { get; set; }

    /// <summary>Loads a .ttf; null when the file is missing or not a font.</summary>
    public static Font? CreateFromFile(string path) => throw new NotImplementedException();

    public static Font? CreateFromBytes(byte[] ttf, string name) => throw new NotImplementedException();

    /// <summary>The CJK-capable font the platform ships with.</summary>
    public static Font Default => throw new NotImplementedException();

    public bool HasCharacter(char c) => throw new NotImplementedException();

    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal) => throw new NotImplementedException();

    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) => throw new NotImplementedException();

    /// <summary>Distance from the baseline to the top of the line, in pixels at <paramref name="size"/>.</summary>
    public float GetAscent(int size) => throw new NotImplementedException();

    /// <summary>Baseline-to-baseline distance in pixels at <paramref name="size"/>.</summary>
    public float GetLineHeight(int size) => throw new NotImplementedException();

    /// <summary>Kerning between two characters in pixels at <paramref name="size"/>.</summary>
    public float GetKerning(char left, char right, int size) => throw new NotImplementedException();
}
