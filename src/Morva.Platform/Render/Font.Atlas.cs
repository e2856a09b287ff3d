using System.Text;
using Morva.Engine;

namespace Morva.Render;

// The glyph atlas: one Alpha8 texture per font, glyphs of every size and style packed into it as
// they are first requested. It grows (every glyph moved, pixels copied, nothing re-rendered) until
// MaxAtlasSize; a full atlas at that size keeps only the glyphs of the request in hand.
public sealed partial class Font
{
    internal const int InitialAtlasSize = 512;
    internal const int MaxAtlasSize = 2048;

    // Transparent texels around each glyph, so bilinear sampling at its edge never reads a neighbour.
    private const int Padding = 1;

    private static readonly Color32 Empty = new(255, 255, 255, 0);

    private readonly Texture2D _atlas;
    private SkylinePacker _packer;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly Dictionary<int, FaceGlyph> _glyphIndices = new();
    private bool _overflowReported;

    /// <summary>
    /// Renders into the atlas every character of <paramref name="characters"/> not yet there at
    /// <paramref name="size"/> (0: <see cref="fontSize"/>) and <paramref name="style"/> (bold and
    /// italic are synthesised for a face without them). Characters the font lacks are skipped.
    /// The atlas is uploaded on its next draw; <see cref="textureRebuilt"/> follows when glyphs moved.
    /// </summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (!IsAlive || string.IsNullOrEmpty(characters)) return;
        size = Resolve(size);
        bool drawn = false, moved = false;
        foreach (var rune in characters.EnumerateRunes())
        {
            long key = Key(rune.Value, size, style);
            if (_glyphs.ContainsKey(key)) continue;
            var source = GlyphOf(rune.Value);
            if (source.Index == 0) continue;
            if (!TryRender(source, size, style, out var rendered)) continue;
            bool blank = rendered.Width == 0 || rendered.Height == 0;
            var glyph = blank ? new Glyph(rendered.Advance, 0, 0, 0, 0) : new Glyph(rendered);
            if (!blank)
            {
                if (!TryPlace(ref glyph, characters, size, style, ref moved)) continue;
                Blit(glyph, rendered.Coverage);
                drawn = true;
            }
            _glyphs[key] = glyph;
        }
        if (drawn || moved) _atlas.Apply();
        if (moved) RaiseTextureRebuilt(this);
    }

    /// <summary>
    /// The placement of a character requested earlier at that size and style; false when it was
    /// not requested, the font lacks it, or a later re-pack dropped it (request it again).
    /// </summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        info = default;
        if (!IsAlive) return false;
        size = Resolve(size);
        if (!_glyphs.TryGetValue(Key(ch, size, style), out var g)) return false;
        info = new CharacterInfo
        {
            index = ch,
            size = size,
            style = style,
            advance = g.Advance,
        };
        if (g.Width == 0) return true;
        info.minX = g.Left;
        info.maxX = g.Left + g.Width;
        info.maxY = g.Top;
        info.minY = g.Top - g.Height;
        float w = _atlas.width, h = _atlas.height;
        float u0 = g.X / w, v0 = g.Y / h, u1 = (g.X + g.Width) / w, v1 = (g.Y + g.Height) / h;
        info.uvBottomLeft = new Vector2(u0, v0);
        info.uvBottomRight = new Vector2(u1, v0);
        info.uvTopLeft = new Vector2(u0, v1);
        info.uvTopRight = new Vector2(u1, v1);
        return true;
    }

    /// <summary>The atlas texture (Alpha8: white texels, coverage in alpha, rows bottom-up).</summary>
    public Texture2D atlasTexture => _atlas;

    /// <summary>The first face with a glyph for the code point; index 0 when none has.</summary>
    private FaceGlyph GlyphOf(int codePoint)
    {
        if (_glyphIndices.TryGetValue(codePoint, out var found)) return found;
        found = default;
        for (int i = 0; i < _faces.Length && Rune.IsValid(codePoint); i++)
        {
            uint index = _faces[i].GlyphIndex(codePoint);
            if (index == 0) continue;
            found = new FaceGlyph(i, index);
            break;
        }
        _glyphIndices[codePoint] = found;
        return found;
    }

    private bool TryRender(FaceGlyph source, int size, FontStyle style, out RenderedGlyph rendered)
    {
        var face = _faces[source.Face];
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic && !face.IsBold;
        bool italic = style is FontStyle.Italic or FontStyle.BoldAndItalic && !face.IsItalic;
        uint index = source.Index;
        try
        {
            rendered = face.Render(index, size, bold, italic);
            return true;
        }
        catch (FreeTypeException e)
        {
            Debug.LogWarning($"font {Name}: glyph {index} at {size} px: {e.Message}");
            rendered = default;
            return false;
        }
    }

    /// <summary>Finds atlas room for a glyph, growing or re-packing the atlas when it is full.</summary>
    private bool TryPlace(ref Glyph glyph, string request, int size, FontStyle style, ref bool moved)
    {
        int w = glyph.Width + 2 * Padding, h = glyph.Height + 2 * Padding;
        if (w > MaxAtlasSize || h > MaxAtlasSize) return false;
        while (true)
        {
            if (_packer.TryPack(w, h, out int x, out int y))
            {
                glyph.X = x + Padding;
                glyph.Y = y + Padding;
                return true;
            }
            moved = true;
            if (_atlas.width < MaxAtlasSize || _atlas.height < MaxAtlasSize)
            {
                // Grow the shorter side first, so the atlas stays square or twice as wide.
                bool wider = _atlas.width <= _atlas.height;
                Repack(wider ? _atlas.width * 2 : _atlas.width, wider ? _atlas.height : _atlas.height * 2, keep: null);
                continue;
            }
            var wanted = new HashSet<long>();
            foreach (var rune in request.EnumerateRunes()) wanted.Add(Key(rune.Value, size, style));
            if (_glyphs.Keys.All(wanted.Contains) || !Repack(_atlas.width, _atlas.height, wanted))
            {
                if (!_overflowReported) Debug.LogWarning($"font {Name}: one text needs more glyphs than a {MaxAtlasSize}x{MaxAtlasSize} atlas holds");
                _overflowReported = true;
                return false;
            }
        }
    }

    /// <summary>
    /// Moves the kept glyphs (all when <paramref name="keep"/> is null) into a fresh atlas of the
    /// given size, copying their pixels; the others are forgotten. False when they do not fit, with
    /// every glyph forgotten but those placed.
    /// </summary>
    private bool Repack(int width, int height, HashSet<long>? keep)
    {
        var oldPixels = _atlas.Pixels;
        int oldWidth = _atlas.width;
        var packer = new SkylinePacker(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, Empty);
        bool allFit = true;
        // Tallest first packs a skyline tighter.
        foreach (var (key, old) in _glyphs.OrderByDescending(g => g.Value.Height).ToList())
        {
            if (old.Width == 0) continue;
            if ((keep is not null && !keep.Contains(key)) || !packer.TryPack(old.Width + 2 * Padding, old.Height + 2 * Padding, out int x, out int y))
            {
                if (keep is null) allFit = false;
                _glyphs.Remove(key);
                continue;
            }
            var moved = old with { X = x + Padding, Y = y + Padding };
            for (int row = 0; row < old.Height; row++)
                Array.Copy(oldPixels, (old.Y + row) * oldWidth + old.X, pixels, (moved.Y + row) * width + moved.X, old.Width);
            _glyphs[key] = moved;
        }
        _packer = packer;
        _atlas.Replace(width, height, pixels, TextureFormat.Alpha8);
        return allFit;
    }

    private void Blit(in Glyph g, byte[] coverage)
    {
        var pixels = _atlas.Pixels;
        int width = _atlas.width;
        for (int row = 0; row < g.Height; row++)
        {
            // Coverage rows run top-down; atlas rows bottom-up.
            int to = (g.Y + g.Height - 1 - row) * width + g.X, from = row * g.Width;
            for (int x = 0; x < g.Width; x++) pixels[to + x] = new Color32(255, 255, 255, coverage[from + x]);
        }
    }

    private readonly record struct FaceGlyph(int Face, uint Index);

    private static long Key(int codePoint, int size, FontStyle style) => ((long)size << 32) | ((long)style << 24) | (uint)codePoint;

    /// <summary>A rendered glyph's metrics and, when it has pixels, its box in the atlas (without padding).</summary>
    private record struct Glyph(int Advance, int Left, int Top, int Width, int Height)
    {
        public Glyph(RenderedGlyph r) : this(r.Advance, r.Left, r.Top, r.Width, r.Height) { }

        public int X { get; set; }

        public int Y { get; set; }
    }
}
