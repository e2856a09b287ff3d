using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// Base of widgets that draw a rectangle of a texture: <see cref="Type.Simple"/> stretches it,
/// <see cref="Type.Sliced"/> keeps its borders unstretched (nine quads), <see cref="Type.Tiled"/> repeats it
/// at its own size, <see cref="Type.Filled"/> shows the part <see cref="fillAmount"/> of it horizontally or
/// vertically. Subclasses say which texture rectangle (<see cref="outerUV"/>), which borders and which pixel
/// size. Main thread.
/// </summary>
public abstract partial class UISpriteBase : UIWidget
{
    public enum Type { Simple, Sliced, Tiled, Filled }

    public enum FillDirection { Horizontal, Vertical }

    protected Type mType = Type.Simple;
    protected FillDirection mFillDirection = FillDirection.Horizontal;
    protected float mFillAmount = 1f;
    protected bool mInvert;
    protected bool mFillCenter = true;

    public Type type
    {
        get => mType;
        set { if (mType != value) { mType = value; MarkAsChanged(); } }
    }

    public FillDirection fillDirection
    {
        get => mFillDirection;
        set { if (mFillDirection != value) { mFillDirection = value; MarkAsChanged(); } }
    }

    /// <summary>0 to 1: how much of a filled sprite shows.</summary>
    public float fillAmount
    {
        get => mFillAmount;
        set
        {
            float v = Mathf.Clamp01(value);
            if (mFillAmount != v) { mFillAmount = v; MarkAsChanged(); }
        }
    }

    /// <summary>Fill from the right (or top) instead.</summary>
    public bool invert
    {
        get => mInvert;
        set { if (mInvert != value) { mInvert = value; MarkAsChanged(); } }
    }

    /// <summary>Draw the middle of a sliced sprite.</summary>
    public bool centerType
    {
        get => mFillCenter;
        set { if (mFillCenter != value) { mFillCenter = value; MarkAsChanged(); } }
    }

    /// <summary>The whole texture rectangle in UV space (0-1, bottom-left origin).</summary>
    protected abstract Rect outerUV { get; }

    /// <summary>Borders in texture pixels: left, bottom, right, top.</summary>
    public virtual Vector4 border => Vector4.zero;

    /// <summary>The texture rectangle's size in pixels (for tiling and pixel-perfect sizes).</summary>
    protected abstract Vector2 pixelSizeOfRect { get; }

    /// <summary>Transparent padding as fractions of the padded size: left, bottom, right, top.</summary>
    protected virtual Vector4 paddingFractions => Vector4.zero;

    protected virtual bool premultipliedAlpha => false;

    /// <summary>The drawn area in local space, inset by the texture rectangle's padding.</summary>
    public override Vector4 drawingDimensions
    {
        get
        {
            var d = base.drawingDimensions;
            var p = paddingFractions;
            float w = d.z - d.x, h = d.w - d.y;
            return new Vector4(d.x + p.x * w, d.y + p.y * h, d.z - p.z * w, d.w - p.w * h);
        }
    }

    public override void MakePixelPerfect()
    {
        var size = pixelSizeOfRect;
        if (mType is Type.Simple or Type.Filled && size.x > 0 && size.y > 0)
            SetDimensions(Mathf.RoundToInt(size.x), Mathf.RoundToInt(size.y));
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        if (mainTexture is null && material is null) return;
        var c = drawingColor;
        if (premultipliedAlpha) c = new Color(c.r * c.a, c.g * c.a, c.b * c.a, c.a);
        Color32 col = c;
        var d = drawingDimensions;
        var uv = outerUV;
        switch (mType)
        {
            case Type.Sliced when border != Vector4.zero:
                FillSliced(verts, uvs, cols, d, uv, col);
                break;
            case Type.Tiled:
                FillTiled(verts, uvs, cols, d, uv, col);
                break;
            case Type.Filled:
                FillFilled(verts, uvs, cols, d, uv, col);
                break;
            default:
                AddQuad(verts, uvs, cols, d.x, d.y, d.z, d.w, uv.xMin, uv.yMin, uv.xMax, uv.yMax, col);
                break;
        }
    }

    /// <summary>Appends one quad: positions (x0, y0)-(x1, y1) and texture coordinates (u0, v0)-(u1, v1).</summary>
    protected static void AddQuad(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 col)
    {
        verts.Add(new Vector3(x0, y0, 0f));
        verts.Add(new Vector3(x0, y1, 0f));
        verts.Add(new Vector3(x1, y1, 0f));
        verts.Add(new Vector3(x1, y0, 0f));
        uvs.Add(new Vector2(u0, v0));
        uvs.Add(new Vector2(u0, v1));
        uvs.Add(new Vector2(u1, v1));
        uvs.Add(new Vector2(u1, v0));
        cols.Add(col);
        cols.Add(col);
        cols.Add(col);
        cols.Add(col);
    }
}
