using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// A texture of many sprites and the material that draws it, kept on a template object. An atlas may
/// hand everything over to a <see cref="replacement"/> (chains are followed to their end). Atlases of
/// split textures keep alpha in a second texture the material samples as "_AlphaTex". Main thread.
/// </summary>
public sealed class UIAtlas : Component
{
    private Material? mMaterial;
    private List<UISpriteData> mSprites = new();
    private float mPixelSize = 1f;
    private UIAtlas? mReplacement;

    [NonSerialized] private Dictionary<string, int>? _index;

    /// <summary>The atlas everything is delegated to at the end of the replacement chain (this one when none).</summary>
    public UIAtlas finalAtlas
    {
        get
        {
            var a = this;
            for (int guard = 0; a.mReplacement is { } next && next && guard < 16; guard++) a = next;
            return a;
        }
    }

    public Material? spriteMaterial
    {
        get => finalAtlas.mMaterial;
        set
        {
            var a = finalAtlas;
            if (ReferenceEquals(a.mMaterial, value)) return;
            a.mMaterial = value;
            MarkAsChanged();
        }
    }

    public Material? material => spriteMaterial;

    /// <summary>The sprites in their stored order.</summary>
    public List<UISpriteData> spriteList
    {
        get => finalAtlas.mSprites;
        set
        {
            var a = finalAtlas;
            a.mSprites = value ?? new List<UISpriteData>();
            a._index = null;
        }
    }

    public Texture? texture => spriteMaterial?.mainTexture;

    /// <summary>
    /// The alpha half of a split atlas: the last atlas of the replacement chain's material texture
    /// "_AlphaTex", or null when the material has no such property.
    /// </summary>
    public Texture? alphaTextue
    {
        get
        {
            var mat = finalAtlas.mMaterial;
            if (mat is null || !mat.HasProperty("_AlphaTex")) return null;
            return mat.GetTexture("_AlphaTex");
        }
    }

    public float pixelSize
    {
        get => finalAtlas.mPixelSize;
        set => finalAtlas.mPixelSize = Mathf.Clamp(value, 0.25f, 4f);
    }

    public bool premultipliedAlpha => spriteMaterial?.shader.name.Contains("Premultiplied", StringComparison.Ordinal) == true;

    /// <summary>Another atlas to use instead; refuses one that would loop back to this atlas.</summary>
    public UIAtlas? replacement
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

    /// <summary>The sprite of that name, or null.</summary>
    public UISpriteData? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var a = finalAtlas;
        if (a._index is null || a._index.Count != a.mSprites.Count)
        {
            a._index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < a.mSprites.Count; i++) a._index.TryAdd(a.mSprites[i].name, i);
        }
        return a._index.TryGetValue(name, out int at) && at < a.mSprites.Count && a.mSprites[at].name == name
            ? a.mSprites[at]
            : a.mSprites.Find(s => s.name == name);
    }

    public List<string> GetListOfSprites() => spriteList.Select(s => s.name).ToList();

    /// <summary>Refreshes every sprite and font drawn from this atlas.</summary>
    public void MarkAsChanged()
    {
        _index = null;
        foreach (var p in UIPanel.list)
        foreach (var w in p.widgets)
        {
            if (w is UISprite s && s.atlas is { } a && (ReferenceEquals(a, this) || ReferenceEquals(a.finalAtlas, this))) s.MarkAsChanged();
            else if (w is UILabel l && l.bitmapFont?.atlas is { } fa && ReferenceEquals(fa.finalAtlas, finalAtlas)) l.MarkAsChanged();
        }
    }
}
