/*
 * Supplies the sprite base class with the texture area, border, size and padding of one named
 * atlas entry. The geometry properties all go through GetAtlasSprite, which looks the entry up on
 * first use and caches it; changing the atlas or the name drops the cache and marks the widget as
 * changed. Material and texture come from the atlas and can't be set here.
 */
using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>A sprite of an atlas, found by <see cref="spriteName"/>. Main thread.</summary>
public sealed class UISprite : UISpriteBase
{
    private UIAtlas? mAtlas;
    private string mSpriteName = "";

    [NonSerialized] private UISpriteData? _sprite;
    /// <summary>
    /// Tells "looked up and not found" from "not looked up yet", since _sprite is null in both
    /// cases.
    /// </summary>
    [NonSerialized] private bool _spriteKnown;

    public UIAtlas? atlas
    {
        get => mAtlas;
        set
        {
            if (ReferenceEquals(mAtlas, value)) return;
            mAtlas = value;
            _spriteKnown = false;
            MarkAsChanged();
        }
    }

    /// <summary>The sprite's name in the atlas; an unknown name draws nothing.</summary>
    public string spriteName
    {
        get => mSpriteName;
        set
        {
            value ??= "";
            if (mSpriteName == value) return;
            mSpriteName = value;
            _spriteKnown = false;
            MarkAsChanged();
        }
    }

    /// <summary>The atlas entry drawn, or null when the atlas or the name is missing.</summary>
    public UISpriteData? GetAtlasSprite()
    {
        // A cached entry whose own name has changed is looked up again. A miss is cached as well,
        // so an entry added to the atlas later is found only after the atlas or the name is set to
        // something different.
        if (!_spriteKnown || (_sprite is not null && _sprite.name != mSpriteName))
        {
            _spriteKnown = true;
            _sprite = mAtlas is not null && mAtlas ? mAtlas.GetSprite(mSpriteName) : null;
        }
        return _sprite;
    }

    /// <summary>True when the atlas holds the sprite.</summary>
    public bool isValid => GetAtlasSprite() is not null;

    public override Material? material
    {
        get => mAtlas is not null && mAtlas ? mAtlas.spriteMaterial : null;
        set => throw new NotSupportedException("a sprite draws with its atlas's material");
    }

    public override Texture? mainTexture
    {
        get => material?.mainTexture;
        set => throw new NotSupportedException("a sprite draws with its atlas's texture");
    }

    protected override bool premultipliedAlpha => mAtlas is not null && mAtlas && mAtlas.premultipliedAlpha;

    protected override Rect outerUV
    {
        get
        {
            var s = GetAtlasSprite();
            var tex = mainTexture;
            // Falls back to the whole texture, which also avoids dividing by a zero size.
            if (s is null || tex is null || tex.width == 0 || tex.height == 0) return new Rect(0, 0, 1, 1);
            float w = tex.width, h = tex.height;
            // Atlas rows count from the top but UVs from the bottom, hence the flip: a sprite 64
            // high at y = 0 in a texture 256 high starts at v = 0.75.
            return new Rect(s.x / w, 1f - (s.y + s.height) / h, s.width / w, s.height / h);
        }
    }

    public override Vector4 border
    {
        get
        {
            var s = GetAtlasSprite();
            // Ordered left, bottom, right, top, as FillSliced reads it.
            return s is null ? Vector4.zero : new Vector4(s.borderLeft, s.borderBottom, s.borderRight, s.borderTop);
        }
    }

    protected override Vector2 pixelSizeOfRect
    {
        get
        {
            var s = GetAtlasSprite();
            return s is null ? Vector2.zero : new Vector2(s.width, s.height);
        }
    }

    protected override Vector4 paddingFractions
    {
        get
        {
            var s = GetAtlasSprite();
            if (s is null || !s.hasPadding) return Vector4.zero;
            // The fractions are of the full size with padding: a width of 80 with 10 on either
            // side gives 10 / 100 = 0.1 each.
            float fw = s.width + s.paddingLeft + s.paddingRight, fh = s.height + s.paddingTop + s.paddingBottom;
            return new Vector4(s.paddingLeft / fw, s.paddingBottom / fh, s.paddingRight / fw, s.paddingTop / fh);
        }
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        // Stops before the base fill, because outerUV answers a missing sprite with the whole
        // texture.
        if (GetAtlasSprite() is null) return;
        base.OnFill(verts, uvs, cols);
    }
}
