using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// A font asset for labels, kept on a template object: either bitmap data (<see cref="bmFont"/>, drawn from
/// <see cref="material"/> or from a sprite of <see cref="atlas"/>) or a wrapper of an engine TrueType font
/// (<see cref="dynamicFont"/>, CJK-capable, glyphs on demand). It may hand over to a
/// <see cref="replacement"/>, list <see cref="symbols"/> (sequences drawn as atlas sprites) and name an
/// <see cref="emojiFont"/>. <see cref="MarkAsChanged"/> refreshes every label using it. Main thread.
/// </summary>
public sealed class UIFont : Component
{
    private Material? mMat;
    private Rect mUVRect = new(0, 0, 1, 1);
    private BitmapFont mFont = new();
    private UIAtlas? mAtlas;
    private UIFont? mReplacement;
    private List<FontSymbol> mSymbols = new();
    private Font? mDynamicFont;
    private int mDynamicFontSize = 16;
    private FontStyle mDynamicFontStyle = FontStyle.Normal;
    private UIFont? mEmojiFont;

    /// <summary>The font at the end of the replacement chain (this one when none).</summary>
    public UIFont finalFont
    {
        get
        {
            var f = this;
            for (int guard = 0; f.mReplacement is { } next && next && guard < 16; guard++) f = next;
            return f;
        }
    }

    public BitmapFont bmFont
    {
        get => finalFont.mFont;
        set { finalFont.mFont = value ?? new BitmapFont(); MarkAsChanged(); }
    }

    public int texWidth => Math.Max(1, bmFont.texWidth);

    public int texHeight => Math.Max(1, bmFont.texHeight);

    public UIAtlas? atlas
    {
        get => finalFont.mAtlas;
        set { finalFont.mAtlas = value; MarkAsChanged(); }
    }

    /// <summary>The material glyphs are drawn with: the dynamic font's, the atlas's, or the font's own.</summary>
    public Material? material
    {
        get
        {
            var f = finalFont;
            if (f.mDynamicFont is not null && f.mDynamicFont) return f.mDynamicFont.material;
            if (f.mAtlas is not null && f.mAtlas) return f.mAtlas.spriteMaterial;
            return f.mMat;
        }
        set { finalFont.mMat = value; MarkAsChanged(); }
    }

    public Texture? texture => material?.mainTexture;

    /// <summary>The glyphs' region of the texture in UV space (the atlas sprite's rectangle when in an atlas).</summary>
    public Rect uvRect
    {
        get
        {
            var f = finalFont;
            if (f.mAtlas is not null && f.mAtlas && f.mAtlas.GetSprite(f.mFont.spriteName) is { } s && f.mAtlas.texture is { } tex && tex.width > 0)
                return new Rect(s.x / (float)tex.width, 1f - (s.y + s.height) / (float)tex.height, s.width / (float)tex.width, s.height / (float)tex.height);
            return f.mUVRect;
        }
        set { finalFont.mUVRect = value; MarkAsChanged(); }
    }

    public string spriteName
    {
        get => bmFont.spriteName;
        set { bmFont.spriteName = value ?? ""; MarkAsChanged(); }
    }

    public bool isValid => isDynamic || bmFont.isValid;

    /// <summary>The size the font's glyphs were made at (dynamic: the size it is asked for by default).</summary>
    public int defaultSize
    {
        get
        {
            var f = finalFont;
            return f.isDynamic ? f.mDynamicFontSize : Math.Max(1, f.mFont.charSize);
        }
        set
        {
            var f = finalFont;
            if (f.isDynamic) f.mDynamicFontSize = value;
            else f.mFont.charSize = value;
            MarkAsChanged();
        }
    }

    public List<FontSymbol> symbols => finalFont.mSymbols;

    public bool hasSymbols => finalFont.mSymbols.Count > 0;

    /// <summary>Another font to use instead; refuses one that would loop back to this font.</summary>
    public UIFont? replacement
    {
        get => mReplacement;
        set
        {
            for (var r = value; r is not null && r; r = r.mReplacement)
                if (ReferenceEquals(r, this)) return;
            if (ReferenceEquals(mReplacement, value)) return;
            mReplacement = value;
            MarkAsChanged();
        }
    }

    public bool isDynamic => finalFont.mDynamicFont is not null && finalFont.mDynamicFont;

    public Font? dynamicFont
    {
        get => finalFont.mDynamicFont;
        set { finalFont.mDynamicFont = value; MarkAsChanged(); }
    }

    public FontStyle dynamicFontStyle
    {
        get => finalFont.mDynamicFontStyle;
        set { finalFont.mDynamicFontStyle = value; MarkAsChanged(); }
    }

    /// <summary>The font whose symbols draw emoji; setting the font itself is ignored.</summary>
    public UIFont? emojiFont
    {
        get => mEmojiFont;
        set
        {
            if (ReferenceEquals(value, this) || ReferenceEquals(mEmojiFont, value)) return;
            mEmojiFont = value;
            MarkAsChanged();
        }
    }

    /// <summary>The material's shader packs glyphs in colour channels (no gradients or effects then).</summary>
    public bool packedFontShader => material?.shader.name.Contains("Packed", StringComparison.Ordinal) == true;

    public bool premultipliedAlphaShader => material?.shader.name.Contains("Premultiplied", StringComparison.Ordinal) == true;

    /// <summary>The symbol whose sequence starts at <paramref name="offset"/> (the longest one wins), or null.</summary>
    public FontSymbol? MatchSymbol(string text, int offset, int textLength)
    {
        FontSymbol? best = null;
        foreach (var s in symbols)
        {
            int len = s.length;
            if (len == 0 || len > textLength - offset || (best is not null && len <= best.length)) continue;
            if (string.CompareOrdinal(text, offset, s.sequence, 0, len) != 0) continue;
            if (s.Validate(atlas)) best = s;
        }
        return best;
    }

    public void AddSymbol(string sequence, string spriteName)
    {
        var s = symbols.Find(x => x.sequence == sequence);
        if (s is null) symbols.Add(s = new FontSymbol { sequence = sequence });
        s.spriteName = spriteName;
        s.MarkAsChanged();
        MarkAsChanged();
    }

    public void RemoveSymbol(string sequence)
    {
        symbols.RemoveAll(x => x.sequence == sequence);
        MarkAsChanged();
    }

    /// <summary>Refreshes every label that draws with this font (directly or through a replacement).</summary>
    public void MarkAsChanged()
    {
        foreach (var s in mSymbols) s.MarkAsChanged();
        UILabel.MarkAllUsing(this);
    }
}
