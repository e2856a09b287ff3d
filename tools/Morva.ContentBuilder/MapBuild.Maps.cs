/*
 * Turns one parsed map source into the list of assets the app loads for it, all held in memory.
 * Build checks the id and picks Build2D or Build3D by the source's kind; writing or bundling the
 * result is left to the callers. Both builders read their pictures, bake a GridGraph from the
 * reference picture through the source's slots, serialize it beside the configuration, and destroy
 * the textures once their pixels are no longer needed. Build2D also cuts the picture into tiles,
 * while Build3D also samples a height field and lifts the graph's nodes onto it.
 */
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.World;
using Morva.Libraries.PathFinding;
using Morva.Render;

namespace Morva.ContentBuilder;

public static partial class MapBuild
{
    /// <summary>
    /// A 2D map: the configuration (size in tiles from the picture), the navigation archive baked from the
    /// reference picture, and the tiles: 256-pixel squares of the picture, row 0 at the bottom, the last row
    /// and column padded with transparent pixels.
    /// </summary>
    private static List<MapAsset> Build2D(string sourceDir, MapSource source)
    {
        var id = Id(source.id);
        var picture = ReadPicture(sourceDir, source.picture, "map");
        var reference = ReadPicture(sourceDir, source.reference, "reference");
        // Written as a negated comparison so that NaN is rejected too.
        if (!(source.nodeSize > 0f)) throw new InvalidDataException($"map {id}: the node size must be above 0");
        // Rounds up, so a partly covered tile still counts: 1000 pixels give 1255 / 256 = 4 tiles,
        // 1024 also give 4, and 1025 give 5.
        int xTile = (picture.width + TilePixels - 1) / TilePixels, yTile = (picture.height + TilePixels - 1) / TilePixels;
        var config = new GridMapConfig
        {
            id = id,
            xTile = xTile,
            yTile = yTile,
            fgEffectList = source.fgEffectList,
            bgEffectList = source.bgEffectList,
            tfEffectList = source.tfEffectList,
            transferList = source.transferList,
        };
        var graph = GridGraph.CreateXY(reference.width, reference.height, source.nodeSize);
        graph.ScanFromTexture(reference, Slots(source));

        var assets = new List<MapAsset>
        {
            new($"Map2d/ConfigData/se_config_{id}.bytes", AssetCodecs.Text, config.ToJson()),
            new($"Map2d/ConfigData/nav_{id}.bytes", AssetCodecs.Text, GraphArchive.Write(graph)),
        };
        var pixels = picture.GetPixels32();
        for (int x = 0; x < xTile; x++)
            for (int y = 0; y < yTile; y++)
                assets.Add(new($"Map2d/{id}/tilemap_{id}/tile_{id}_{Id(x)}_{Id(y)}.png", AssetCodecs.Texture, Tile(pixels, picture.width, picture.height, x, y)));
        EngineObject.DestroyImmediate(picture);
        EngineObject.DestroyImmediate(reference);
        return assets;
    }

    // Pixels are bottom-up (row 0 the picture's bottom), as the tiles' rows are.
    private static byte[] Tile(Color32[] pixels, int width, int height, int tx, int ty)
    {
        // A new array is all zeros, that is, transparent pixels, so the two breaks below only have
        // to stop copying at the picture's edge. For a 1000-pixel-wide picture, tile column 3
        // starts at 768, copies 232 pixels and leaves columns 232 to 255 transparent.
        var tile = new Color32[TilePixels * TilePixels];
        for (int py = 0; py < TilePixels; py++)
        {
            int sy = ty * TilePixels + py;
            if (sy >= height) break;
            for (int px = 0; px < TilePixels; px++)
            {
                int sx = tx * TilePixels + px;
                if (sx >= width) break;
                tile[py * TilePixels + px] = pixels[sy * width + sx];
            }
        }
        var texture = new Texture2D(TilePixels, TilePixels);
        texture.SetPixels32(tile);
        texture.Apply();
        var png = texture.EncodeToPNG();
        EngineObject.DestroyImmediate(texture);
        return png;
    }

    /// <summary>
    /// A 3D map: its configuration, the height field sampled from the height picture (one pixel per sample,
    /// row 0 at min z) and the navigation archive baked from the reference picture, its nodes at the field's heights.
    /// </summary>
    private static List<MapAsset> Build3D(string sourceDir, MapSource source)
    {
        var id = Id(source.id);
        if (!(source.step > 0f) || !(source.nodeSize > 0f)) throw new InvalidDataException($"map {id}: the step and the node size must be above 0");
        var heights = ReadPicture(sourceDir, source.height, "height");
        var reference = ReadPicture(sourceDir, source.reference, "reference");
        var samples = heights.GetPixels32();
        float Height(float x, float z)
        {
            // Takes the nearest sample: with min.x 0 and step 0.35, x = 1 gives 2.86 and so column
            // 3. The clamp keeps points beyond the picture on its border pixels, so a small
            // picture stretches its edge.
            int i = Math.Clamp((int)MathF.Round((x - source.min.x) / source.step), 0, heights.width - 1);
            int j = Math.Clamp((int)MathF.Round((z - source.min.z) / source.step), 0, heights.height - 1);
            var c = samples[j * heights.width + i];
            // Red is the high byte and green the low byte of a 16-bit height: 128 and 0 give 32768
            // / 65535, about half of heightScale.
            return (c.r * 256 + c.g) / 65535f * source.heightScale;
        }
        var field = Map3DHeightData.Sample(source.min, source.max, source.step, Height);
        field.Prepare();
        var graph = GridGraph.CreateXZ(reference.width, reference.height, source.nodeSize, source.center);
        graph.ScanFromTexture(reference, Slots(source));
        for (int z = 0; z < graph.depth; z++)
            for (int x = 0; x < graph.width; x++)
            {
                // The first call, at height 0, only supplies the cell's x and z for the height
                // lookup; the second builds the final position.
                var c = graph.CellCenter(x, z, 0f);
                graph.nodes[x + z * graph.width].position = Int3.FromWorld(graph.CellCenter(x, z, field.GetHeight(c.x, c.z)));
            }
        // Runs after the loop so that links and areas come from the nodes' final positions, not
        // the flat ones of the scan.
        graph.RecalculateLinksAndAreas();
        // Height reads this picture's size while the field is sampled, so it must live until then.
        EngineObject.DestroyImmediate(heights);
        EngineObject.DestroyImmediate(reference);
        string dir = $"Map3d/{id}/";
        return new List<MapAsset>
        {
            new(dir + $"map3d_config_{id}.bytes", AssetCodecs.Text, new Map3DConfig { mapid = source.id }.ToJson()),
            new(dir + $"map3d_height_{id}.bytes", AssetCodecs.Text, field.ToJson()),
            new(dir + $"map3d_nav_{id}.bytes", AssetCodecs.Text, GraphArchive.Write(graph)),
        };
    }
}
