using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// A whole texture (or the <see cref="uvRect"/> part of it), drawn with <see cref="material"/> when set,
/// else with the plain UI material. With <see cref="UIWidget.fillGeometry"/> false another widget fills its
/// geometry (a label's emoji quads). Main thread.
/// </summary>
public sealed class UITexture : UISpriteBase
{
    private Texture? mTexture;
    private Material? mMat;
    private Rect mRect = new(0, 0, 1, 1);
    private Vector4 mBorder = Vector4.zero;

    public override Texture? mainTexture
    {
        get => mTexture ?? mMat?.mainTexture;
        set
        {
            if (ReferenceEquals(mTexture, value)) return;
            mTexture = value;
            MarkAsChanged();
        }
    }

    public override Material? material
    {
        get => mMat;
        set
        {
            if (ReferenceEquals(mMat, value)) return;
            mMat = value;
            MarkAsChanged();
        }
    }

    /// <summary>The part of the texture drawn, in UV space.</summary>
    public Rect uvRect
    {
        get => mRect;
        set
        {
            if (mRect == value) return;
            mRect = value;
            MarkAsChanged();
        }
    }

    /// <summary>Sliced borders in texture pixels: left, bottom, right, top.</summary>
    public override Vector4 border => mBorder;

    public void SetBorder(Vector4 value)
    {
        if (mBorder == value) return;
        mBorder = value;
        MarkAsChanged();
    }

    protected override Rect outerUV => mRect;

    protected override Vector2 pixelSizeOfRect
    {
        get
        {
            var t = mainTexture;
            return t is null ? Vector2.zero : new Vector2(t.width * mRect.width, t.height * mRect.height);
        }
    }
}
