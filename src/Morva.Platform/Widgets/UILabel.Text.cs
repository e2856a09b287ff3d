/*
 * Lays out a label's text and fills its quads through the static TextPrinter. A change sets
 * _shouldProcess; the next read of a result, or the next fill, then runs ProcessText, which wraps,
 * measures and perhaps resizes. OnFill prints the processed text, moves it into the rectangle and
 * adds the effect, while emoji quads go to a child texture. Since the printer's settings are
 * shared, each use calls SetupPrinter first and releases the fonts in a finally block. Enabled
 * labels are also listed in Labels, so font changes can reach them.
 */
using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

public sealed partial class UILabel
{
    /// <summary>
    /// Holds a label from OnRectEnable to OnRectDisable; font changes are passed on through this
    /// list.
    /// </summary>
    private static readonly List<UILabel> Labels = new();

    [NonSerialized] private string _processedText = "";
    [NonSerialized] private Vector2 _printedSize;
    /// <summary>
    /// True while the wrapped text and its size are out of date.
    /// </summary>
    [NonSerialized] private bool _shouldProcess = true;
    /// <summary>
    /// True while ProcessText works, so a size change it causes itself does not mark the layout
    /// stale again.
    /// </summary>
    [NonSerialized] private bool _processing;
    /// <summary>
    /// The size the text was laid out at, smaller than the set one after shrinking; SetupPrinter
    /// prints with it.
    /// </summary>
    [NonSerialized] private int _finalFontSize;
    [NonSerialized] private float _finalScale = 1f;

    static UILabel()
    {
        RunState.Join(Labels.Clear);
        Font.textureRebuilt += OnFontTextureRebuilt;
    }

    /// <summary>The text as printed: wrapped, and cut where it did not fit.</summary>
    public string processedText
    {
        get
        {
            if (_shouldProcess) ProcessText();
            return _processedText;
        }
    }

    /// <summary>The size of the printed text in UI units.</summary>
    public Vector2 printedSize
    {
        get
        {
            if (_shouldProcess) ProcessText();
            return _printedSize;
        }
    }

    private bool hasFont => (mFont is not null && mFont && mFont.isValid) || mTrueTypeFont is not null;

    private void TextChanged()
    {
        _shouldProcess = true;
        // In the resizing modes the rectangle depends on the text, so it is brought up to date at
        // once; the other modes wait until a result is needed.
        if (mOverflow is Overflow.ResizeFreely or Overflow.ResizeHeight && hasFont) ProcessText();
        MarkAsChanged();
    }

    protected override void OnDimensionsChanged()
    {
        if (!_processing) _shouldProcess = true;
    }

    /// <summary>
    /// Wraps the text into the rectangle by the overflow method, measures it, and resizes the rectangle when
    /// the method says so. Runs on its own when the text or a text setting changed.
    /// </summary>
    public void ProcessText()
    {
        // Cleared first, so reading processedText or printedSize during the work does not start it
        // again.
        _shouldProcess = false;
        if (!hasFont)
        {
            // Without a font the raw text stands in with size zero, and the emoji child is left as
            // it is.
            _processedText = mText;
            _printedSize = Vector2.zero;
            return;
        }
        _processing = true;
        try
        {
            _finalFontSize = Math.Abs(mFontSize);
            _finalScale = mScale;
            SetupPrinter(forPrint: false);
            if (mOverflow == Overflow.ResizeFreely)
            {
                // A region this large frees the layout from the current rectangle; ResizeHeight
                // below frees only the height and still wraps at the label's width.
                TextPrinter.rectWidth = TextPrinter.regionWidth = 1000000;
                TextPrinter.rectHeight = TextPrinter.regionHeight = 1000000;
            }
            else if (mOverflow == Overflow.ResizeHeight)
            {
                TextPrinter.rectHeight = TextPrinter.regionHeight = 1000000;
            }
            // SetupPrinter already updated the printer, but with the label's own rectangle, so it
            // is updated again for the region set above.
            TextPrinter.Update(false);
            bool fits = TextPrinter.WrapText(mText, out _processedText);
            if (mOverflow == Overflow.ShrinkContent && !fits)
            {
                // Tries one size at a time: text set at 20 that first fits at 17 is wrapped at 20,
                // 19, 18 and 17. If not even 1 fits, the text as cut at the last attempt is kept
                // and the size becomes 1.
                for (int size = _finalFontSize - 1; size >= 1 && !fits; size--)
                {
                    _finalScale = mScale * size / Math.Max(1, _finalFontSize);
                    ApplyScale(size);
                    fits = TextPrinter.WrapText(mText, out _processedText);
                    if (fits) _finalFontSize = size;
                }
                if (!fits) _finalFontSize = 1;
            }
            // Measured while the printer still has the fonts and the scale of the last wrap.
            _printedSize = TextPrinter.CalculatePrintedSize(_processedText);
            if (mOverflow == Overflow.ResizeFreely) Resize(Even(_printedSize.x), Even(_printedSize.y));
            else if (mOverflow == Overflow.ResizeHeight) Resize(mWidth, Even(_printedSize.y));
        }
        finally
        {
            // Reset even when the printer throws; left true, it would make the label ignore later
            // size changes.
            _processing = false;
            ReleasePrinterFonts();
        }
        UpdateEmoji();
    }

    /// <summary>
    /// Rounds to a whole number and lifts an odd one by one: 12.4 gives 12, 12.6 gives 13 and then
    /// 14.
    /// </summary>
    private static int Even(float v)
    {
        int i = Mathf.RoundToInt(v);
        return (i & 1) == 1 ? i + 1 : i;
    }

    private void Resize(int w, int h)
    {
        w = Math.Max(w, minWidth);
        h = Math.Max(h, minHeight);
        // An unchanged size skips SetDimensions. The comparison comes after the minimums, so text
        // smaller than the minimum does not cause a resize each time.
        if (w == mWidth && h == mHeight) return;
        SetDimensions(w, h);
    }

    /// <summary>Gives the printer this label's settings (fonts, size, rectangle, colours).</summary>
    private void SetupPrinter(bool forPrint)
    {
        var f = mFont is not null && mFont ? mFont.finalFont : null;
        TextPrinter.fontStyle = mFontStyle;
        TextPrinter.rectWidth = TextPrinter.regionWidth = mWidth;
        TextPrinter.rectHeight = TextPrinter.regionHeight = mHeight;
        TextPrinter.gradient = mApplyGradient && !(f is not null && f.packedFontShader);
        TextPrinter.gradientTop = mGradientTop;
        TextPrinter.gradientBottom = mGradientBottom;
        TextPrinter.encoding = mEncoding;
        TextPrinter.premultiply = f is not null && f.premultipliedAlphaShader;
        TextPrinter.symbolStyle = mSymbols;
        TextPrinter.maxLines = mMaxLineCount;
        TextPrinter.spacingX = mSpacingX;
        TextPrinter.spacingY = mSpacingY;
        // Layout works with the plain colour; only printing needs the colour the label is drawn
        // with.
        TextPrinter.tint = forPrint ? drawingColor : mColor;
        TextPrinter.textBold = mBold;
        TextPrinter.pixelDensity = 1f;
        TextPrinter.maxEmojiHeight = 0f;
        TextPrinter.alignment = mAlignment != TextPrinter.Alignment.Automatic ? mAlignment : AlignmentForPivot();
        if (f is not null)
        {
            // Each branch assigns all three fonts, so none remains from another label. A dynamic
            // font brings its own emoji font, a bitmap font serves as its own, and a bare TrueType
            // font has none.
            if (f.isDynamic)
            {
                TextPrinter.dynamicFont = f.dynamicFont;
                TextPrinter.bitmapFont = null;
                TextPrinter.emojiFont = f.emojiFont;
            }
            else
            {
                TextPrinter.bitmapFont = f;
                TextPrinter.dynamicFont = null;
                TextPrinter.emojiFont = f;
            }
        }
        else
        {
            TextPrinter.dynamicFont = mTrueTypeFont;
            TextPrinter.bitmapFont = null;
            TextPrinter.emojiFont = null;
        }
        // Comes last because ApplyScale reads the bitmapFont chosen above.
        ApplyScale(_finalFontSize);
    }

    private void ApplyScale(int size)
    {
        TextPrinter.fontSize = size;
        var f = TextPrinter.bitmapFont;
        // Bitmap glyphs are scaled from the font's default size: size 24 with a default of 16 and
        // mScale 1 gives 1.5. A dynamic font gets the size through fontSize, so only mScale
        // remains. Math.Max prevents a division by zero.
        TextPrinter.fontScale = f is not null ? mScale * size / (float)Math.Max(1, f.defaultSize) : mScale;
        var own = mFont is not null && mFont ? mFont.finalFont : null;
        TextPrinter.emojiScale = own is not null ? mScale * size / (float)Math.Max(1, own.defaultSize) : mScale;
        TextPrinter.Update(false);
    }

    private static void ReleasePrinterFonts()
    {
        // The printer's fields are static and would otherwise hold on to the fonts after the label
        // is done.
        TextPrinter.bitmapFont = null;
        TextPrinter.dynamicFont = null;
        TextPrinter.emojiFont = null;
    }

    private TextPrinter.Alignment AlignmentForPivot() => mPivot switch
    {
        Pivot.TopLeft or Pivot.Left or Pivot.BottomLeft => TextPrinter.Alignment.Left,
        Pivot.TopRight or Pivot.Right or Pivot.BottomRight => TextPrinter.Alignment.Right,
        _ => TextPrinter.Alignment.Center,
    };

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        if (!hasFont) return;
        if (_shouldProcess) ProcessText();
        // The lists may already hold vertices; the offset and the effect must touch only those
        // added from here on.
        int start = verts.Count;
        var emoji = mEmojiTex is not null && mEmojiTex ? mEmojiTex.geometry : null;
        // Emptied before printing so that quads from the previous fill do not remain.
        emoji?.Clear();
        try
        {
            SetupPrinter(forPrint: true);
            TextPrinter.Print(_processedText, verts, uvs, cols, emoji);
        }
        finally
        {
            ReleasePrinterFonts();
        }
        ApplyOffset(verts, start);
        if (emoji is not null)
        {
            ApplyOffset(emoji.verts, 0);
            // The texture draws what the label wrote into its geometry.
            mEmojiTex!.MarkAsChanged();
        }
        // Works on the label's own quads only, so emoji get no shadow or outline.
        ApplyEffect(verts, uvs, cols, start);
    }

    /// <summary>Moves the printed block (laid out downward from the origin) into the rectangle by the pivot.</summary>
    private void ApplyOffset(List<Vector3> verts, int start)
    {
        var o = printOffset;
        var shift = new Vector3(o.x, o.y, 0f);
        for (int i = start; i < verts.Count; i++) verts[i] += shift;
    }

    /// <summary>
    /// Keeps the "[emoticon]" child in step with the text: while a dynamic font with an emoji font shows a
    /// text with '#', the child (made once) draws the emoji quads with the emoji font's material; otherwise
    /// it is switched off.
    /// </summary>
    public void UpdateEmoji()
    {
        // The printer takes its emoji font from the end of the replacement chain; so does the child.
        var f = mFont is not null && mFont ? mFont.finalFont : null;
        var emojiFont = f?.emojiFont;
        if (f is null || !mEncoding || !f.isDynamic || emojiFont is null || !emojiFont || !mText.Contains('#'))
        {
            CleanUpEmojiTexture();
            return;
        }
        if (mEmojiTex is null || !mEmojiTex)
        {
            // Looks for an existing child by name first, so a label that has lost its reference
            // does not make a second one.
            var child = transform.Find(EmojiChildName)?.gameObject;
            UITexture tex;
            if (child is null)
            {
                tex = UITools.AddChild<UITexture>(gameObject);
                tex.gameObject.name = EmojiChildName;
            }
            else
            {
                tex = child.GetComponent<UITexture>() ?? child.AddComponent<UITexture>();
            }
            tex.transform.localPosition = Vector3.zero;
            tex.updateAnchors = AnchorUpdate.OnEnable;
            tex.SetAnchor(gameObject, 0, 0, 0, 0);
            tex.fillGeometry = false;
            tex.depth = EmojiDepth;
            mEmojiTex = tex;
        }
        // Set on every call, not only at creation, because the font or the pivot may have changed
        // since.
        mEmojiTex.material = emojiFont.material;
        mEmojiTex.pivot = mPivot;
        mEmojiTex.MarkAsChanged();
        mEmojiTex.enabled = true;
    }

    public const string EmojiChildName = "[emoticon]";
    private const int EmojiDepth = 200;

    /// <summary>Disables the emoji texture child when there is one.</summary>
    public void CleanUpEmojiTexture()
    {
        // The child is only switched off, so UpdateEmoji can enable the same one later.
        if (mEmojiTex is not null && mEmojiTex && mEmojiTex.enabled) mEmojiTex.enabled = false;
    }

    protected override void OnRectEnable()
    {
        Labels.Add(this);
        // While disabled the label was not in Labels and missed font changes, so its old layout
        // cannot be relied on.
        _shouldProcess = true;
        base.OnRectEnable();
    }

    protected override void OnRectDisable()
    {
        Labels.Remove(this);
        CleanUpEmojiTexture();
        base.OnRectDisable();
    }

    /// <summary>Refreshes every enabled label whose font is <paramref name="font"/> or hands over to it.</summary>
    internal static void MarkAllUsing(UIFont font)
    {
        // Loops over a copy, so labels enabled or disabled along the way do not break the
        // enumeration.
        foreach (var l in Labels.ToArray())
        {
            if (!l || l.mFont is null) continue;
            // The last test compares the ends of both chains. If A hands over to B and B to C, a
            // call for B still reaches a label using A, since both end at C.
            if (ReferenceEquals(l.mFont, font) || ReferenceEquals(l.mFont.finalFont, font) || ReferenceEquals(l.mFont.finalFont, font.finalFont))
            {
                l._shouldProcess = true;
                l.MarkAsChanged();
            }
        }
    }

    private static void OnFontTextureRebuilt(Font font)
    {
        // Only the quads are filled again, to pick up the new texture coordinates; the wrapping
        // stays valid, so _shouldProcess is not set.
        foreach (var l in Labels.ToArray())
            if (l && ReferenceEquals(l.trueTypeFont, font)) l.MarkAsChanged();
    }
}
