using Morva.Engine;
using Morva.Libraries.PathFinding;

namespace Morva.Host.World;

/// <summary>
/// The path-finding front: finds the scene's path finder, or creates the persistent object "AstarPath" with
/// one, and sets its options (Manhattan heuristic, no path log, 10 ms of search a frame, no graph drawing,
/// debug view by tag). All maps and walkers share that path finder. Main thread.
/// </summary>
public sealed class AstarPathManager
{
    /// <summary>The node tag of ground cells.</summary>
    public static int LayerGround = 0;

    /// <summary>The node tag of sky cells.</summary>
    public static int LayerSky = 1;

    private AstarPathManager()
    {
        try
        {
            var finder = EngineObject.FindObjectOfType<AstarPath>() ?? GameObject.CreatePersistent<AstarPath>("AstarPath");
            finder.heuristic = Heuristic.Manhattan;
            finder.logPathResults = PathLog.None;
            finder.maxFrameTime = 10f;
            finder.showNavGraphs = false;
            finder.showUnwalkableNodes = false;
            finder.debugMode = GraphDebugMode.Tags;
            astarPath = finder;
        }
        catch (Exception e)
        {
            // The script host creates its managers before it guards the scripts' start: never let this throw.
            Debug.LogError("AstarPathManager: no path finder: " + e.Message);
            astarPath = null;
        }
    }

    // The path finder is a scene object of one engine run: so is the manager that holds it.
    static AstarPathManager() => RunState.Join(static () => Instance = null);

    public static AstarPathManager? Instance { get; private set; }

    /// <summary>The scene's path finder; null when it could not be set up.</summary>
    public AstarPath? astarPath { get; set; }

    /// <summary>The path finder of the manager, when both exist and it is alive.</summary>
    public static AstarPath? ActivePath => Instance?.astarPath is { } p && p ? p : null;

    /// <summary>
    /// Loads the navigation archive at <paramref name="path"/> into the scene's path finder and answers its grid;
    /// null after the error "地图加载错误 " and the path. <paramref name="asset"/> is the text asset that came
    /// back, if any, for the caller to unload or keep.
    /// </summary>
    public static GridGraph? LoadNavGrid(string path, out TextAsset? asset)
    {
        asset = MapAssets.Current.Load(path) as TextAsset;
        var finder = ActivePath;
        if (asset is not null && finder is not null && finder.LoadFromBytes(asset.bytes) && finder.data.gridGraph is { } graph) return graph;
        Morva.Host.Core.GameDebug.LogError("地图加载错误 " + path);
        return null;
    }

    /// <summary>Creates the manager once; a second call writes "AstarPathManager.Instance already exist" and changes nothing.</summary>
    public static void CreateInstance()
    {
        if (Instance is not null)
        {
            Debug.LogError("AstarPathManager.Instance already exist");
            return;
        }
        Instance = new AstarPathManager();
    }

    /// <summary>The quit step: cancels every pending search. Skips a missing manager or path finder.</summary>
    public static void Quit() => ActivePath?.Quit();

    /// <summary>Forgets the manager (a new engine run in tests).</summary>
    internal static void Forget() => Instance = null;
}
