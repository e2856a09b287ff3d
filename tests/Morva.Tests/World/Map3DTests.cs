/*
 * Checks the 3D map: its grid and height queries, loading and release, lightmaps, the walker that
 * moves on it, and the path finder behind it. A fixture writes a small navigation grid and a
 * sloping height field as assets, so expected cells and heights can be worked out by hand. Loading
 * starts at once but reports back only after a frame, so tests step the engine before they look
 * for the callback. Current map, fog and lightmaps are global state, which is why release is
 * tested with two maps.
 */
using System.Globalization;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.World;
using Morva.Libraries.PathFinding;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.World;

[Collection(EngineCollection.Name)]
public sealed class Map3DTests
{
    /// <summary>
    /// Fills the id into an asset path without depending on the machine's culture.
    /// </summary>
    private static string P(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    // Map 5: a 6 × 4 grid of 0.5 around (1, 7, 2) in the x-z plane, so its corner is (−0.5, 1); cell (2, 1) is sky.
    private static FixtureAssets Fixture(bool withNav = true)
    {
        var assets = new FixtureAssets();
        var grid = GridGraph.CreateXZ(6, 4, 0.5f, new Vector3(1f, 7f, 2f));
        // Nodes are stored row by row, so cell (x, z) is at x + z × 6. Tag 1 marks this cell as
        // sky, which blocks walking although the node itself stays walkable; cell (4, 2) becomes a
        // real wall.
        grid.nodes[2 + 1 * 6].Tag = 1;
        grid.nodes[4 + 2 * 6].Walkable = false;
        // The nodes were changed by hand, so links and areas are rebuilt before the grid is
        // written out.
        grid.RecalculateLinksAndAreas();
        assets.Text(P(Map3D.ConfigPath, 5), "{\"mapid\":5}"u8.ToArray());
        if (withNav) assets.Text(P(Map3D.NavPath, 5), GraphArchive.Write(grid));
        // A slope rising along x: height = x / 2.
        assets.Text(P(Map3D.HeightPath, 5), Map3DHeightData.Sample(new Vector3(-1f, 0f, 0f), new Vector3(3f, 0f, 4f), 0.1f, (x, z) => x / 2f).ToJson());
        return assets;
    }

    [Fact]
    public void TheGridOffsetHoldsForEveryNodeSize()
    {
        using var run = new EngineRun();
        using var assets = Fixture();
        var map = new GameObject("m").AddComponent<Map3D>();
        map.LoadAsync(5, 1, true, null);
        Assert.Equal((6, 4, 0.5f), (map.xGrid, map.yGrid, map.graphSize));
        // Corner x = 1 − 6 × 0.5 / 2 = −0.5, corner z = 2 − 4 × 0.5 / 2 = 1.
        Assert.Equal(new Vector3(0f, 0f, 0f), map.World2GridPos(new Vector3(-0.4f, 3f, 1.1f)));
        // (2.4 + 0.5) / 0.5 = 5.8 gives column 5 and (2.9 − 1) / 0.5 = 3.8 gives row 3. The height
        // plays no part and comes back as 0.
        Assert.Equal(new Vector3(5f, 0f, 3f), map.World2GridPos(new Vector3(2.4f, 0f, 2.9f)));
        Assert.False(map.IsWalkable(2, 1));          // sky
        Assert.True(map.IsWalkable(1, 1));
        Assert.False(map.IsWalkable(-1, 0));
        Assert.False(map.IsWalkable(6, 0));
        // Column 30 now passes the width check, but the grid has only 6 × 4 = 24 nodes, so index
        // 30 must still be refused.
        map.xGrid = 50;                               // the node count still guards
        Assert.False(map.IsWalkable(30, 0));
        map.xGrid = 6;
        // Both ends lie in cell (1, 1), so no other cell is crossed.
        Assert.True(map.IsLinePath(new Vector3(0.1f, 0f, 1.6f), new Vector3(0.2f, 0f, 1.7f)));
        Assert.False(map.IsLinePath(new Vector3(0.1f, 0f, 2.2f), new Vector3(2.4f, 0f, 2.2f)));   // through the wall (4, 2)
        Assert.Equal(1.5f, map.GetHeight(3f, 2f), 3);
    }

    [Fact]
    public void TheLoadCallsBackOnceAFrameLaterEvenWithoutAssets()
    {
        using var run = new EngineRun();
        using var assets = new FixtureAssets();
        using var capture = new Morva.Tests.Core.LogCapture();
        var map = new GameObject("m").AddComponent<Map3D>();
        var calls = new List<int>();
        map.Loaded += calls.Add;
        map.LoadAsync(9, 2, true, null);
        // The map becomes current as soon as loading starts, before any callback.
        Assert.Same(map, Map3D.CurrentMap);
        Assert.Equal(P(Map3D.ConfigPath, 9), assets.Loads[0]);
        Assert.Empty(calls);
        run.Frame();
        run.Frame();
        Assert.Equal(new[] { 100 }, calls);
        // The messages are compared word for word, so changing the logged text breaks these
        // checks.
        Assert.Contains(HeightFieldTests.Errors(capture), e => e == "加载" + P(Map3D.ConfigPath, 9) + "错误");
        Assert.Contains(HeightFieldTests.Errors(capture), e => e == "地图加载错误 " + P(Map3D.NavPath, 9));

        // A second load stops the first: only one callback comes.
        calls.Clear();
        map.LoadAsync(9, 2, false, null);
        map.LoadAsync(9, 3, false, null);
        run.Frame();
        // The extra frame would reveal a second callback.
        run.Frame();
        Assert.Equal(new[] { 100 }, calls);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void RendererLightmapsChangeOnlyWhenTheCountsMatch(int entries, bool applied)
    {
        using var run = new EngineRun();
        var model = new GameObject("model");
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.transform.SetParent(model.transform, false);
        b.transform.SetParent(model.transform, false);
        b.gameObject.SetActive(false);   // inactive renderers count too
        var data = new GameObject("lm").AddComponent<Map3DLightmapData>();
        data.farTextureList.Add(new Texture2D(2, 2));
        // There are two renderers, so two entries match and one does not. On a match b takes index
        // 1 from its entry; otherwise it keeps −1. The textures and fog are applied in both cases.
        for (int i = 0; i < entries; i++) data.modelLightList.Add(new Map3DModelLightData { index = i, scaleOffset = new Vector4(0.5f, 0.5f, i, 0f) });
        data.renderData.fog = true;
        data.renderData.fogMode = FogMode.Linear;
        Map3DLightmap.LoadLightmap(data, model.transform);
        Assert.Single(LightmapSettings.lightmaps);
        Assert.True(RenderSettings.fog);
        Assert.Equal(applied ? 1 : -1, b.lightmapIndex);
    }

    [Fact]
    public void ReleasingAMapThatIsNotCurrentChangesNothing()
    {
        using var run = new EngineRun();
        using var assets = new FixtureAssets();
        var first = new GameObject("a").AddComponent<Map3D>();
        var second = new GameObject("b").AddComponent<Map3D>();
        first.LoadAsync(1, 1, false, null);
        second.LoadAsync(2, 1, false, null);
        // Fog is switched on after both loads, so only a release can turn it off.
        RenderSettings.fog = true;
        first.Release();
        Assert.Same(second, Map3D.CurrentMap);
        Assert.True(RenderSettings.fog);
        second.Release();
        Assert.Null(Map3D.CurrentMap);
        Assert.False(RenderSettings.fog);
    }

    [Fact]
    public void AWalkerStandsOnTheHeightFieldAndSetsAlphaOnlyOnChange()
    {
        using var run = new EngineRun();
        using var assets = Fixture();
        var map = new GameObject("m").AddComponent<Map3D>();
        map.LoadAsync(5, 1, true, null);
        var hero = new GameObject("hero");
        var body = new GameObject("body").AddComponent<MeshRenderer>();
        body.transform.SetParent(hero.transform, false);
        body.sharedMaterial = new Material(Shader.Find("Unlit/Transparent")!);
        var walker = hero.AddComponent<Map3DWalker>();
        walker.moveTransform = hero.transform;
        walker.rotateTransform = body.transform;
        walker.SetMapID(5);
        hero.transform.position = new Vector3(0f, 0f, 1.2f);
        // The way along z = 1.2 stays in row 0, clear of the sky cell in row 1 and the wall in row
        // 2.
        walker.WalkTo(2.2f, 1.2f, true);
        Assert.True(walker.isPathing);
        // The limit of 40 frames stops an endless walk; the position check after the loop then
        // fails if the target was not reached.
        for (int i = 0; i < 40 && walker.isPathing; i++)
        {
            run.Frame(1.0 / 30);
            var p = hero.transform.position;
            Assert.Equal(map.GetHeight(p.x, p.z), p.y, 4);
        }
        Assert.Equal(2.2f, hero.transform.position.x, 3);

        walker.SetTransparent(0.6f);
        // The version changes when the material is written to, so an equal number proves that the
        // repeated alpha caused no write.
        int version = body.material!.version;
        walker.SetTransparent(0.6f);
        Assert.Equal(version, body.material.version);
        Assert.Equal(new Color(1f, 1f, 1f, 0.6f), body.material.GetColor("_ColorAlpha"));
    }
}

[Collection(EngineCollection.Name)]
public sealed class PathFinderFrontTests
{
    [Fact]
    public void TheManagerMakesOnePersistentPathFinderAndTheQuitFanOutReachesIt()
    {
        using var run = new EngineRun();
        AstarPathManager.Forget();
        AstarPathManager.CreateInstance();
        var finder = AstarPathManager.Instance!.astarPath!;
        Assert.Equal(("AstarPath", Heuristic.Manhattan, 10f, GraphDebugMode.Tags), (finder.name, finder.heuristic, finder.maxFrameTime, finder.debugMode));
        finder.data.SetGraphs(GridGraph.CreateXY(4, 4, 1f));
        var seeker = new GameObject("s").AddComponent<Seeker>();
        var results = new List<Morva.Libraries.PathFinding.Path>();
        seeker.pathCallback = results.Add;
        // No frame runs between this request and the quit, so the path is still waiting when the
        // quit has to drop it.
        seeker.StartPath(new Vector3(0.5f, 0.5f, 0f), new Vector3(3.5f, 3.5f, 0f));
        var handler = GameObject.CreatePersistent<GameEventHandler>(GameEventHandler.ObjectName);
        handler.CallApplicationQuit();
        run.Frame();
        Assert.Empty(results);
        Assert.Equal(0, finder.PendingCount);

        // Without a path finder the step is skipped.
        EngineObject.DestroyImmediate(finder.gameObject);
        // The path finder was destroyed immediately, not at the frame's end, so this call already
        // runs without one and must not throw.
        handler.CallApplicationQuit();
    }
}
