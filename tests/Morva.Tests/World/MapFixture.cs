using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.World;
using Morva.Libraries.PathFinding;

namespace Morva.Tests.World;

/// <summary>
/// Map assets held in memory by path: text assets made by the map writers, templates and textures made in
/// the test. Asynchronous loads wait until <see cref="AnswerAll"/>. Main thread of an engine run.
/// </summary>
public sealed class FixtureAssets : MapAssets, IDisposable
{
    private readonly MapAssets _saved = Current;
    private readonly List<(string Path, OnLoadAssetCallback Callback)> _pending = new();

    public FixtureAssets()
    {
        Current = this;
        AstarPathManager.Forget();
        AstarPathManager.CreateInstance();
    }

    public Dictionary<string, EngineObject> Assets { get; } = new();
    public List<string> Loads { get; } = new();
    public List<string> Refs { get; } = new();
    public List<EngineObject?> Unloaded { get; } = new();

    public FixtureAssets Text(string path, byte[] bytes)
    {
        Assets[path] = new TextAsset(bytes);
        return this;
    }

    public override EngineObject? Load(string path)
    {
        Loads.Add(path);
        return Assets.GetValueOrDefault(path);
    }

    public override void LoadAsync(string path, OnLoadAssetCallback callback) => _pending.Add((path, callback));

    public void AnswerAll()
    {
        var answers = _pending.ToList();
        _pending.Clear();
        foreach (var (path, callback) in answers)
            callback(Assets.GetValueOrDefault(path), Assets.ContainsKey(path) ? LoadErrorCode.None : LoadErrorCode.AssetLoadFail);
    }

    public override void Unload(EngineObject? asset) => Unloaded.Add(asset);
    public override void AddRef(string path) => Refs.Add("+" + path);
    public override void DelRef(string path) => Refs.Add("-" + path);

    public void Dispose() => Current = _saved;

    /// <summary>
    /// Map 7 of 1 × 1 tile (2.56 units) with an 8 × 6 grid of 0.32: a wall column at x 3, a sky cell (5, 2),
    /// a transparent cell (1, 1), and a transfer area; its text assets under the map's paths.
    /// </summary>
    public static FixtureAssets SmallMap(int mapId = 7, int xTile = 1, int yTile = 1)
    {
        var assets = new FixtureAssets();
        var config = new GridMapConfig { id = "small", xTile = xTile, yTile = yTile };
        config.transferList.Add(new GridMapTransferData { idx = 4, pos = new Vector2(2f, 1f), size = new Vector2(1f, 0.5f) });
        config.transferList.Add(new GridMapTransferData { idx = 5, pos = new Vector2(2f, 1f), size = new Vector2(2f, 2f) });
        var grid = GridGraph.CreateXY(8, 6, 0.32f);
        for (int y = 0; y < 6; y++) grid.nodes[3 + y * 8].Walkable = false;
        grid.nodes[5 + 2 * 8].Tag = 1;
        grid.nodes[1 + 1 * 8].Transparent = true;
        grid.RecalculateLinksAndAreas();
        assets.Text(string.Format(System.Globalization.CultureInfo.InvariantCulture, Map2D.ConfigPath, mapId), config.ToJson())
            .Text(string.Format(System.Globalization.CultureInfo.InvariantCulture, Map2D.NavPath, mapId), GraphArchive.Write(grid));
        return assets;
    }
}
