/*
 * Checks that map data survives its written form: sampled heights and grid configurations go
 * through JSON bytes, and a template with a mesh goes through an asset bundle on disk. The height
 * and configuration classes read captured errors, the second through the first one's Errors
 * filter, so both sit in the logger collection. The mesh class creates game objects and therefore
 * opens an EngineRun. Bad input must end in a zero height or a null configuration, not in an
 * exception.
 */
using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.World;
using Morva.Render;
using Morva.Tests.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.World;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps their log captures
/// apart.
/// </summary>
[Collection(LoggerCollection.Name)]
public sealed class HeightFieldTests
{
    internal static IEnumerable<string> Errors(LogCapture capture) => capture.Console.Lines.Where(l => l.Kind == "error").Select(l => l.Text);

    // Step 0.5 from (0, 0, 0) to (2, 0, 1.5): the height is 10x + z, so a sample tells which key answered.
    private static Map3DHeightData Fixture() =>
        Map3DHeightData.Parse(Map3DHeightData.Sample(Vector3.zero, new Vector3(2f, 0f, 1.5f), 0.5f, (x, z) => 10f * x + z).ToJson())!;

    /// <summary>
    /// The two ties tell the rounding rule: 1.25 / 0.5 = 2.5 goes to the even 2, key 1.00, height
    /// 10, where rounding half up would reach 1.50 and give 15. In the last row 0.3 / 0.5 = 0.6 and
    /// 0.7 / 0.5 = 1.4 both round to 1, so the height is 10 × 0.5 + 0.5 = 5.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 20f)]        // the box edge is inside
    [InlineData(2.01f, 0f, 0f)]      // just outside
    [InlineData(-0.01f, 0f, 0f)]
    [InlineData(1.25f, 0f, 10f)]     // u = 2.5 → key "1.00"
    [InlineData(1.75f, 0f, 20f)]     // u = 3.5 → key "2.00"
    [InlineData(0.3f, 0.7f, 5.5f)]   // nearest sample (0.5, 0.5)
    public void HeightsComeFromTheNearestSampleHalfToEven(float x, float z, float expected)
    {
        var field = Fixture();
        Assert.Equal(expected, field.GetHeight(x, z), 4);
        // Both lookups must agree on every row, outside the box as well, so a change to one has to
        // be made in the other.
        Assert.Equal(field.GetHeightByKey(x, z), field.GetHeight(x, z), 4);
    }

    [Fact]
    public void MissingSamplesBadTextsAndABadStepGiveZero()
    {
        var field = Fixture();
        // The outer key is x and the inner key is z. Untouched, the two edited samples would be 10
        // × 0.5 + 1 = 6 and 10 × 1 + 0.5 = 10.5, so the zeros below can't come from the height
        // formula.
        field.data["0.50"].Remove("1.00");
        field.data["1.00"]["0.50"] = "high";
        using var capture = new LogCapture();
        // Runs after the edits so that the lookup is built from the changed texts, and inside the
        // capture so that the bad text's error is counted; it must be reported exactly once.
        field.Prepare();
        Assert.Equal(0f, field.GetHeight(0.5f, 1f));
        Assert.Equal(0f, field.GetHeightByKey(0.5f, 1f));
        Assert.Equal(0f, field.GetHeight(1f, 0.5f));
        Assert.Single(Errors(capture), e => e.Contains("high"));

        // The stored sample lies at the very point asked for and holds 3, so the zero shows that a
        // step of 0 yields no height even where a key would match.
        var flat = Map3DHeightData.Parse(Encoding.UTF8.GetBytes("{\"data\":{\"0.00\":{\"0.00\":\"3\"}},\"step\":0}"))!;
        Assert.Equal(0f, flat.GetHeight(0f, 0f));
    }

    [Fact]
    public void KeysAreInvariantAndNegativeZeroIsPlain()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes a decimal comma, so a key made with the current culture
            // would read "-0,70". The finally block puts the old culture back for later tests.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("-0.70", Map3DHeightData.FormatKey(-0.7f));
            // Two decimals of -0.001 could come out as "-0.00", a different dictionary key from
            // "0.00".
            Assert.Equal("0.00", Map3DHeightData.FormatKey(-0.001f));
            // The sampled height is constant, so the check depends on finding some key on the
            // negative side after the round trip, not on which one.
            var field = Map3DHeightData.Sample(new Vector3(-1f, 0f, -1f), Vector3.zero, 0.35f, (x, z) => 1.5f);
            Assert.Equal(1.5f, Map3DHeightData.Parse(field.ToJson())!.GetHeight(-0.3f, -0.3f));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

[Collection(LoggerCollection.Name)]
public sealed class MapConfigTests
{
    private static IEnumerable<string> Errors(LogCapture capture) => HeightFieldTests.Errors(capture);

    [Fact]
    public void TheDemoTextParsesWithABomAndWritesBack()
    {
        // The leading U+FEFF becomes three bytes in UTF-8, which the parser has to skip before the
        // JSON starts.
        var text = "\uFEFF{\"id\":\"1001\",\"xTile\":10,\"yTile\":8,\"transferList\":[{\"idx\":2,\"pos\":{\"x\":24.0,\"y\":10.0},\"size\":{\"x\":2.0,\"y\":3.0}}]}";
        var config = GridMapConfig.Parse(Encoding.UTF8.GetBytes(text))!;
        Assert.Equal((10, 8, 2, new Vector2(24f, 10f)), (config.xTile, config.yTile, config.transferList[0].idx, config.transferList[0].pos));
        // The text names no effect lists, yet they must be empty rather than null: the next step
        // adds to one directly.
        Assert.Empty(config.bgEffectList);
        config.fgEffectList.Add(new GridMapEffectData { name = "Effect/x.prefab", pos = new Vector2(1.5f, 2f), rotation = new Vector3(0f, 0f, 90f) });
        var back = GridMapConfig.Parse(config.ToJson())!;
        // The scale was never set, so Vector3.one is the record's default carried through the
        // writer.
        Assert.Equal(("Effect/x.prefab", new Vector2(1.5f, 2f), new Vector3(0f, 0f, 90f), Vector3.one),
            (back.fgEffectList[0].name, back.fgEffectList[0].pos, back.fgEffectList[0].rotation, back.fgEffectList[0].scale));
    }

    [Theory]
    [InlineData("{\"xTile\":0,\"yTile\":8}")]
    [InlineData("{\"xTile\":-3,\"yTile\":8}")]
    [InlineData("{\"xTile\":10,\"yTile\":100000}")]
    [InlineData("{\"xTile\":10,")]
    public void UnusableConfigurationsAreRefusedAndLogged(string text)
    {
        using var capture = new LogCapture();
        // Zero, negative and oversized tile counts and cut-off JSON share one outcome: null plus
        // at least one logged error.
        Assert.Null(GridMapConfig.Parse(Encoding.UTF8.GetBytes(text)));
        Assert.NotEmpty(Errors(capture));
    }
}

[Collection(EngineCollection.Name)]
public sealed class MeshCodecTests
{
    [Fact]
    public void ATemplateWithAMeshLoadsBackWithBothUvSetsAndTriangles()
    {
        using var run = new EngineRun();
        // Each vertex has its own uv2 and colour, so swapped channels or reordered vertices would
        // show.
        var mesh = new Mesh
        {
            Name = "quad",
            vertices = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f) },
            uv = new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f) },
            uv2 = new[] { new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.4f), new Vector2(0.5f, 0.6f), new Vector2(0.7f, 0.8f) },
            colors32 = new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8), new Color32(9, 10, 11, 12), new Color32(13, 14, 15, 16) },
            triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        var root = new GameObject("mapgrid", typeof(MeshFilter), typeof(MeshRenderer));
        root.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        var bytes = new AssetBundleWriter("map2d/grid").Add("mapgrid", root).Add("quad", mesh).ToArray();
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "morva-mesh-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        try
        {
            var bundle = AssetBundle.LoadFromFile(path)!;
            var template = (GameObject)bundle.LoadAsset("mapgrid", typeof(GameObject))!;
            // Reads the mesh through an instance of the template, so the filter's reference must
            // survive both the bundle and the copy.
            var back = EngineObject.Instantiate(template).GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.Equal(mesh.vertices, back.vertices);
            Assert.Equal(mesh.uv, back.uv);
            Assert.Equal(mesh.uv2, back.uv2);
            Assert.Equal(mesh.colors32, back.colors32);
            Assert.Equal(mesh.triangles, back.triangles);
            bundle.Unload(true);
        }
        finally { File.Delete(path); }
    }
}
