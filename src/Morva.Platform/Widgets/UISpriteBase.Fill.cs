/*
 * Builds the quads for the sliced, tiled and filled ways of drawing a sprite. Each method takes
 * the target rectangle d as left, bottom, right, top and the sprite's UV area, and adds its pieces
 * to the shared lists through AddQuad. Positions and UVs are cut together, so a partial piece
 * shows part of the image instead of squeezing it; only shrunken borders are squeezed.
 */
using Morva.Engine;

namespace Morva.Widgets;

public abstract partial class UISpriteBase
{
    private void FillSliced(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 d, Rect uv, Color32 col)
    {
        var b = border;
        var px = pixelSizeOfRect;
        float w = d.z - d.x, h = d.w - d.y;
        // Borders keep their pixel size, shrunk together when the rectangle is smaller than both.
        float bl = b.x, br = b.z, bb = b.y, bt = b.w;
        // Borders of 20 and 20 in a width of 30 give k = 0.75, so 15 each and an empty middle
        // column, which the loop skips.
        if (bl + br > w && bl + br > 0) { float k = w / (bl + br); bl *= k; br *= k; }
        if (bb + bt > h && bb + bt > 0) { float k = h / (bb + bt); bb *= k; bt *= k; }
        float[] xs = { d.x, d.x + bl, d.z - br, d.z };
        float[] ys = { d.y, d.y + bb, d.w - bt, d.w };
        float ux = px.x > 0 ? uv.width / px.x : 0f, uy = px.y > 0 ? uv.height / px.y : 0f;
        // Uses the unshrunk borders, so a narrowed border still shows its whole strip of the
        // image.
        float[] us = { uv.xMin, uv.xMin + b.x * ux, uv.xMax - b.z * ux, uv.xMax };
        float[] vs = { uv.yMin, uv.yMin + b.y * uy, uv.yMax - b.w * uy, uv.yMax };
        for (int ix = 0; ix < 3; ix++)
        for (int iy = 0; iy < 3; iy++)
        {
            if (ix == 1 && iy == 1 && !mFillCenter) continue;
            if (xs[ix + 1] - xs[ix] <= 0f || ys[iy + 1] - ys[iy] <= 0f) continue;
            AddQuad(verts, uvs, cols, xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy], us[ix + 1], vs[iy + 1], col);
        }
    }

    private void FillTiled(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 d, Rect uv, Color32 col)
    {
        var px = pixelSizeOfRect;
        // The loops advance by this size, so a size of zero would never end.
        if (px.x < 1f || px.y < 1f) return;
        for (float y = d.y; y < d.w; y += px.y)
        {
            float y1 = Math.Min(y + px.y, d.w);
            // The last row and column are cut at the edge: tiles 40 wide across 100 give 40, 40
            // and 20, the last using half the UV width.
            float v1 = uv.yMin + uv.height * (y1 - y) / px.y;
            for (float x = d.x; x < d.z; x += px.x)
            {
                float x1 = Math.Min(x + px.x, d.z);
                float u1 = uv.xMin + uv.width * (x1 - x) / px.x;
                AddQuad(verts, uvs, cols, x, y, x1, y1, uv.xMin, uv.yMin, u1, v1, col);
            }
        }
    }

    private void FillFilled(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 d, Rect uv, Color32 col)
    {
        if (mFillAmount < 0.001f) return;
        float x0 = d.x, x1 = d.z, y0 = d.y, y1 = d.w;
        float u0 = uv.xMin, u1 = uv.xMax, v0 = uv.yMin, v1 = uv.yMax;
        if (mFillDirection == FillDirection.Horizontal)
        {
            float cut = (x1 - x0) * mFillAmount, ucut = (u1 - u0) * mFillAmount;
            // Inverted fills keep the right or top edge and move the other. For x from 0 to 200 at
            // 0.25, the normal quad covers 0 to 50 and the inverted one 150 to 200.
            if (mInvert) { x0 = x1 - cut; u0 = u1 - ucut; }
            else { x1 = x0 + cut; u1 = u0 + ucut; }
        }
        else
        {
            float cut = (y1 - y0) * mFillAmount, vcut = (v1 - v0) * mFillAmount;
            if (mInvert) { y0 = y1 - cut; v0 = v1 - vcut; }
            else { y1 = y0 + cut; v1 = v0 + vcut; }
        }
        AddQuad(verts, uvs, cols, x0, y0, x1, y1, u0, v0, u1, v1, col);
    }
}
