/*
 * Builds a label's shadow or outline out of extra copies of its printed quads. ApplyEffect runs
 * one ApplyShadow pass for a shadow, four for an outline and eight for Outline8. Each pass appends
 * a clean copy and turns the range it copied into an offset, tinted layer, so the next pass must
 * start from the newest copy and the last copy is the plain text on top.
 */
using Morva.Engine;

namespace Morva.Widgets;

public sealed partial class UILabel
{
    private void ApplyEffect(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, int start)
    {
        if (mEffectStyle == Effect.None) return;
        if (mFont is not null && mFont && mFont.packedFontShader) return;
        float dx = mEffectDistance.x, dy = mEffectDistance.y;
        int end = verts.Count;
        ApplyShadow(verts, uvs, cols, start, end, dx, -dy);
        if (mEffectStyle == Effect.Shadow) return;
        // The range moves on to the copy just appended. One quad's 4 vertices become 8 with a
        // shadow, 20 with four passes and 36 with eight.
        int from = end;
        end = verts.Count;
        ApplyShadow(verts, uvs, cols, from, end, -dx, dy);
        from = end; end = verts.Count;
        ApplyShadow(verts, uvs, cols, from, end, dx, dy);
        from = end; end = verts.Count;
        ApplyShadow(verts, uvs, cols, from, end, -dx, -dy);
        if (mEffectStyle != Effect.Outline8) return;
        from = end; end = verts.Count;
        ApplyShadow(verts, uvs, cols, from, end, -dx, 0f);
        from = end; end = verts.Count;
        ApplyShadow(verts, uvs, cols, from, end, dx, 0f);
        from = end; end = verts.Count;
        ApplyShadow(verts, uvs, cols, from, end, 0f, dy);
        from = end; end = verts.Count;
        ApplyShadow(verts, uvs, cols, from, end, 0f, -dy);
    }

    /// <summary>Copies the vertices start..end to the end of the lists, then moves the originals and gives them the effect colour (so the text is drawn over its effect).</summary>
    public void ApplyShadow(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, int start, int end, float x, float y)
    {
        var ec = mEffectColor;
        // The label's alpha has to be in before the premultiply below, which scales the colour by
        // it.
        ec.a *= finalAlpha;
        if (mFont is not null && mFont && mFont.premultipliedAlphaShader) ec = new Color(ec.r * ec.a, ec.g * ec.a, ec.b * ec.a, ec.a);
        for (int i = start; i < end; i++)
        {
            verts.Add(verts[i]);
            uvs.Add(uvs[i]);
            cols.Add(cols[i]);
            var v = verts[i];
            verts[i] = new Vector3(v.x + x, v.y + y, v.z);
            var old = cols[i];
            var c = ec;
            // Translucent text gets an equally fainter effect: a vertex alpha of 51 leaves a fifth
            // of the effect's alpha.
            if (old.a != 255) c.a *= old.a / 255f;
            cols[i] = c;
        }
    }
}
