using Morva.Engine;
using Raylib_cs;

namespace Morva.Render;

// Overlay drawing over the screen in top-left pixels: filled rectangles through Raylib's shapes, and
// text as quads of the dynamic font's atlas drawn with the text program.
public sealed partial class RaylibRenderDevice
{
    private readonly OverlayText _overlayText;
    private bool _in2D = true;
    // Whether the text program and the atlas are bound for overlay glyphs, and which atlas state was uploaded.
    private bool _textBound;
    private Texture2D? _textAtlas;
    private int _textAtlasVersion;

    public void FillRect(Rect fromTopLeft, Engine.Color color)
    {
        if (!_in2D) RestoreScreen2D();
        if (_textBound) UnbindText();
        EndPrimitive();
        Color32 c = color;
        Raylib.DrawRectangleRec(new Rectangle(fromTopLeft.x, fromTopLeft.y, fromTopLeft.width, fromTopLeft.height), (Raylib_cs.Color)c);
    }

    public void DrawText(string text, float x, float y, float size, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text) || OverlayText.PixelSize(size) == 0) return;
        var font = _overlayText.Font;
        if (font is null) return;
        if (!_in2D) RestoreScreen2D();
        font.RequestCharactersInTexture(text, OverlayText.PixelSize(size));
        BindText(font.atlasTexture);
        var sink = new GlyphQuads(this, color);
        _overlayText.Layout(text, x, y, size, ref sink);
    }

    public Engine.Vector2 MeasureText(string text, float size) => _overlayText.Measure(text, size);

    /// <summary>Makes the batch draw with the text program and the atlas as it is now.</summary>
    private void BindText(Texture2D atlas)
    {
        // Quads already in the batch sample the atlas as it was: draw them before it is uploaded again.
        if (!ReferenceEquals(atlas, _textAtlas) || atlas.version != _textAtlasVersion) Flush();
        if (!_textBound)
        {
            Flush();
            var program = ProgramOf(ShaderKind.Text);
            Raylib.BeginShaderMode(program.Shader);
            SetVec4(program.Shader, program.Tint, Vector4.one);
            SetVec4(program.Shader, program.ClipArgs, new Vector4(1000f, 1000f, 0f, 0f));
            // A mesh drawn after the text must set its own program and material again.
            ResetState();
            _textBound = true;
        }
        // Drawing the batch resets its texture, so it is named for every line (free when it is current).
        EndPrimitive();
        uint id = TextureId(atlas);
        Rlgl.SetTexture(id != 0 ? id : Rlgl.GetTextureIdDefault());
        _textAtlas = atlas;
        _textAtlasVersion = atlas.version;
    }

    /// <summary>Back to Raylib's default program for its own 2D drawing.</summary>
    private void UnbindText()
    {
        Flush();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        _textBound = false;
    }

    private void GlyphQuad(in CharacterInfo g, float x0, float yTop, float x1, float yBottom, Color32 c)
    {
        Room(4, Quads);
        RlglVertices.rlColor4ub(c.r, c.g, c.b, c.a);
        RlglVertices.rlTexCoord2f(g.uvTopLeft.x, g.uvTopLeft.y);
        RlglVertices.rlVertex3f(x0, yTop, 0);
        RlglVertices.rlTexCoord2f(g.uvBottomLeft.x, g.uvBottomLeft.y);
        RlglVertices.rlVertex3f(x0, yBottom, 0);
        RlglVertices.rlTexCoord2f(g.uvBottomRight.x, g.uvBottomRight.y);
        RlglVertices.rlVertex3f(x1, yBottom, 0);
        RlglVertices.rlTexCoord2f(g.uvTopRight.x, g.uvTopRight.y);
        RlglVertices.rlVertex3f(x1, yTop, 0);
    }

    private readonly struct GlyphQuads(RaylibRenderDevice device, Color32 color) : IGlyphSink
    {
        public void Glyph(in CharacterInfo info, float x0, float yTop, float x1, float yBottom) =>
            device.GlyphQuad(info, x0, yTop, x1, yBottom, color);
    }
}
