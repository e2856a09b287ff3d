/*
 * Builds maps from source folders with MapBuild and checks the assets by reading them back with
 * the host's parsers: configuration, navigation grid, tile pictures and height field. The demo
 * maps come from the repository's content folder, while the small and the faulty sources are
 * written into a temporary folder. Build returns assets in memory, which ByPath indexes by asset
 * path; WriteFiles then puts the same assets on disk. The engine run and the folder are created
 * for each test case and released in Dispose.
 */
using System.Text;
using Morva.ContentBuilder;
using Morva.Engine;
using Morva.Host.World;
using Morva.Libraries.PathFinding;
using Morva.Render;
using Morva.Tests.Engine;
using Path = System.IO.Path;

namespace Morva.Tests.Tools;

[Collection(EngineCollection.Name)]
public sealed class MapBuildTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every case, so each row of a theory also gets its own
    /// engine run and folder.
    /// </summary>
    private readonly EngineRun _run = new();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-maps-");

    public void Dispose()
    {
        // The engine run ends first, then the folder goes.
        _run.Dispose();
        _dir.Delete(true);
    }

    private static string DemoMap(int id) => Path.Combine(ContentBuilderTests.ContentDir(), MapBuild.SourceFolder, id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// ToDictionary throws on a repeated key, so a build that yields one asset path twice fails
    /// here.
    /// </summary>
    private static Dictionary<string, byte[]> ByPath(IEnumerable<MapBuild.MapAsset> assets) => assets.ToDictionary(a => a.Path, a => a.Bytes);

    /// <summary>
    /// Decodes an asset into a texture; the 1 by 1 size is replaced by that of the picture.
    /// </summary>
    private static Texture2D Png(byte[] bytes)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(bytes));
        return t;
    }

    [Fact]
    public void The_demo_2d_map_becomes_its_configuration_baked_grid_and_tiles()
    {
        var assets = ByPath(MapBuild.Build(DemoMap(1001)));

        var config = GridMapConfig.Parse(assets["Map2d/ConfigData/se_config_1001.bytes"])!;
        // 10 by 8 tiles give the 80 tile files counted below, and the grid of 80 by 64 nodes has 8
        // nodes along each tile side.
        Assert.Equal((10, 8), (config.xTile, config.yTile));
        Assert.Equal(2, Assert.Single(config.transferList).idx);
        Assert.Equal(new[] { "Effect/DemoFlag.prefab", "Effect/DemoStone.prefab" }, config.tfEffectList.Select(e => e.name));
        var graph = Assert.Single(GraphArchive.Read(assets["Map2d/ConfigData/nav_1001.bytes"]));
        Assert.Equal((80, 64, 0.32f), (graph.width, graph.depth, graph.nodeSize));
        // GetNode may return null; the coordinates used here have to lie inside the 80 by 64 grid.
        GridNode Node(int x, int y) => graph.GetNode(x, y)!;
        Assert.True(Node(5, 5).Walkable && Node(5, 5).Tag == 0 && !Node(5, 5).Transparent);
        Assert.False(Node(30, 20).Walkable); // the wall
        Assert.True(Node(50, 44).Walkable && Node(50, 44).Tag == 1); // the sky strip
        Assert.True(Node(35, 5).Walkable && Node(35, 5).Transparent); // the trees

        var tiles = assets.Keys.Where(k => k.StartsWith("Map2d/1001/tilemap_1001/", StringComparison.Ordinal)).ToList();
        Assert.Equal(80, tiles.Count);
        // Tile names end in column and row, both counted from 0, so 9_7 is the last of the 10 by
        // 8.
        Assert.Contains("Map2d/1001/tilemap_1001/tile_1001_9_7.png", tiles);
        // Row 0 is the bottom: the landmark in the picture's bottom-left corner lies in tile (0, 0).
        var corner = Png(assets["Map2d/1001/tilemap_1001/tile_1001_0_0.png"]);
        Assert.Equal(new Color32(220, 40, 40, 255), (Color32)corner.GetPixel(20, 20));
        // The same spot in the top-left tile must not show the landmark; if the rows were written
        // upside down, it would turn up here.
        Assert.NotEqual(new Color32(220, 40, 40, 255), (Color32)Png(assets["Map2d/1001/tilemap_1001/tile_1001_0_7.png"]).GetPixel(20, 20));
    }

    [Fact]
    public void A_picture_not_a_multiple_of_the_tile_size_is_padded_in_the_last_row_and_column()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_dir.FullName, "7")).FullName;
        var picture = new Texture2D(300, 260);
        var pixels = Enumerable.Repeat(new Color32(10, 20, 30, 255), 300 * 260).ToArray();
        // SetPixels32 takes rows from the bottom up, so row 259, column 299 is the last pixel of
        // the 300 by 260 picture.
        pixels[259 * 300 + 299] = new Color32(200, 0, 0, 255); // the top-right pixel
        picture.SetPixels32(pixels);
        File.WriteAllBytes(Path.Combine(dir, "map.png"), picture.EncodeToPNG());
        var reference = new Texture2D(2, 2);
        reference.SetPixels(Enumerable.Repeat(Color.red, 4).ToArray());
        File.WriteAllBytes(Path.Combine(dir, "nav.png"), reference.EncodeToPNG());
        File.WriteAllText(Path.Combine(dir, MapBuild.SourceFile), """{ "kind": "2d", "id": 7, "picture": "map.png", "reference": "nav.png", "slots": [ { "use": "WalkablePenalty" } ] }""");

        var assets = ByPath(MapBuild.Build(dir));

        // 300 and 260 pixels both exceed one 256-pixel tile, so each direction rounds up to 2
        // tiles.
        Assert.Equal((2, 2), (GridMapConfig.Parse(assets["Map2d/ConfigData/se_config_7.bytes"])!.xTile, GridMapConfig.Parse(assets["Map2d/ConfigData/se_config_7.bytes"])!.yTile));
        var topRight = Png(assets["Map2d/7/tilemap_7/tile_7_1_1.png"]);
        Assert.Equal((256, 256), (topRight.width, topRight.height));
        // Tile (1, 1) begins at pixel (256, 256), so the marked pixel (299, 259) lies at (43, 3)
        // inside it.
        Assert.Equal(new Color32(200, 0, 0, 255), (Color32)topRight.GetPixel(43, 3));
        // Column 44 is picture column 300 and row 4 is picture row 260, the first ones past the
        // edge: padding is fully transparent, and the tile keeps its full 256 by 256 size.
        Assert.Equal(0, ((Color32)topRight.GetPixel(44, 3)).a);
        Assert.Equal(0, ((Color32)topRight.GetPixel(10, 4)).a);
        // The map command writes the same assets as files under their asset paths.
        var outDir = Path.Combine(_dir.FullName, "out");
        MapBuild.WriteFiles(MapBuild.Build(dir), outDir);
        Assert.Equal(assets["Map2d/7/tilemap_7/tile_7_1_1.png"], File.ReadAllBytes(Path.Combine(outDir, "Map2d/7/tilemap_7/tile_7_1_1.png")));
    }

    /// <summary>
    /// Each row pairs a source with a piece of the message it must cause. The first and last rows
    /// name no picture or reference at all, yet the message must still speak of the kind or the id.
    /// A picture that does not exist is reported as not being a PNG.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "4d", "id": 3 }""", "neither")]
    [InlineData("""{ "kind": "2d", "id": 3, "picture": "../outside.png", "reference": "nav.png" }""", "not a file name inside")]
    [InlineData("""{ "kind": "2d", "id": 3, "picture": "missing.png", "reference": "nav.png" }""", "not a PNG")]
    [InlineData("""{ "kind": "2d", "id": 0 }""", "above 0")]
    public void A_bad_source_is_refused_with_its_reason(string json, string reason)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_dir.FullName, "bad")).FullName;
        File.WriteAllText(Path.Combine(dir, MapBuild.SourceFile), json);
        var e = Assert.Throws<InvalidDataException>(() => MapBuild.Build(dir));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_demo_3d_map_writes_its_height_field_in_f2_and_a_grid_at_those_heights()
    {
        var assets = ByPath(MapBuild.Build(DemoMap(2001)));

        Assert.Equal("""{"mapid":2001}""", Encoding.UTF8.GetString(assets["Map3d/2001/map3d_config_2001.bytes"]));
        var heightText = Encoding.UTF8.GetString(assets["Map3d/2001/map3d_height_2001.bytes"]);
        // Heights are text, keyed by one coordinate and then the other, each with two decimals.
        // The match is on raw text, so a change of number format or spacing fails here even if the
        // parser still copes.
        Assert.Contains("\"-6.00\":{\"-6.00\":\"0.00\"", heightText);
        var field = Map3DHeightData.Parse(assets["Map3d/2001/map3d_height_2001.bytes"])!;
        Assert.InRange(field.GetHeight(4.85f, 0f), 1.44f, 1.45f); // near the top of the ramp
        // The last argument is the number of decimals compared, so flat ground may differ from 0
        // only by rounding.
        Assert.Equal(0f, field.GetHeight(-4f, -4f), 2);
        var graph = Assert.Single(GraphArchive.Read(assets["Map3d/2001/map3d_nav_2001.bytes"]));
        Assert.Equal((34, 34, GridPlane.XZ), (graph.width, graph.depth, graph.plane));
        // CellOf turns a world position into grid indices, which spares the test from knowing the
        // grid's origin and node size.
        var (px, pz) = graph.CellOf(new Vector3(-2.5f, 0f, 1f));
        Assert.False(graph.GetNode(px, pz)!.Walkable); // the pillar
        var (rx, rz) = graph.CellOf(new Vector3(4.5f, 0f, 0f));
        // The node must stand at the ramp's height rather than on the ground. The range is wide
        // because the node's own position need not be exactly x = 4.5 on the slope.
        Assert.InRange(graph.GetNode(rx, rz)!.position.ToWorld().y, 1.1f, 1.4f);
    }
}
