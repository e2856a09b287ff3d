using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// A text widget drawn with a <see cref="bitmapFont"/> (a <see cref="UIFont"/>, bitmap or dynamic) or directly
/// with an engine <see cref="trueTypeFont"/>. How the text meets the rectangle is <see cref="overflowMethod"/>:
/// shrink the font until it fits, clamp (cut what does not fit), resize the rectangle to the text, or resize
/// only its height. With <see cref="supportEncoding"/> the text's markup is interpreted (see
/// <see cref="TextPrinter"/>). Changing the text of a resizing label resizes it at once, so its new size
/// can be read back in the same call. Main thread.
/// </summary>
public sealed partial class UILabel : UIWidget
{
    public enum Effect { None, Shadow, Outline, Outline8 }

    public enum Overflow { ShrinkContent, ClampContent, ResizeFreely, ResizeHeight }

    private UIFont? mFont;
    private Font? mTrueTypeFont;
    private string mText = "";
    private int mFontSize = 16;
    private FontStyle mFontStyle = FontStyle.Normal;
    private TextPrinter.Alignment mAlignment = TextPrinter.Alignment.Automatic;
    private bool mEncoding = true;
    private int mMaxLineCount;
    private Effect mEffectStyle = Effect.None;
    private Color mEffectColor = Color.black;
    private TextPrinter.SymbolStyle mSymbols = TextPrinter.SymbolStyle.Normal;
    private Vector2 mEffectDistance = Vector2.one;
    private Overflow mOverflow = Overflow.ShrinkContent;
    private bool mApplyGradient;
    private Color mGradientTop = Color.white;
    private Color mGradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    private int mSpacingX;
    private int mSpacingY;
    private float mScale = 1f;
    private bool mBold;

    /// <summary>The child texture widget "[emoticon]" that draws the label's emoji quads, once emoji are supported.</summary>
    public UITexture? mEmojiTex;

    public UIFont? bitmapFont
    {
        get => mFont;
        set
        {
            if (ReferenceEquals(mFont, value)) return;
            mFont = value;
            if (value is not null) mTrueTypeFont = null;
            TextChanged();
        }
    }

    /// <summary>The same as <see cref="bitmapFont"/>.</summary>
    public UIFont? font { get => bitmapFont; set => bitmapFont = value; }

    /// <summary>The engine font drawn with: the one set, else the dynamic font of <see cref="bitmapFont"/>.</summary>
    public Font? trueTypeFont
    {
        get => mTrueTypeFont ?? mFont?.dynamicFont;
        set
        {
            if (ReferenceEquals(mTrueTypeFont, value)) return;
            mTrueTypeFont = value;
            if (value is not null) mFont = null;
            TextChanged();
        }
    }

    public string text
    {
        get => mText;
        set
        {
            value ??= "";
            if (mText == value) return;
            mText = value;
            TextChanged();
        }
    }

    public int fontSize
    {
        get => mFontSize;
        set { value = Mathf.Clamp(value, 0, 256); if (mFontSize != value) { mFontSize = value; TextChanged(); } }
    }

    public FontStyle fontStyle
    {
        get => mFontStyle;
        set { if (mFontStyle != value) { mFontStyle = value; TextChanged(); } }
    }

    public TextPrinter.Alignment alignment
    {
        get => mAlignment;
        set { if (mAlignment != value) { mAlignment = value; MarkAsChanged(); } }
    }

    public bool supportEncoding
    {
        get => mEncoding;
        set { if (mEncoding != value) { mEncoding = value; TextChanged(); } }
    }

    public TextPrinter.SymbolStyle symbolStyle
    {
        get => mSymbols;
        set { if (mSymbols != value) { mSymbols = value; TextChanged(); } }
    }

    public Overflow overflowMethod
    {
        get => mOverflow;
        set { if (mOverflow != value) { mOverflow = value; TextChanged(); } }
    }

    /// <summary>0 for no limit.</summary>
    public int maxLineCount
    {
        get => mMaxLineCount;
        set { if (mMaxLineCount != value) { mMaxLineCount = Math.Max(0, value); TextChanged(); } }
    }

    public Effect effectStyle
    {
        get => mEffectStyle;
        set { if (mEffectStyle != value) { mEffectStyle = value; MarkAsChanged(); } }
    }

    public Color effectColor
    {
        get => mEffectColor;
        set { if (mEffectColor != value) { mEffectColor = value; if (mEffectStyle != Effect.None) MarkAsChanged(); } }
    }

    /// <summary>Offset of the shadow or outline copies in UI units.</summary>
    public Vector2 effectDistance
    {
        get => mEffectDistance;
        set { if (mEffectDistance != value) { mEffectDistance = value; MarkAsChanged(); } }
    }

    public bool applyGradient
    {
        get => mApplyGradient;
        set { if (mApplyGradient != value) { mApplyGradient = value; MarkAsChanged(); } }
    }

    public Color gradientTop
    {
        get => mGradientTop;
        set { if (mGradientTop != value) { mGradientTop = value; if (mApplyGradient) MarkAsChanged(); } }
    }

    public Color gradientBottom
    {
        get => mGradientBottom;
        set { if (mGradientBottom != value) { mGradientBottom = value; if (mApplyGradient) MarkAsChanged(); } }
    }

    /// <summary>Extra room between characters, in the font's pixels.</summary>
    public int spacingX
    {
        get => mSpacingX;
        set { if (mSpacingX != value) { mSpacingX = value; TextChanged(); } }
    }

    /// <summary>Extra room between lines, in the font's pixels.</summary>
    public int spacingY
    {
        get => mSpacingY;
        set { if (mSpacingY != value) { mSpacingY = value; TextChanged(); } }
    }

    /// <summary>Scale of the whole text on top of the font size.</summary>
    public float scale
    {
        get => mScale;
        set { if (mScale != value) { mScale = Math.Max(0.01f, value); TextChanged(); } }
    }

    /// <summary>Prints all of the text bold.</summary>
    public bool bold
    {
        get => mBold;
        set { if (mBold != value) { mBold = value; TextChanged(); } }
    }

    public override Material? material
    {
        get
        {
            if (mFont is not null && mFont) return mFont.material;
            return mTrueTypeFont?.material;
        }
        set => throw new NotSupportedException("a label draws with its font's material");
    }

    public override Texture? mainTexture
    {
        get => material?.mainTexture;
        set => throw new NotSupportedException("a label draws with its font's texture");
    }

    /// <summary>The font size actually printed (after shrinking).</summary>
    public int finalFontSize => _finalFontSize;
}
