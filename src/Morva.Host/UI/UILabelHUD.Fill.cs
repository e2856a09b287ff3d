using Morva.Engine;
using Morva.Host.World;
using Morva.Render;
using Morva.Widgets;

namespace Morva.Host.UI;

public sealed partial class UILabelHUD
{
    // Keyed by the font object (a toolkit font, or a TrueType font for labels without one).
    private static readonly Dictionary<EngineObject, Dictionary<int, SharedMaterial>> sharedMaterialCache = new(ReferenceEqualityComparer.Instance);

    private const int Unbounded = 1000000;

    /// <summary>How many times the mesh was built.</summary>
    [NonSerialized] internal int rebuildCount;

    /// <summary>The font whose material the label draws with: the toolkit font, else the TrueType font.</summary>
    private EngineObject? materialFont =>
        mFont is not null && mFont ? mFont : mTrueTypeFont is not null && mTrueTypeFont ? mTrueTypeFont : null;

    /// <summary>Rebuilds the mesh now. Nothing without a font that has a material; the change mark then stays.</summary>
    public void GenerateMesh()
    {
        var font = materialFont;
        if (font is null || FontMaterial(font) is null || meshRenderer is null || mesh is null) return;
        var panel = UIPanel.Find(transform);
        int queue = panel is not null && panel.renderQueue == UIPanel.RenderQueue.StartAt ? panel.startingRenderQueue : DefaultRenderQueue;
        _markChange = false;
        rebuildCount++;
        meshRenderer.sharedMaterial = GetMaterial(font, queue);
        meshRenderer.enabled = true;
        mesh.Clear();
        verts.Clear();
        uvs.Clear();
        colors.Clear();
        OnFill(verts, uvs, colors);
        OffsetWidthAndHeight(verts);
        mesh.SetVertices(verts);
        mesh.SetUVs(0, uvs);
        mesh.SetColors(colors);
        mesh.SetTriangles(UIDrawCall.GetQuadIndices(verts.Count), 0);
        mesh.RecalculateBounds();
    }

    private void OnFill(List<Vector3> v, List<Vector2> u, List<Color32> c)
    {
        int start = v.Count;
        try
        {
            SetupPrinter();
            TextPrinter.tint = mColor;
            TextPrinter.Print(mText, v, u, c);
        }
        finally
        {
            TextPrinter.bitmapFont = null;
            TextPrinter.dynamicFont = null;
            TextPrinter.emojiFont = null;
        }
        ApplyOffset(v, start);
        bool packed = mFont is not null && mFont && mFont.packedFontShader;
        if (packed || mEffectStyle == UILabel.Effect.None) return;
        float dx = mEffectDistance.x, dy = mEffectDistance.y;
        int from = start, end = v.Count;
        ApplyShadow(v, u, c, from, end, dx, -dy);
        if (mEffectStyle is not (UILabel.Effect.Outline or UILabel.Effect.Outline8)) return;
        // Each pass moves the copies of the previous one and appends fresh copies: the text ends up last.
        var passes = mEffectStyle == UILabel.Effect.Outline8
            ? new[] { (-dx, dy), (dx, dy), (-dx, -dy), (-dx, 0f), (dx, 0f), (0f, dy), (0f, -dy) }
            : new[] { (-dx, dy), (dx, dy), (-dx, -dy) };
        foreach (var (px, py) in passes)
        {
            from = end;
            end = v.Count;
            ApplyShadow(v, u, c, from, end, px, py);
        }
    }

    /// <summary>Appends a copy of each vertex in [start, end), then moves the vertex itself by (x, y) in the effect colour.</summary>
    public void ApplyShadow(List<Vector3> v, List<Vector2> u, List<Color32> c, int start, int end, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(u);
        ArgumentNullException.ThrowIfNull(c);
        var effect = mEffectColor;
        if (mFont is not null && mFont && mFont.premultipliedAlphaShader)
            effect = new Color(effect.r * effect.a, effect.g * effect.a, effect.b * effect.a, effect.a);
        Color32 solid = effect;
        end = Math.Min(end, Math.Min(v.Count, Math.Min(u.Count, c.Count)));
        for (int i = Math.Max(0, start); i < end; i++)
        {
            v.Add(v[i]);
            u.Add(u[i]);
            c.Add(c[i]);
            var p = v[i];
            v[i] = new Vector3(p.x + x, p.y + y, p.z);
            var former = c[i];
            if (former.a == 255) c[i] = solid;
            else
            {
                var faded = effect;
                faded.a = effect.a * (former.a / 255f);
                c[i] = faded;
            }
        }
    }

    /// <summary>Moves the vertices from <paramref name="start"/> up by the printed height, so the block's lower edge is at the origin.</summary>
    public Vector2 ApplyOffset(List<Vector3> v, int start)
    {
        ArgumentNullException.ThrowIfNull(v);
        float fy = (float)Math.Round(mCalculatedSize.y, MidpointRounding.ToEven);
        var shift = new Vector3(0f, fy, 0f);
        for (int i = Math.Max(0, start); i < v.Count; i++) v[i] += shift;
        return new Vector2(0f, fy);
    }

    private void OffsetWidthAndHeight(List<Vector3> v)
    {
        if (mAlignment is not (TextPrinter.Alignment.Automatic or TextPrinter.Alignment.Center)) return;
        var shift = new Vector3(-mWidth / 2f, -mHeight / 2f, 0f);
        for (int i = 0; i < v.Count; i++) v[i] += shift;
    }

    private void SetupPrinter()
    {
        mFinalFontSize = Math.Abs(mFontSize);
        TextPrinter.fontSize = mFinalFontSize;
        TextPrinter.fontStyle = mFontStyle;
        SetRegion(mWidth, mHeight);
        var f = mFont is not null && mFont ? mFont.finalFont : null;
        TextPrinter.gradient = mApplyGradient && !(f is not null && f.packedFontShader);
        TextPrinter.gradientTop = mGradientTop;
        TextPrinter.gradientBottom = mGradientBottom;
        TextPrinter.encoding = mEncoding;
        TextPrinter.premultiply = mPremultiply;
        TextPrinter.symbolStyle = mSymbols;
        TextPrinter.maxLines = mMaxLineCount;
        TextPrinter.spacingX = effectiveSpacingX;
        TextPrinter.spacingY = effectiveSpacingY;
        TextPrinter.textBold = false;
        TextPrinter.maxEmojiHeight = 0f;
        if (f is not null && f.isDynamic)
        {
            TextPrinter.dynamicFont = f.dynamicFont;
            TextPrinter.emojiFont = f.emojiFont;
            TextPrinter.bitmapFont = null;
        }
        else if (f is not null)
        {
            TextPrinter.bitmapFont = f;
            TextPrinter.emojiFont = f;
            TextPrinter.dynamicFont = null;
        }
        else
        {
            TextPrinter.dynamicFont = mTrueTypeFont;
            TextPrinter.bitmapFont = null;
            TextPrinter.emojiFont = null;
        }
        // Bitmap and dynamic fonts alike scale from the font's default size; the HUD templates are sized for it.
        float byDefault = f is not null ? mFinalFontSize / (float)Math.Max(1, f.defaultSize) : 1f;
        TextPrinter.fontScale = mScale * byDefault;
        TextPrinter.emojiScale = mScale * byDefault;
        TextPrinter.pixelDensity = 1f;
        TextPrinter.Update(false);
        ProcessText();
        SetRegion(mWidth, mHeight);
        TextPrinter.alignment = mAlignment == TextPrinter.Alignment.Automatic ? TextPrinter.Alignment.Center : mAlignment;
        TextPrinter.Update(false);
    }

    private void SetRegion(int w, int h)
    {
        TextPrinter.rectWidth = w;
        TextPrinter.rectHeight = h;
        TextPrinter.regionWidth = RegionSize(w, mDrawRegion.z - mDrawRegion.x);
        TextPrinter.regionHeight = RegionSize(h, mDrawRegion.w - mDrawRegion.y);
    }

    private static int RegionSize(int size, float fraction) => fraction == 1f ? size : Mathf.RoundToInt(size * fraction);

    /// <summary>
    /// Sizes the rectangle for the overflow mode. Only a freely resizing label measures its printed text;
    /// the others keep their size and the last measured offset.
    /// </summary>
    private void ProcessText()
    {
        int w = mWidth, h = mHeight;
        if (mOverflow == UILabel.Overflow.ResizeFreely) w = Unbounded;
        if (mOverflow is UILabel.Overflow.ResizeFreely or UILabel.Overflow.ResizeHeight) h = Unbounded;
        TextPrinter.rectWidth = TextPrinter.regionWidth = w == Unbounded ? w : RegionSize(w, mDrawRegion.z - mDrawRegion.x);
        TextPrinter.rectHeight = TextPrinter.regionHeight = h == Unbounded ? h : RegionSize(h, mDrawRegion.w - mDrawRegion.y);
        TextPrinter.Update(false);
        if (mOverflow == UILabel.Overflow.ResizeFreely)
        {
            mCalculatedSize = TextPrinter.CalculatePrintedSize(mText);
            mWidth = Even(FitRegion(Mathf.RoundToInt(mCalculatedSize.x), mDrawRegion.z - mDrawRegion.x));
            mHeight = Even(FitRegion(Mathf.RoundToInt(mCalculatedSize.y), mDrawRegion.w - mDrawRegion.y));
        }
        TextPrinter.Update(false);
    }

    private static int FitRegion(int size, float fraction) => fraction == 1f || fraction <= 0f ? size : Mathf.RoundToInt(size / fraction);

    /// <summary>Sizes are kept even, so halving them for the centre stays on whole units.</summary>
    internal static int Even(int v) => (v & 1) == 1 ? v + 1 : v;

    private static Material? FontMaterial(EngineObject font) => font switch
    {
        UIFont f => f.material,
        Font t => t.material,
        _ => null,
    };

    /// <summary>The shared material of (font, render queue), made on first use.</summary>
    public static Material? GetMaterial(EngineObject font, int renderQueue)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (!sharedMaterialCache.TryGetValue(font, out var byQueue))
        {
            DropDestroyedFonts();
            byQueue = new Dictionary<int, SharedMaterial>();
            sharedMaterialCache[font] = byQueue;
        }
        if (!byQueue.TryGetValue(renderQueue, out var shared))
        {
            shared = CreateMaterial(font, renderQueue);
            byQueue[renderQueue] = shared;
        }
        return shared.material;
    }

    /// <summary>A copy of the font's material with the shader looked up again by name ("GUI/Text Shader" is "Unlit/Text") and the render queue.</summary>
    public static SharedMaterial CreateMaterial(EngineObject font, int renderQueue)
    {
        var source = FontMaterial(font);
        if (source is null) return new SharedMaterial();
        var m = new Material(source) { name = source.name + " " + renderQueue.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        var found = ShaderHelper.Find(source.shader.name.Replace("GUI/Text Shader", "Unlit/Text", StringComparison.Ordinal));
        if (found is not null) m.shader = found;
        m.renderQueue = renderQueue;
        return new SharedMaterial { material = m };
    }

    // Fonts unloaded with their bundle would otherwise keep their materials for the life of the process.
    private static void DropDestroyedFonts()
    {
        List<EngineObject>? dead = null;
        foreach (var key in sharedMaterialCache.Keys)
            if (!key) (dead ??= new()).Add(key);
        if (dead is null) return;
        foreach (var key in dead)
        {
            foreach (var s in sharedMaterialCache[key].Values)
                if (s.material is not null) EngineObject.DestroyImmediate(s.material);
            sharedMaterialCache.Remove(key);
        }
    }

    internal static int sharedMaterialCount => sharedMaterialCache.Values.Sum(d => d.Count);
}
