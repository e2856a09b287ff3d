using System.Numerics;
using Morva.Engine;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Morva.Render;

// Overlay drawing: filled rectangles, and text through Raylib's own font path, with glyphs loaded as texts need them. The dynamic
// font replaces this: DrawText and MeasureText then lay out glyphs of Font.Default and draw them as
// a mesh with the "Unlit/Text" material, and this file goes.
public sealed partial class RaylibRenderDevice
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const int FontBaseSize = 48;

    private readonly string _fontPath;
    private readonly SortedSet<int> _codepoints = new();
    private RlFont _font;
    private bool _fontLoaded;
    private bool _fontMissingReported;
    private bool _in2D = true;

    public void FillRect(Rect fromTopLeft, Engine.Color color)
    {
        if (!_in2D) RestoreScreen2D();
        EndPrimitive();
        Color32 c = color;
        Raylib.DrawRectangleRec(new Rectangle(fromTopLeft.x, fromTopLeft.y, fromTopLeft.width, fromTopLeft.height), (Raylib_cs.Color)c);
    }

    public void DrawText(string text, float x, float y, float size, Engine.Color color)
    {
        if (!_in2D) RestoreScreen2D();
        EndPrimitive();
        EnsureGlyphs(text);
        var font = _fontLoaded ? _font : Raylib.GetFontDefault();
        Color32 c = color;
        Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(x, y), size, size / 16f, (Raylib_cs.Color)c);
    }

    public Engine.Vector2 MeasureText(string text, float size)
    {
        EnsureGlyphs(text);
        var font = _fontLoaded ? _font : Raylib.GetFontDefault();
        var s = Raylib.MeasureTextEx(font, text, size, size / 16f);
        return new Engine.Vector2(s.X, s.Y);
    }

    private void EnsureGlyphs(string text)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            added |= _codepoints.Add(cp);
        }
        if (_fontLoaded && !added) return;
        if (!File.Exists(_fontPath))
        {
            if (!_fontMissingReported) Debug.LogWarning($"font {_fontPath} is missing; CJK text will not show");
            _fontMissingReported = true;
            return;
        }
        UnloadFont();
        var points = _codepoints.ToArray();
        _font = Raylib.LoadFontEx(_fontPath, FontBaseSize, points, points.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _fontLoaded = true;
    }

    private void UnloadFont()
    {
        if (!_fontLoaded) return;
        Raylib.UnloadFont(_font);
        _fontLoaded = false;
    }
}
