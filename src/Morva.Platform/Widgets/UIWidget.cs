using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// Something drawn inside a panel: a rectangle of <see cref="width"/> × <see cref="height"/> UI units placed
/// around its object's origin by <see cref="pivot"/>, a <see cref="color"/>, and a <see cref="depth"/> that
/// orders it among the widgets of its panel (higher draws on top, and wins the pointer's ray).
/// Subclasses fill their quads in <see cref="OnFill"/>; anything that changes them calls
/// <see cref="MarkAsChanged"/>, and the panel rebuilds only the draw call the widget belongs to (a change of
/// depth, material or texture re-batches the panel). Moving the object re-transforms its quads without
/// refilling them. Main thread.
/// </summary>
public partial class UIWidget : UIRect
{
    public enum Pivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

    protected Color mColor = Color.white;
    protected Pivot mPivot = Pivot.Center;
    protected int mWidth = 100;
    protected int mHeight = 100;
    protected int mDepth;

    /// <summary>Keep a box collider on the object sized to the rectangle.</summary>
    public bool autoResizeBoxCollider;

    /// <summary>False when another widget fills this one's geometry (a label's emoji texture).</summary>
    public bool fillGeometry = true;

    /// <summary>Optional test of a world point for the pointer's ray: false lets the ray pass through.</summary>
    public Func<Vector3, bool>? hitCheck;

    /// <summary>Called with the draw call's material every frame the draw call holding this widget is drawn.</summary>
    public Action<Material>? onRender;

    [NonSerialized] internal UIPanel? _panel;
    [NonSerialized] internal UIDrawCall? _drawCall;
    [NonSerialized] internal bool _changed = true;
    [NonSerialized] internal long _serial;
    [NonSerialized] private readonly UIGeometry _geometry = new();
    [NonSerialized] private readonly Vector3[] _corners = new Vector3[4];
    [NonSerialized] private readonly Vector3[] _worldCorners = new Vector3[4];
    [NonSerialized] internal Material? _batchMaterial;
    [NonSerialized] internal Texture? _batchTexture;

    /// <summary>The widget's quads in local space.</summary>
    public UIGeometry geometry => _geometry;

    /// <summary>The panel that draws this widget (the nearest one on the object or above), or null.</summary>
    public UIPanel? panel
    {
        get
        {
            if (_panel is not null && !_panel) _panel = null;
            return _panel ?? UIPanel.Find(transform);
        }
    }

    /// <summary>The draw call this widget's quads went into at the last rebuild.</summary>
    public UIDrawCall? drawCall => _drawCall;

    public Color color
    {
        get => mColor;
        set
        {
            if (mColor == value) return;
            bool alphaChanged = mColor.a != value.a;
            mColor = value;
            if (alphaChanged) MarkChildrenChanged();
            else MarkAsChanged();
        }
    }

    public override float alpha
    {
        get => mColor.a;
        set
        {
            if (mColor.a == value) return;
            mColor.a = value;
            MarkChildrenChanged();
        }
    }

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth == value) return;
            mDepth = value;
            _panel?.OnWidgetDepthChanged(this);
        }
    }

    /// <summary>Panel depth first, then widget depth, as one number; see <see cref="UICamera.CalculateRaycastDepth"/>.</summary>
    public long raycastDepth
    {
        get
        {
            var p = panel;
            long panelDepth = p is not null ? p.depth : 0;
            return (panelDepth << 32) + mDepth;
        }
    }

    public virtual int minWidth => 2;

    public virtual int minHeight => 2;

    public int width
    {
        get => mWidth;
        set => SetDimensions(value, mHeight);
    }

    public int height
    {
        get => mHeight;
        set => SetDimensions(mWidth, value);
    }

    public Vector2 localSize => new(mWidth, mHeight);

    /// <summary>Changing the pivot keeps the rectangle where it is (the object moves).</summary>
    public Pivot pivot
    {
        get => mPivot;
        set
        {
            if (mPivot == value) return;
            var before = worldCorners[0];
            mPivot = value;
            var after = worldCorners[0];
            var t = transform;
            t.position += before - after;
            MarkAsChanged();
        }
    }

    /// <summary>Changes the pivot and leaves the object where it is (the rectangle moves).</summary>
    public Pivot rawPivot
    {
        get => mPivot;
        set
        {
            if (mPivot == value) return;
            mPivot = value;
            MarkAsChanged();
        }
    }

    /// <summary>The pivot as fractions of the size: (0, 0) bottom-left, (0.5, 0.5) centre, (1, 1) top-right.</summary>
    public Vector2 pivotOffset => GetPivotOffset(mPivot);

    public static Vector2 GetPivotOffset(Pivot p)
    {
        float x = p is Pivot.TopLeft or Pivot.Left or Pivot.BottomLeft ? 0f : p is Pivot.Top or Pivot.Center or Pivot.Bottom ? 0.5f : 1f;
        float y = p is Pivot.BottomLeft or Pivot.Bottom or Pivot.BottomRight ? 0f : p is Pivot.Left or Pivot.Center or Pivot.Right ? 0.5f : 1f;
        return new Vector2(x, y);
    }

    /// <summary>The rectangle in local space as (left, bottom, right, top).</summary>
    public virtual Vector4 drawingDimensions
    {
        get
        {
            var po = pivotOffset;
            float x0 = -po.x * mWidth, y0 = -po.y * mHeight;
            return new Vector4(x0, y0, x0 + mWidth, y0 + mHeight);
        }
    }

    public override Vector3[] localCorners
    {
        get
        {
            var po = pivotOffset;
            float x0 = -po.x * mWidth, y0 = -po.y * mHeight, x1 = x0 + mWidth, y1 = y0 + mHeight;
            _corners[0] = new Vector3(x0, y0, 0f);
            _corners[1] = new Vector3(x0, y1, 0f);
            _corners[2] = new Vector3(x1, y1, 0f);
            _corners[3] = new Vector3(x1, y0, 0f);
            return _corners;
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            var local = localCorners;
            var m = transform.localToWorldMatrix;
            for (int i = 0; i < 4; i++) _worldCorners[i] = m.MultiplyPoint3x4(local[i]);
            return _worldCorners;
        }
    }

    /// <summary>Drawn at all: enabled on an active object and not fully transparent.</summary>
    public bool isVisible => isActiveAndEnabled && finalAlpha > 0.001f;

    /// <summary>The colour quads are filled with: <see cref="color"/> with the final alpha.</summary>
    protected Color drawingColor
    {
        get
        {
            var c = mColor;
            c.a = finalAlpha;
            return c;
        }
    }

    /// <summary>The material quads are drawn with; widgets of one material and texture next in depth share a draw call.</summary>
    public virtual Material? material
    {
        get => null;
        set => throw new NotSupportedException($"{GetType().Name} has no settable material");
    }

    /// <summary>The texture the quads sample; null draws with the material's own.</summary>
    public virtual Texture? mainTexture
    {
        get => material?.mainTexture;
        set => throw new NotSupportedException($"{GetType().Name} has no settable texture");
    }

    public bool hasBoxCollider => GetComponent<BoxCollider>() is not null;
}
