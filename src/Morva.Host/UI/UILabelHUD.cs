using Morva.Engine;
using Morva.Host.Launcher;
using Morva.Render;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// A text that floats over the world without a panel: it prints into its own mesh with the toolkit's
/// printer and rebuilds at most once a frame, after all updates, when something changed. Labels of one
/// font and render queue share one material. A label with only a TrueType font draws with that font's
/// material. Main thread.
/// </summary>
public sealed partial class UILabelHUD : Behaviour, UpdateManager.ILateUpdateObj
{
    /// <summary>The material of one (font, render queue) pair, shared by all labels drawing with them.</summary>
    public sealed class SharedMaterial
    {
        public Material? material;
    }

    public const int DefaultRenderQueue = 2450;

    public Font? mTrueTypeFont;
    public UIFont? mFont;
    public string mText = "";
    public int mFontSize = 16;
    public FontStyle mFontStyle = FontStyle.Normal;
    public TextPrinter.Alignment mAlignment = TextPrinter.Alignment.Automatic;
    public bool mEncoding = true;
    public int mMaxLineCount;
    public UILabel.Effect mEffectStyle = UILabel.Effect.None;
    public Color mEffectColor = new(0f, 0f, 0f, 1f);
    public TextPrinter.SymbolStyle mSymbols = TextPrinter.SymbolStyle.Normal;
    public Vector2 mEffectDistance = new(1f, 1f);
    public UILabel.Overflow mOverflow = UILabel.Overflow.ResizeFreely;
    public Material? mMaterial;
    public bool mApplyGradient;
    public Color mGradientTop = Color.white;
    public Color mGradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    public int mSpacingX;
    public int mSpacingY;
    public bool mUseFloatSpacing;
    public float mFloatSpacingX;
    public float mFloatSpacingY;
    public bool mOverflowEllipsis;
    public Color mColor = Color.white;
    public int mWidth = 1000;
    public int mHeight = 50;
    public int mFinalFontSize;
    public float mScale = 1f;
    public Vector4 mDrawRegion = new(0f, 0f, 1f, 1f);
    public bool mPremultiply;
    public Vector2 mCalculatedSize;

    [NonSerialized] public bool _markChange;
    [NonSerialized] private LinkedListNode<UpdateManager.ILateUpdateObj?>? _node;
    [NonSerialized] private MeshRenderer? meshRenderer;
    [NonSerialized] private MeshFilter? meshFilter;
    [NonSerialized] private Mesh? mesh;
    [NonSerialized] private List<Vector3> verts = new();
    [NonSerialized] private List<Vector2> uvs = new();
    [NonSerialized] private List<Color32> colors = new();
    [NonSerialized] private bool initDone;

    public LinkedListNode<UpdateManager.ILateUpdateObj?>? node { get => _node; set => _node = value; }

    public string text
    {
        get => mText;
        set
        {
            value ??= "";
            if (string.Equals(mText, value, StringComparison.Ordinal)) return;
            mText = value;
            markChange = true;
        }
    }

    public TextPrinter.Alignment alignment
    {
        get => mAlignment;
        set { if (mAlignment == value) return; mAlignment = value; markChange = true; }
    }

    public int fontSize
    {
        get => mFontSize;
        set { if (mFontSize == value) return; mFontSize = value; markChange = true; }
    }

    public UILabel.Effect effectStyle
    {
        get => mEffectStyle;
        set { if (mEffectStyle == value) return; mEffectStyle = value; markChange = true; }
    }

    public Color effectColor
    {
        get => mEffectColor;
        set { if (mEffectColor == value) return; mEffectColor = value; markChange = true; }
    }

    public Vector2 effectDistance
    {
        get => mEffectDistance;
        set { if (mEffectDistance == value) return; mEffectDistance = value; markChange = true; }
    }

    /// <summary>The toolkit font; setting another one drops the TrueType font. Requests no rebuild.</summary>
    public UIFont? bitmapFont
    {
        get => mFont;
        set
        {
            if (ReferenceEquals(mFont, value)) return;
            mTrueTypeFont = null;
            mFont = value;
        }
    }

    /// <summary>The TrueType font, or the toolkit font's dynamic font; setting one drops the toolkit font. Requests no rebuild.</summary>
    public Font? trueTypeFont
    {
        get => mTrueTypeFont ?? (mFont is not null && mFont ? mFont.dynamicFont : null);
        set
        {
            if (ReferenceEquals(trueTypeFont, value)) return;
            mTrueTypeFont = value;
            mFont = null;
        }
    }

    public float effectiveSpacingX => mUseFloatSpacing ? mFloatSpacingX : mSpacingX;

    public float effectiveSpacingY => mUseFloatSpacing ? mFloatSpacingY : mSpacingY;

    /// <summary>A change to true lists the label for a rebuild after all updates (once).</summary>
    public bool markChange
    {
        get => _markChange;
        set
        {
            if (_markChange == value) return;
            _markChange = value;
            if (value) UpdateManager.Add(this);
        }
    }

    /// <summary>The mesh the label prints into; null before its creation step.</summary>
    public Mesh? printedMesh => mesh;

    public MeshRenderer? printRenderer => meshRenderer;

    /// <summary>The mesh's vertex, texture-coordinate and colour lists as last built (shared, not copied).</summary>
    public List<Vector3> vertexList => verts;

    public List<Vector2> uvList => uvs;

    public List<Color32> colorList => colors;

    protected override void Awake()
    {
        meshRenderer = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        meshFilter = gameObject.GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        mesh = new Mesh { name = "UILabelHUD" };
        meshFilter.sharedMesh = mesh;
        verts = new List<Vector3>();
        uvs = new List<Vector2>();
        colors = new List<Color32>();
        Font.textureRebuilt += OnFontRebuilt;
        initDone = true;
        // A change marked before this step was taken off the list by a pass that could not build yet.
        if (_markChange) UpdateManager.Add(this);
    }

    protected override void OnDestroy()
    {
        Font.textureRebuilt -= OnFontRebuilt;
        UpdateManager.Remove(this);
        if (mesh is not null) EngineObject.DestroyImmediate(mesh);
    }

    private void OnFontRebuilt(Font font)
    {
        if (!IsAlive) return;
        if (ReferenceEquals(font, trueTypeFont)) markChange = true;
    }

    /// <summary>The late-update step: leaves the list, then rebuilds when a change is due and the label is set up.</summary>
    public void CustomLateUpdate()
    {
        UpdateManager.Remove(this);
        if (_markChange && initDone) GenerateMesh();
    }
}
