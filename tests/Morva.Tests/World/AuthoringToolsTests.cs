/*
 * Checks the map authoring components: the area text editor, the pixel brush, the building checker
 * and the formation text writer. The editing tools follow one cycle: BeginEditMode makes a working
 * copy, setters and colour lookups act on it, and EndEditMode saves it if asked and drops it.
 * Tests that save write to a temp folder and read the file back. The checker needs engine frames,
 * since it reacts to the walker's position and to clicks during a frame.
 */
using Morva.Engine;
using Morva.Host.World;
using Seeker = Morva.Libraries.PathFinding.Seeker;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.World;

/// <summary>
/// xUnit makes a new instance for each test case, so every case has its own run and folder. The
/// shared collection keeps these cases from running in parallel with other engine tests.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AuthoringToolsTests : IDisposable
{
    private readonly EngineRun _run = new();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-authoring-");

    public void Dispose()
    {
        _run.Dispose();
        _dir.Delete(true);
    }

    /// <summary>
    /// The 3 × 2 texture sets the size the text must match: two lines of three digits. The source
    /// file does not exist until a save writes it.
    /// </summary>
    private GridMapAreaTool AreaTool(string text)
    {
        var tool = new GameObject("Area").AddComponent<GridMapAreaTool>();
        tool.gridRef = new Texture2D(3, 2);
        tool.textAssetData = new TextAsset(text);
        tool.sourcePath = Path.Combine(_dir.FullName, "area.txt");
        return tool;
    }

    [Fact]
    public void Area_text_round_trips_with_markers_for_value_one_and_saves_beside_its_source()
    {
        var tool = AreaTool("102\n005");
        tool.BeginEditMode();
        Assert.Equal((3, 2), (tool.Width, tool.Height));
        // Text lines run from top to bottom while y runs upwards, so the first line is y 1 and the
        // last is y 0.
        Assert.Equal(1, tool.lineData![0, 1]);
        Assert.Equal(5, tool.lineData[2, 0]);
        // Asking for a cell's colour is also what creates its marker, so every cell is visited
        // before the markers are counted.
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 2; y++) tool.GetPixelColor(x, y);
        var marker = Assert.Single(tool.Markers);
        Assert.Equal("x=0,y=1", marker.Key);
        // The second pair is the cell's centre with cells 0.32 wide: 0.5 × 0.32 = 0.16 and 1.5 ×
        // 0.32 = 0.48.
        Assert.Equal("编辑点(0,1)__实际点(0.16,0.48)", marker.Value.name);
        Assert.Equal(new Color(1, 0, 0, 0.2f), tool.GetPixelColor(0, 1));

        tool.SetValue(0, 1, 0);
        // The lookup is repeated because it also removes the marker of a cell that no longer holds
        // 1.
        tool.GetPixelColor(0, 1);
        Assert.Empty(tool.Markers);
        tool.SetValue(1, 0, 9);
        Assert.Equal(Color.black, tool.GetPixelColor(1, 0)); // no colour for 9
        tool.SetRectValue(-5, -5, 0, 0, 4); // clamped to the grid
        tool.EndEditMode(save: true);

        // The top line lost its 1 at x 0. The bottom line "005" got 9 at x 1 and 4 at x 0; the
        // clamped rectangle touched that last cell alone.
        Assert.Equal("002\n495", File.ReadAllText(tool.sourcePath!));
        Assert.Equal((0, 0, false), (tool.Width, tool.Height, tool._inEditMode));
    }

    /// <summary>
    /// Carriage returns and one final line break are accepted. A short line, a missing line and an
    /// extra line are refused, which leaves the tool out of edit mode with an error logged.
    /// </summary>
    [Theory]
    [InlineData("102\r\n005", true)]
    [InlineData("102\n005\n", true)]
    [InlineData("10\n005", false)]
    [InlineData("102", false)]
    [InlineData("102\n005\n111", false)]
    public void Area_text_drops_carriage_returns_and_refuses_the_wrong_size(string text, bool accepted)
    {
        var tool = AreaTool(text);
        tool.BeginEditMode();
        Assert.Equal(accepted, tool._inEditMode);
        // Both accepted texts are written back in the same form: bare line feeds and none at the
        // end.
        if (accepted) Assert.Equal("102\n005", GridMapAreaText.Write(tool.lineData!));
        else Assert.Contains(_run.Errors, e => e.StartsWith("GridMapAreaTool: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_without_a_target_is_logged_and_leaves_edit_mode()
    {
        var tool = AreaTool("102\n005");
        tool.sourcePath = null;
        tool.BeginEditMode();
        tool.EndEditMode(save: true);
        Assert.False(tool._inEditMode);
        Assert.Contains(_run.Errors, e => e.Contains("no file to be saved to"));
        // A second end, now outside edit mode, only has to return without throwing.
        tool.EndEditMode(save: true, Path.Combine(_dir.FullName, "given.txt"));
    }

    /// <summary>
    /// With cells of 0.32, -0.1 gives -0.31, which truncates to 0 and counts as inside, while -0.4
    /// gives -1.25, which truncates to -1 and is outside. Outside points still return the nearest
    /// cell: (5, 9) becomes (2, 1).
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0.5f, true, 0, 1)]
    [InlineData(-0.4f, 0.5f, false, 0, 1)]
    [InlineData(0.9f, 0.1f, true, 2, 0)]
    [InlineData(5f, 9f, false, 2, 1)]
    public void The_cell_under_a_point_is_truncated_in_the_tools_space_and_clamped(float lx, float ly, bool inside, int cx, int cy)
    {
        var tool = AreaTool("102\n005");
        // Moves the tool off the origin, so the lookup passes only if it works relative to the
        // tool's position.
        tool.transform.position = new Vector3(10, 20, 0);
        tool.BeginEditMode();
        Assert.Equal(inside, tool.GetTileIndexByWorldPos(new Vector3(10 + lx, 20 + ly, 0), out int x, out int y));
        Assert.Equal((cx, cy), (x, y));
    }

    [Fact]
    public void Brush_paints_channels_in_clamped_rectangles_and_saves_a_png()
    {
        var source = new Texture2D(4, 4);
        source.SetPixel(1, 1, new Color(0.2f, 0.4f, 0.6f, 1f));
        var brush = new GameObject("Brush").AddComponent<GridMapBrushTool>();
        brush.gridRef = source;
        brush.SetColor(0, 0, Color.red); // no working copy yet: nothing
        brush.BeginEditMode();
        brush.SetColorChannel(1, 1, 1f, GridMapBrushTool.ColorChannel.G);
        Assert.Equal(new Color(0.2f, 1f, 0.6f, 1f), brush.GetPixelColor(1, 1));
        // The far corner is clamped from 9 to 3, so the rectangle covers x and y 2..3.
        brush.SetRectColor(2, 2, 9, 9, Color.blue);
        Assert.Equal(Color.blue, brush.GetPixelColor(3, 3));
        var path = Path.Combine(_dir.FullName, "nav.png");
        brush.EndEditMode(save: true, path);

        Assert.Null(brush.GridRefTemp);
        var saved = new Texture2D(1, 1);
        Assert.True(saved.LoadImage(File.ReadAllBytes(path)));
        // Going through Color32 rounds the channels to bytes, as the PNG stores them, before the
        // comparison.
        Assert.Equal(Color.blue, (Color)(Color32)saved.GetPixel(3, 3));
        // Painting went to the working copy, so the source texture keeps its old pixel.
        Assert.NotEqual(Color.blue, source.GetPixel(3, 3));
    }

    [Fact]
    public void Build_checker_tints_the_building_underneath_restores_the_last_one_and_switches_the_tag_mask()
    {
        GameObject Building(string name, float x)
        {
            var go = new GameObject(name) { layer = GridMapBuildChecker.BuildLayer };
            go.transform.position = new Vector3(x, 0, 0);
            go.AddComponent<SpriteRenderer>();
            // The box is 2 wide, so A covers x -1..1 and B 1.5..3.5. They do not overlap, and the
            // walker is over one at most.
            go.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
            return go;
        }
        var a = Building("A", 0);
        var b = Building("B", 2.5f);
        var walker = new GameObject("Walker");
        // Added before the checker, which writes its tag mask to this component.
        walker.AddComponent<Seeker>();
        var checker = walker.AddComponent<GridMapBuildChecker>();
        _run.Frame();
        Assert.Equal(GridMapBuildChecker.WalkTags, walker.GetComponent<Seeker>()!.traversableTags);
        Assert.Equal(0.5f, a.GetComponent<SpriteRenderer>()!.color.a);

        // Moves straight from A to B: one frame has to restore A's colour and tint B.
        walker.transform.position = new Vector3(2.5f, 0, 0);
        _run.Frame();
        Assert.Equal(Color.white, a.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(0.5f, b.GetComponent<SpriteRenderer>()!.color.a);
        walker.transform.position = new Vector3(9, 9, 0);
        _run.Frame();
        Assert.Null(checker.CurrentBuild);
        Assert.Equal(Color.white, b.GetComponent<SpriteRenderer>()!.color);

        // The button lies at the window's top-left; a click there switches to flying.
        _run.Window.MoveMouse(10, Screen.height - 10);
        _run.Window.Press(KeyCode.Mouse0);
        _run.Frame();
        Assert.Equal(GridMapBuildChecker.FlyTags, walker.GetComponent<Seeker>()!.traversableTags);
    }

    [Fact]
    public void Line_up_text_lists_formations_in_the_roots_space_with_invariant_decimals()
    {
        var friend = new GameObject("friend").transform;
        // The root is off the origin, so the slot at world (2, 3.5) must be listed as (1.0, 2.5,
        // 0.0).
        friend.position = new Vector3(1, 1, 0);
        var first = new GameObject("f1").transform;
        first.SetParent(friend);
        foreach (var p in new[] { new Vector3(2, 3.5f, 0), new Vector3(4, 5, 0) })
        {
            var slot = new GameObject("p").transform;
            slot.SetParent(first);
            slot.position = p;
        }
        new GameObject("f2").transform.SetParent(friend);
        // German formatting would write 2,5. The thread's culture is put back in the finally block
        // because later tests may run on the same thread.
        var previous = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            // The formation f2 has no slots and adds no coordinates, and the null second root
            // leaves only the "enemy" heading.
            Assert.Equal("friend\n|(1.0, 2.5, 0.0)|(3.0, 4.0, 0.0)|\n\n\n\nenemy\n", LineUpTool.BuildText(friend, null, "\n"));
        }
        finally { Thread.CurrentThread.CurrentCulture = previous; }
    }
}
