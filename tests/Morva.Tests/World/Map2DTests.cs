/*
 * Covers the 2D map from loading to release, with one test of a built 3D map beside it. The demo
 * tests load built map assets and compare grid, tiles, effects and reference counts with known
 * values. The others use small fixture maps to check cell queries, the cache of found paths and
 * the streaming of tiles around the camera. Static state such as the current map, the camera's
 * half extents and the path manager outlives a single object, so the classes share one collection
 * and set what they depend on.
 */
using Morva.Engine;
using Morva.Host.World;
using Morva.Libraries.PathFinding;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.World;

[Collection(EngineCollection.Name)]
public sealed class DemoMapTests
{
    /// <summary>
    /// The path manager is a static instance that may survive from an earlier test. Forgetting it
    /// before creating a new one gives the map about to load a path finder of its own. The 3D demo
    /// test calls this too.
    /// </summary>
    internal static void FreshWorld()
    {
        AstarPathManager.Forget();
        AstarPathManager.CreateInstance();
    }

    [Fact]
    public void TheBuiltDemoMapLoadsWithItsGridTilesAndEffects()
    {
        using var run = new EngineRun();
        using var assets = new BuiltMapAssets();
        FreshWorld();
        var go = new GameObject("Map1001");
        var map = go.AddComponent<Map2D>();
        // The position is the point the first tiles are loaded around, not the place of the map
        // object, which is checked below.
        map.Load(1001, new Vector3(6f, 8f, 0f));

        Assert.Same(map, Map2D.CurrentMap);
        // Tiles and grid must cover the same area: 10 × 2.56 = 80 × 0.32 = 25.6 across and 8 ×
        // 2.56 = 64 × 0.32 = 20.48 up.
        Assert.Equal((10, 8, 25.6f, 20.48f), (map.xTile, map.yTile, map.width, map.height));
        Assert.Equal((80, 64, 0.32f), (map.xGrid, map.yGrid, map.graphSize));
        // The object stands half a tile in from the corner, 2.56 / 2 = 1.28. The collider's centre
        // makes up for that: 25.6 / 2 − 1.28 = 11.52 and 20.48 / 2 − 1.28 = 8.96.
        Assert.Equal(new Vector3(1.28f, 1.28f, 100f), go.transform.position);
        var box = go.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(25.6f, 20.48f, 0f), new Vector3(11.52f, 8.96f, 0f)), (box.size, box.center));

        Assert.False(map.IsWalkable(9.8f, 8f));       // the wall
        Assert.True(map.IsWalkable(6f, 8f));
        Assert.False(map.IsWalkable(20f, 14.3f));     // sky: not ground
        Assert.True(map.IsTransparent(11f, 2f));      // trees at the wall's foot
        Assert.Equal(2, map.GetPos2Transfer(new Vector2(24f, 10f)));

        // Around (6, 8) the camera's default half extents of 5 show tiles 0..4 by 1..5, each named by column and row.
        var tile = go.transform.Find("2_3")!;
        Assert.Equal(new Vector3(2.56f * 2, 2.56f * 3, 0f), tile.localPosition);
        var texture = tile.GetComponentInChildren<MeshRenderer>()!.material!.GetTexture("_MainTex");
        Assert.Equal("tile_1001_2_3", texture!.name);
        // Pixels are stored row by row, so row 128, column 128 of the 256-wide image is at 128 ×
        // 256 + 128.
        Assert.Equal(new Color32(112, 160, 84, 255), ((Texture2D)texture).GetPixels32()[128 * 256 + 128]);
        // This is the lower left tile of the view: x = 6 − 5 = 1 falls in column 0, and y = 8 − 5
        // = 3 gives 3 / 2.56 = 1.17, row 1.
        Assert.Contains("Map2d/1001/tilemap_1001/tile_1001_0_1.png", assets.Loaded);

        // The top-layer effects are placed and holds a reference until the map goes.
        var root = GameObject.Find("MapEffect1001")!;
        // Either the clone's usual name or simply the first child under tg is accepted.
        Assert.NotNull(root.transform.Find("tg/DemoFlag(Clone)") ?? root.transform.Find("tg")!.GetChild(0));
        Assert.False(root.transform.Find("bg")!.gameObject.activeSelf);
        map.Release();
        // The effect root is destroyed with the frame, so the lookup by name has to wait for it.
        run.Frame();
        Assert.Equal(new[] { "+Effect/DemoFlag.prefab", "+Effect/DemoStone.prefab", "-Effect/DemoFlag.prefab", "-Effect/DemoStone.prefab" }, assets.Refs);
        Assert.Null(Map2D.CurrentMap);
        Assert.Null(GameObject.Find("MapEffect1001"));
    }
}

[Collection(EngineCollection.Name)]
public sealed class DemoMap3DTests
{
    [Fact]
    public void TheBuiltDemo3DMapLoadsItsModelLightmapHeightsAndGrid()
    {
        using var run = new EngineRun();
        using var assets = new BuiltMapAssets();
        DemoMapTests.FreshWorld();
        var map = new GameObject("Map2001").AddComponent<Map3D>();
        map.LoadAsync(2001, 1, true, null);
        // The load finishes over a frame, so the results are read only after one has run.
        run.Frame();
        Assert.Equal((34, 34, 0.35f), (map.xGrid, map.yGrid, map.graphSize));
        Assert.InRange(map.GetHeight(5f, 0f), 1.3f, 1.6f);   // the top of the ramp
        Assert.Equal(0f, map.GetHeight(-4f, -3f), 3);
        // World2GridPos returns the cell in a vector, column in x and row in z, so both are cast
        // to choose the integer overload of IsWalkable.
        Assert.False(map.IsWalkable((int)map.World2GridPos(new Vector3(-2.5f, 0f, 1f)).x, (int)map.World2GridPos(new Vector3(-2.5f, 0f, 1f)).z));
        // Inactive renderers are included, so the count of 3 and the lightmap check cover the
        // whole model.
        var renderers = map.transform.Find("Model")!.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(3, renderers.Length);
        Assert.All(renderers, r => Assert.Equal(0, r.lightmapIndex));
        Assert.NotNull(LightmapSettings.ColorLightmap(0));
        Assert.True(RenderSettings.fog);
    }
}

[Collection(EngineCollection.Name)]
public sealed class Map2DQueryTests
{
    private static Map2D LoadSmall(FixtureAssets assets, int mapId = 7)
    {
        var map = new GameObject("map").AddComponent<Map2D>();
        map.Load(mapId, Vector3.zero);
        return map;
    }

    /// <summary>
    /// A cell is the coordinate divided by 0.32 with the fraction dropped: 1.0 gives 3.125, column
    /// 3, and 1.7 gives 5.3, column 5. There 0.7 is row 2 and 1.0 is row 3, hence the different
    /// answers. 2.6 gives 8.125, past the last column 7, and −0.32 gives −1.
    /// </summary>
    [Theory]
    [InlineData(-0.16f, 0.1f, true)]    // half a cell left of x = 0 truncates into column 0
    [InlineData(-0.32f, 0.1f, false)]
    [InlineData(1.0f, 0.1f, false)]     // the wall column 3
    [InlineData(1.7f, 0.7f, false)]     // the sky cell (5, 2) is not ground
    [InlineData(1.7f, 1.0f, true)]
    [InlineData(2.6f, 0.1f, false)]     // beyond the grid's 8 columns
    public void WalkabilityOfWorldPoints(float x, float y, bool walkable)
    {
        using var run = new EngineRun();
        using var assets = FixtureAssets.SmallMap();
        Assert.Equal(walkable, LoadSmall(assets).IsWalkable(x, y));
    }

    [Fact]
    public void TransparencyLinesAndTransfers()
    {
        using var run = new EngineRun();
        using var assets = FixtureAssets.SmallMap();
        var map = LoadSmall(assets);
        // 0.4 / 0.32 = 1.25 puts the first point in cell (1, 1), and 0.1 puts the second in cell
        // (0, 0).
        Assert.True(map.IsTransparent(0.4f, 0.4f));
        Assert.False(map.IsTransparent(0.1f, 0.1f));
        // The line runs from column 0 to column 4 and so has to cross the wall in column 3.
        Assert.False(map.IsLinePath(new Vector3(0.1f, 0.1f, 0f), new Vector3(1.5f, 0.1f, 0f)));   // across the wall
        Assert.True(map.IsLinePath(new Vector3(0.1f, 0.1f, 0f), new Vector3(0.3f, 0.3f, 0f)));    // within one cell
        Assert.True(map.IsLinePath(new Vector3(1.4f, 1.5f, 0f), new Vector3(2.3f, 1.5f, 0f)));
        // Borders count, and overlapping areas answer the first in list order.
        Assert.Equal(4, map.GetPos2Transfer(new Vector2(2.5f, 1.25f)));
        Assert.Equal(5, map.GetPos2Transfer(new Vector2(2.9f, 1.9f)));
        // Zero is the answer for a point outside every transfer area.
        Assert.Equal(0, map.GetPos2Transfer(new Vector2(0.5f, 0.5f)));
        // The first area spans 1.5 to 2.5 in x and 0.75 to 1.25 in y, so the point (2.5, 1.25)
        // asked above is exactly its corner.
        Assert.Equal(new[] { 1.5f, 2.5f, 0.75f, 1.25f }, map.GetTransferBounds()[0]);
    }

    [Fact]
    public void TheNearWalkablePointFollowsTheSpiral()
    {
        using var run = new EngineRun();
        using var assets = FixtureAssets.SmallMap();
        var map = LoadSmall(assets);
        // A point that is already walkable comes back unchanged, not moved to the centre of its
        // cell.
        Assert.Equal(new Vector2(0.5f, 0.5f), map.GetNearWalkablePos(0.5f, 0.5f));
        // From the wall at (1.1, 0.1): (2.1, 0.1) is walkable ground and the spiral's first move.
        Assert.Equal(new Vector2(2.1f, 0.1f), map.GetNearWalkablePos(1.1f, 0.1f));
        // Far outside every move of the spiral misses the grid.
        Assert.Equal(new Vector2(-1f, -1f), map.GetNearWalkablePos(100f, 100f));
    }

    [Fact]
    public void QueriesStayFalseWithoutAGraphOrCellSize()
    {
        using var run = new EngineRun();
        using var assets = FixtureAssets.SmallMap();
        var map = LoadSmall(assets);
        map.xGrid = 100;   // the scripts may write it: the node count still guards
        Assert.False(map.IsWalkable(50f * 0.32f, 0.1f));
        // With a cell size of zero no cell can be worked out: the walk test answers false and the
        // grid position falls back to zero.
        map.graphSize = 0f;
        Assert.False(map.IsWalkable(0.1f, 0.1f));
        Assert.Equal(Vector2.zero, map.World2GridPos(new Vector2(1f, 1f)));
    }

    [Fact]
    public void MissingOrBrokenConfigurationStillCallsBack()
    {
        using var run = new EngineRun();
        // The fixture's good configuration for map 7 is replaced by one with no tile columns. It
        // must be rejected as a whole, leaving both mapConfig and tiles null.
        using var assets = FixtureAssets.SmallMap().Text("Map2d/ConfigData/se_config_7.bytes", "{\"xTile\":0}"u8.ToArray());
        var map = new GameObject("map").AddComponent<Map2D>();
        map.LoadAsync(7, Vector3.zero, null);
        Assert.Null(map.mapConfig);
        Assert.Null(map.tiles);
        Assert.Equal(80 / 10, map.xGrid);            // the navigation step went on
        Assert.Same(map, Map2D.CurrentMap);
        Assert.Empty(map.GetTransferBounds());
        map.CallLateUpdate(Vector3.zero, true);     // no tiles array: nothing streams
        Assert.DoesNotContain(assets.Loads, p => p.EndsWith(".png", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyingTheMapObjectReleasesTheMap()
    {
        using var run = new EngineRun();
        using var assets = FixtureAssets.SmallMap();
        var map = LoadSmall(assets);
        // Release is not called here. Destroying the object has to trigger it, and that takes
        // effect with the next frame.
        EngineObject.Destroy(map.gameObject);
        run.Frame();
        Assert.Null(Map2D.CurrentMap);
        Assert.True(map.isReleased);
        Assert.Null(GameObject.Find("MapEffect7"));
    }
}

[Collection(EngineCollection.Name)]
public sealed class PathCacheTests
{
    /// <summary>
    /// Shared by the tests as the stored path; its points do not matter, only whether it comes
    /// back.
    /// </summary>
    private static readonly List<Vector3> Path1 = new() { new Vector3(1f, 1f, 0f), new Vector3(2f, 2f, 0f) };

    [Fact]
    public void KeysOfDifferentRecordsNeverCollide()
    {
        // In each unequal pair, first + 100 × second ties for two neighbouring parts: 150 + 0 = 50
        // + 100, and 300 + 400 = 0 + 700. A key made by adding scaled parts could therefore mix
        // them up.
        using var run = new EngineRun();
        var map = new GameObject("map").AddComponent<Map2D>();
        // The sum the key used to be gave these two the same value.
        Assert.NotEqual(map.GetPathKey(new[] { 150, 0, 3, 4 }), map.GetPathKey(new[] { 50, 1, 3, 4 }));
        Assert.NotEqual(map.GetPathKey(new[] { 1, 2, 300, 4 }), map.GetPathKey(new[] { 1, 2, 0, 7 }));
        // Only the first four numbers form the key, so a fifth changes nothing.
        Assert.Equal(map.GetPathKey(new[] { 1, 2, 3, 4 }), map.GetPathKey(new[] { 1, 2, 3, 4, 9 }));
        // A valid key stays positive even for zeros, which keeps it apart from the −1 that refuses
        // a short record.
        Assert.True(map.GetPathKey(new[] { 0, 0, 0, 0 }) > 0);
    }

    [Fact]
    public void ShortRecordsAreRefusedAndLogged()
    {
        using var run = new EngineRun();
        using var capture = new Morva.Tests.Core.LogCapture();
        var map = new GameObject("map").AddComponent<Map2D>();
        Assert.Equal(-1, map.GetPathKey(new[] { 1, 2, 3 }));
        Assert.Null(map.GetCachePath(null));
        map.AddSeekRecord(new[] { 1 }, Path1);
        Assert.Empty(map.cachePathDict);
        // Each of the three refused calls logs one error, the null record included.
        Assert.Equal(3, HeightFieldTests.Errors(capture).Count());
    }

    [Theory]
    [InlineData(1001, false)]
    [InlineData(1010, true)]
    public void TheSecondCompletedSearchIsCachedAndMap1010KeepsItsPaths(int mapId, bool kept)
    {
        using var run = new EngineRun();
        var map = new GameObject("map").AddComponent<Map2D>();
        // The id is set directly, without a load, because clearing the cache looks only at this
        // number.
        map.mapId = mapId;
        var record = new[] { 5, 6, 1, 2 };
        map.AddSeekRecord(record, Path1);
        // The first search is only noted in seekRecordDict; the second one with the same record
        // stores the path.
        Assert.Null(map.GetCachePath(record));
        map.AddSeekRecord(record, Path1);
        Assert.Equal(Path1, map.GetCachePath(record));
        map.ClearCachePath();
        Assert.Equal(kept, map.GetCachePath(record) is not null);
        // The notes of single searches are cleared for map 1010 as well; only its stored paths
        // stay.
        Assert.Empty(map.seekRecordDict);
    }
}

[Collection(EngineCollection.Name)]
public sealed class TileStreamingTests
{
    // A map of 6 × 4 tiles with every tile image and the tile template present.
    private static (Map2D Map, FixtureAssets Assets) Streamed()
    {
        // The caller owns the returned assets and disposes them inside its engine run, so they go
        // before the engine does.
        var assets = FixtureAssets.SmallMap(9, 6, 4);
        var template = GameObject.CreateTemplate("mapgrid");
        template.AddComponent<MeshFilter>().sharedMesh = new Mesh();
        template.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Texture")!);
        // Tiles are made from this template, which needs the mesh filter and renderer to show a
        // tile's image.
        assets.Assets[Map2DTile.TilePrefabPath] = template;
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 4; y++)
                assets.Assets[$"Map2d/9/tilemap_9/tile_9_{x}_{y}.png"] = new Texture2D(4, 4) { name = $"t{x}{y}" };
        var map = new GameObject("map").AddComponent<Map2D>();
        map.LoadAsync(9, Vector3.zero, null);
        return (map, assets);
    }

    /// <summary>
    /// Each edge is position ∓ half extent × ratio, divided by 2.56, floored and clamped to the
    /// map. In the first case y = 6.4 − 6 = 0.4 gives row 0, and 12.4 gives 4, clamped to 3. In the
    /// second, the left edge −5 is clamped to 0.
    /// </summary>
    [Theory]
    [InlineData(12.8f, 6.4f, 5f, 5f, 1.2f, 2, 5, 0, 3)]    // floor(680 / 256) = 2, floor(1880 / 256) = 7 clamped to 5
    [InlineData(0f, 0f, 5f, 5f, 1f, 0, 1, 0, 1)]
    [InlineData(7.68f, 5.12f, 1f, 1f, 1f, 2, 3, 1, 2)]
    public void RangesOfAPass(float x, float y, float hw, float hh, float ratio, int x0, int x1, int y0, int y1)
    {
        using var run = new EngineRun();
        var (map, assets) = Streamed();
        using (assets)
        {
            // The half extents are static, so they are set here and not left to what an earlier
            // camera wrote.
            Map2D.cameraHalfWidth = hw;
            Map2D.cameraHalfHeight = hh;
            Assert.Equal((x0, x1, y0, y1), map.TileRange(new Vector3(x, y, 0f), ratio));
        }
    }

    [Fact]
    public void OneLoadAFrameAndOneRecycleAColumn()
    {
        using var run = new EngineRun();
        var (map, assets) = Streamed();
        using (assets)
        {
            Map2D.cameraHalfWidth = Map2D.cameraHalfHeight = 1f;
            // With extents of 1 the view reaches from 1.56 to 3.56 on both axes, touching tiles 0
            // and 1 each way: four in all.
            map.CallLateUpdate(new Vector3(2.56f, 2.56f, 0f), true);   // a jump loads every tile in view at once
            Assert.Equal(4, map.tiles!.Cast<Map2DTile?>().Count(t => t is not null));
            Assert.Equal("1_1", map.transform.Find("1_1")!.name);
            Assert.Equal(new Vector3(2.56f, 2.56f, 0f), map.transform.Find("1_1")!.localPosition);

            // Move right by two tiles: one new tile a frame; each column recycles at most one tile a frame.
            int before = assets.Unloaded.Count;
            map.CallLateUpdate(new Vector3(7.68f, 2.56f, 0f), false);
            Assert.Equal(2, assets.Unloaded.Count - before);           // columns 1 and 2 each gave back one
            // Four tiles less two recycled plus one loaded leaves three.
            Assert.Equal(3, map.tiles!.Cast<Map2DTile?>().Count(t => t is not null));
            map.CallLateUpdate(new Vector3(7.68f, 2.56f, 0f), false);
            // The last two old tiles go and a second new one arrives: 3 − 2 + 1 = 2. Four quads
            // were returned over both frames and two could be taken out again, hence the limit of
            // two in the pool.
            Assert.Equal(2, map.tiles!.Cast<Map2DTile?>().Count(t => t is not null));
            // The recycled quads went back to the pool and come out again for the new tiles.
            Assert.True(Map2DTile.cacheTiles.Count <= 2);
        }
    }
}
