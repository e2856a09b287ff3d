/*
 * Checks grid path finding from the bits of a single node up to whole searches. The first classes
 * pin the node's flag word, the bytes of a saved graph and the way pixels become walkable, tagged
 * or transparent nodes. The search tests build grids from text or loops, request paths through a
 * Seeker and collect the results while engine frames run. Throughout, a node's index is x + z *
 * width, and row 0 is the bottom row of an XY grid. Links and areas are derived data, so the tests
 * that edit Walkable before saving or searching call RecalculateLinksAndAreas first.
 */
using System.Buffers.Binary;
using System.Text;
using Morva.Engine;
using Morva.Libraries.PathFinding;
using Morva.Tests.Engine;
using Path = Morva.Libraries.PathFinding.Path;

namespace Morva.Tests.Libraries;

/// <summary>
/// Pins where each field starts in the flag word: walkable at bit 0, area at bit 1, tag at bit 19,
/// transparent at bit 23 and graph index at bit 24. Saved graphs hold this word, so moving a field
/// would change how they read.
/// </summary>
public sealed class GridFlagTests
{
    [Theory]
    [InlineData((1u << 0) | (1u << 19) | (1u << 23), true, 1u, true, 0u, 0u)]
    [InlineData((1u << 0) | (5u << 1) | (2u << 24), true, 0u, false, 5u, 2u)]
    [InlineData(0u, false, 0u, false, 0u, 0u)]
    public void FlagWordFieldsReadFromTheirBits(uint flags, bool walkable, uint tag, bool transparent, uint area, uint graph)
    {
        var n = new GridNode(0) { Flags = flags };
        Assert.Equal((walkable, tag, transparent, area, graph), (n.Walkable, n.Tag, n.Transparent, n.Area, n.GraphIndex));
    }

    [Fact]
    public void WritingAFieldLeavesTheOthersAndPenaltyStaysZero()
    {
        var n = new GridNode(0) { Flags = 1u | (1u << 23) };
        // Tag 2 is 2 << 19, which is bit 20, while bits 0 and 23 must stay set.
        n.Tag = 2;
        Assert.Equal(1u | (1u << 20) | (1u << 23), n.Flags);
        n.Walkable = false;
        n.Transparent = false;
        Assert.Equal(1u << 20, n.Flags);
        // Penalty accepts an assignment but still reads back as 0.
        n.Penalty = 500;
        Assert.Equal(0u, n.Penalty);
    }
}

public sealed class GraphArchiveTests
{
    [Fact]
    public void ContainerLayoutIsPinnedByAHandAssembledFixture()
    {
        // A length of 130 does not fit in seven bits. Its low seven bits are 2, written as 0x82
        // with the continuation bit, and the remaining 1 follows as 0x01.
        string longName = new string('n', 130);
        var fixture = new List<byte> { 2, 0, 0, 0 };                  // two entries
        fixture.Add(1); fixture.Add((byte)'a');                        // 1-byte name "a"
        fixture.AddRange(new byte[] { 3, 0, 0, 0, 7, 8, 9 });           // 3 bytes
        fixture.Add(0x82); fixture.Add(0x01);                          // 130 in two 7-bit groups
        fixture.AddRange(Encoding.ASCII.GetBytes(longName));
        fixture.AddRange(new byte[] { 0, 0, 0, 0 });                    // empty payload

        // The writer must produce the fixture exactly, and the reader is given the fixture rather
        // than the writer's output, so a mistake shared by both cannot cancel out.
        var written = ArchiveContainer.Write(new[] { ("a", new byte[] { 7, 8, 9 }), (longName, Array.Empty<byte>()) });
        Assert.Equal(fixture.ToArray(), written);
        var read = ArchiveContainer.Read(fixture.ToArray());
        Assert.Equal(new[] { "a", longName }, read.Select(e => e.Name));
        Assert.Equal(new byte[] { 7, 8, 9 }, read[0].Bytes);
    }

    [Fact]
    public void NodeRecordsAre22BytesInIndexOrder()
    {
        var g = GridGraph.CreateXY(2, 2, 0.5f);
        // Node 3 is x = 1, z = 1, the top right cell. As a wall it takes links away from nodes 1
        // and 2 and blocks the diagonal from node 0.
        g.nodes[3].Walkable = false;
        g.nodes[1].Tag = 1;
        g.RecalculateLinksAndAreas();
        var entries = ArchiveContainer.Read(GraphArchive.Write(g)).ToDictionary(e => e.Name, e => e.Bytes);
        // Entry order is checked on the list itself, since a dictionary promises no order.
        Assert.Equal(new[] { "meta.json", "graph0.json", "graph0_extra.binary", "graph0_references.binary", "graph_references.binary" },
            ArchiveContainer.Read(GraphArchive.Write(g)).Select(e => e.Name));

        // The entry starts with the node count, then one record per node. Positions are in
        // thousandths, so 0.25 is stored as 250. Link bits 0 to 3 are down, right, up and left.
        var expected = new List<byte>();
        expected.AddRange(Le(4));
        // node 0 at (0.25, 0.25): walkable, area 1; links right (1) and up (2), no diagonal past the wall.
        expected.AddRange(Record(0, 1u | (1u << 1), 250, 250, 0, 0b0000_0110));
        // node 1 at (0.75, 0.25): sky; links up? (node 3 is a wall) no; left (3).
        expected.AddRange(Record(0, 1u | (1u << 1) | (1u << 19), 750, 250, 0, 0b0000_1000));
        // Node 2 at (0.25, 0.75) can only go down to node 0, because the wall lies to its right.
        expected.AddRange(Record(0, 1u | (1u << 1), 250, 750, 0, 0b0000_0001));
        // A wall has area 0 and no links, so everything but its position is zero.
        expected.AddRange(Record(0, 0u, 750, 750, 0, 0));
        Assert.Equal(expected.ToArray(), entries["graph0_extra.binary"]);
        Assert.Empty(entries["graph0_references.binary"]);
    }

    [Fact]
    public void ReadingGivesTheSameGraphWithTheLoadingGraphIndex()
    {
        // Unequal sides, a centre off the origin and the XZ plane make a swapped or forgotten
        // setting show up.
        var g = GridGraph.CreateXZ(3, 2, 0.5f, new Vector3(1f, 2f, 3f));
        g.nodes[4].Transparent = true;
        // The reader numbers the graph itself, so this 9 must come back as 0. The flag comparison
        // masks out the graph bits for that reason.
        g.nodes[4].GraphIndex = 9;
        var back = GraphArchive.Read(GraphArchive.Write(g)).Single();
        Assert.Equal((3, 2, 0.5f, new Vector3(1f, 2f, 3f), GridPlane.XZ), (back.width, back.depth, back.nodeSize, back.center, back.plane));
        for (int i = 0; i < g.nodes.Length; i++)
        {
            Assert.Equal(g.nodes[i].Flags & ~GridNode.GraphMask, back.nodes[i].Flags & ~GridNode.GraphMask);
            Assert.Equal(0u, back.nodes[i].GraphIndex);
            Assert.Equal(g.nodes[i].position, back.nodes[i].position);
            Assert.Equal(g.nodes[i].GridFlags, back.nodes[i].GridFlags);
        }
        Assert.True(back.nodes[4].Transparent);
    }

    /// <summary>
    /// In order: no entry count at all; a name length whose continuation bit promises a byte that
    /// is missing; an entry claiming 100 bytes with none behind it; and a well-formed container
    /// that holds no entries, so no graph.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 1, 0, 0, 0, 0x80 })]
    [InlineData(new byte[] { 1, 0, 0, 0, 1, (byte)'a', 100, 0, 0, 0 })]
    [InlineData(new byte[] { 0, 0, 0, 0 })]
    public void BrokenArchivesAreRefused(byte[] bytes) => Assert.Throws<InvalidDataException>(() => GraphArchive.Read(bytes));

    private static byte[] Le(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    /// <summary>
    /// Lays out one node at fixed offsets: penalty at 0, flags at 4, x, y and z at 8, 12 and 16,
    /// and links at 20. Five 4-byte fields and one of 2 bytes make 22.
    /// </summary>
    private static IEnumerable<byte> Record(uint penalty, uint flags, int x, int y, int z, ushort links)
    {
        var b = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(b, penalty);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), flags);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), x);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), y);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), z);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), links);
        return b;
    }
}

public sealed class TextureScanTests
{
    /// <summary>
    /// A slot's position selects its input: slot 0 reads red, slot 1 green and slot 2 blue. The
    /// last slot reacts to red or green here, as blue alone leaves a wall.
    /// </summary>
    private static readonly ChannelSlot[] DemoSlots =
    {
        new(ChannelUse.None, 0), new(ChannelUse.Tag, 1), new(ChannelUse.Transparent, 1), new(ChannelUse.None, 0), new(ChannelUse.WalkablePenalty, 0),
    };

    [Theory]
    [InlineData(0.5f, 1f, 0f, true, 0u, false)]   // red above 0 hides green from the tag slot
    [InlineData(0f, 1f, 0f, true, 1u, false)]     // green only: sky
    [InlineData(1f, 0f, 1f, true, 0u, true)]      // blue: transparent
    [InlineData(0f, 0f, 1f, false, 0u, true)]     // neither red nor green: a wall
    public void SlotsSetWalkableTagAndTransparent(float r, float g, float b, bool walkable, uint tag, bool transparent)
    {
        var graph = GridGraph.CreateXY(1, 1, 1f);
        graph.ScanFromPixels(new[] { new Color(r, g, b, 1f) }, 1, 1, DemoSlots);
        var n = graph.nodes[0];
        Assert.Equal((walkable, tag, transparent), (n.Walkable, n.Tag, n.Transparent));
    }

    [Fact]
    public void TransparentNeedsAPositiveFactorAndRowZeroIsTheBottom()
    {
        var graph = GridGraph.CreateXY(1, 2, 1f);
        // Here red alone decides walkability, with 0.5 as the value it must exceed.
        var slots = new[] { new ChannelSlot(ChannelUse.WalkablePenalty, 0.5f), new(ChannelUse.None, 0), new(ChannelUse.Transparent, 0), new(ChannelUse.None, 0), new(ChannelUse.None, 0) };
        graph.ScanFromPixels(new[] { new Color(1f, 0f, 1f, 1f), new Color(0.4f, 0f, 1f, 1f) }, 1, 2, slots);
        Assert.True(graph.nodes[0].Walkable);   // pixel row 0 → node row 0
        Assert.False(graph.nodes[1].Walkable);  // 0.4 is not above 0.5
        // Blue is full in both pixels, so only the factor of 0 keeps the node from being
        // transparent.
        Assert.False(graph.nodes[0].Transparent);
    }
}

/// <summary>
/// Requests are answered during run.Frame, never inside StartPath, so tests step frames before
/// reading results. Each test creates its EngineRun before it makes any GameObject.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PathSearchTests
{
    // '#' wall, 's' sky, '.' ground; row 0 of the text is the top row of the grid.
    private static readonly string[] Maze =
    {
        "..........",
        ".########.",
        ".#......#.",
        ".#.####.#.",
        ".#.#..#.#.",
        ".#.#.##.#.",
        ".#.#....#.",
        ".#.######s",
        ".#........",
        ".#########",
    };

    private static GridGraph Build(string[] rows, float size = 1f)
    {
        var g = GridGraph.CreateXY(rows[0].Length, rows.Length, size);
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[0].Length; x++)
            {
                // Text rows run downwards and grid rows upwards, so the row is flipped. The 's' in
                // text row 7, column 9 becomes cell (9, 2), which is node 29.
                char c = rows[rows.Length - 1 - z][x];
                var n = g.nodes[x + z * g.width];
                n.Walkable = c != '#';
                n.Tag = c == 's' ? 1u : 0u;
            }
        // Must come after all cells are set, because links and areas depend on which nodes are
        // walkable.
        g.RecalculateLinksAndAreas();
        return g;
    }

    /// <summary>
    /// Puts the graph into a new finder and adds a walker whose smoothing modifier reshapes the
    /// found path. The results list fills later, as the callback fires.
    /// </summary>
    private static (AstarPath Finder, Seeker Seeker, List<Path> Results) Setup(GridGraph graph)
    {
        var finder = new GameObject("AstarPath", typeof(AstarPath)).GetComponent<AstarPath>()!;
        finder.data.SetGraphs(graph);
        var seeker = new GameObject("walker", typeof(Seeker), typeof(SimpleSmoothModifier)).GetComponent<Seeker>()!;
        var results = new List<Path>();
        seeker.pathCallback = results.Add;
        return (finder, seeker, results);
    }

    /// <summary>
    /// A point with no node under it counts as blocked, so a path leaving the grid fails too.
    /// </summary>
    private static bool Blocked(GridGraph g, Vector3 p) => g.GetNode(g.CellOf(p).X, g.CellOf(p).Z) is not { } n || !n.Walkable;

    [Fact]
    public void PathAvoidsWallsAndSkyCellsNeedMaskThree()
    {
        using var run = new EngineRun();
        var graph = Build(Maze);
        var (_, seeker, results) = Setup(graph);
        // From inside the spiral out to the right column: the only way crosses the sky cell (9, 2).
        seeker.traversableTags = 1;
        // Mask 1 has only bit 0 set and admits tag 0. Sky cells carry tag 1, so they need bit 1 as
        // well, which gives mask 3.
        seeker.StartPath(new Vector3(4.5f, 5.5f, 3f), new Vector3(9.5f, 5.5f, 0f));
        Assert.Empty(results);
        run.Frame();
        // A search that fails still calls back, exactly once, with error set.
        Assert.True(Assert.Single(results).error);

        results.Clear();
        seeker.traversableTags = 3;
        seeker.StartPath(new Vector3(4.5f, 5.5f, 3f), new Vector3(9.5f, 5.5f, 0f));
        run.Frame();
        var p = Assert.Single(results);
        Assert.False(p.error);
        Assert.Equal(new Vector3(4.5f, 5.5f, 0f), p.vectorPath[0]);
        Assert.Equal(new Vector3(9.5f, 5.5f, 0f), p.vectorPath[^1]);
        // The start was given at z = 3, but the path must lie in the plane of the grid.
        Assert.All(p.vectorPath, v => Assert.Equal(0f, v.z));
        for (int i = 1; i < p.vectorPath.Count; i++)
        {
            // Smoothed points may be at most 0.7 apart on cells of size 1, with a little room for
            // rounding. Testing the midpoint as well catches a step that cuts through a wall
            // between two free points.
            Assert.True(Vector3.Distance(p.vectorPath[i - 1], p.vectorPath[i]) <= 0.7f + 1e-4f, $"{i}: {p.vectorPath[i - 1]} {p.vectorPath[i]}");
            Assert.False(Blocked(graph, Vector3.Lerp(p.vectorPath[i - 1], p.vectorPath[i], 0.5f)));
        }
    }

    [Fact]
    public void ANewRequestCancelsThePendingOneAndQuitCancelsAll()
    {
        using var run = new EngineRun();
        var (finder, seeker, results) = Setup(Build(Maze));
        var first = seeker.StartPath(new Vector3(0.5f, 9.5f, 0f), new Vector3(9.5f, 9.5f, 0f));
        var second = seeker.StartPath(new Vector3(0.5f, 9.5f, 0f), new Vector3(5.5f, 9.5f, 0f));
        run.Frame();
        // One result in total means the replaced request gives no callback, not even one with an
        // error.
        Assert.Same(second, Assert.Single(results));

        results.Clear();
        seeker.StartPath(new Vector3(0.5f, 9.5f, 0f), new Vector3(9.5f, 9.5f, 0f));
        finder.Quit();
        run.Frame();
        Assert.Empty(results);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void AnEndInAWallTakesTheNearestEnterableCell()
    {
        using var run = new EngineRun();
        var (_, seeker, results) = Setup(Build(Maze));
        // Cell (5, 8) is a wall. The free cells directly above and below it are both 1 unit away,
        // so the distance check accepts either.
        seeker.StartPath(new Vector3(0.5f, 9.5f, 0f), new Vector3(5.5f, 8.5f, 0f));
        run.Frame();
        var p = Assert.Single(results);
        Assert.False(p.error);
        var end = p.vectorPath[^1];
        Assert.True(Vector3.Distance(end, new Vector3(5.5f, 8.5f, 0f)) <= 1.01f);
    }

    [Fact]
    public void ALargeSearchSpansFramesWithinItsBudget()
    {
        using var run = new EngineRun();
        const int size = 1024;
        // Odd columns become walls with one gap each. For x = 1, 1 / 2 % 2 is 0 and the gap is at
        // z = 1023; for x = 3 it is 1 and the gap is at z = 0.
        var g = GridGraph.CreateXY(size, size, 1f);
        // Walls every other column with a gap alternating at the top and bottom: a serpentine of a million cells.
        for (int x = 1; x < size; x += 2)
            for (int z = 0; z < size; z++)
                g.nodes[x + z * size].Walkable = (x / 2 % 2 == 0) ? z == size - 1 : z == 0;
        g.RecalculateLinksAndAreas();
        var (finder, seeker, results) = Setup(g);
        finder.maxFrameTime = 2f;
        // The goal is cell (1023, 0), which is the gap of the last wall column, so the path has to
        // wind through the whole grid.
        seeker.StartPath(new Vector3(0.5f, 0.5f, 0f), new Vector3(size - 0.5f, 0.5f, 0f));
        int frames = 0;
        // The cap ends the loop if the search never finishes, and Assert.Single then fails.
        while (results.Count == 0 && frames < 10_000)
        {
            run.Frame();
            frames++;
        }
        var p = Assert.Single(results);
        Assert.False(p.error);
        Assert.True(frames > 1, "the search should have been spread over frames");
    }
}
