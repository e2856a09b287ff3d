using Morva.Engine;
using Morva.Host.World;
using Morva.Libraries.PathFinding;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.World;

[Collection(EngineCollection.Name)]
public sealed class DemoMapTests
{
    internal static void FreshWorld()
    {
        AstarPathManager.Forget();
        Map2D.Forget();
        Map3D.Forget();
        Map2DTile.ResetPool();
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
        map.Load(1001, new Vector3(6f, 8f, 0f));

        Assert.Same(map, Map2D.CurrentMap);
        Assert.Equal((10, 8, 25.6f, 20.48f), (map.xTile, map.yTile, map.width, map.height));
        Assert.Equal((80, 64, 0.32f), (map.xGrid, map.yGrid, map.graphSize));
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
        Assert.Equal(new Color32(112, 160, 84, 255), ((Texture2D)texture).GetPixels32()[128 * 256 + 128]);
        Assert.Contains("Map2d/1001/tilemap_1001/tile_1001_0_1.png", assets.Loaded);

        // The top-layer effects are placed and holds a reference until the map goes.
        var root = GameObject.Find("MapEffect1001")!;
        Assert.NotNull(root.transform.Find("tg/DemoFlag(Clone)") ?? root.transform.Find("tg")!.GetChild(0));
        Assert.False(root.transform.Find("bg")!.gameObject.activeSelf);
        map.Release();
        run.Frame();
        Assert.Equal(new[] { "+Effect/DemoFlag.prefab", "+Effect/DemoStone.prefab", "-Effect/DemoFlag.prefab", "-Effect/DemoStone.prefab" }, assets.Refs);
        Assert.Null(Map2D.CurrentMap);
        Assert.Null(GameObject.Find("MapEffect1001"));
    }
}
