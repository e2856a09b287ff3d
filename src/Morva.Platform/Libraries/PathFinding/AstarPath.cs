using System.Diagnostics;
using Morva.Engine;

namespace Morva.Libraries.PathFinding;

public enum Heuristic { None, Manhattan, Euclidean, Octile }

public enum PathLog { None, Normal }

public enum GraphDebugMode { Areas, Tags }

/// <summary>
/// The scene's path finder: holds the graphs (<see cref="data"/>) and answers the seekers' requests first
/// in, first out, by an incremental A* that spends at most <see cref="maxFrameTime"/> ms a frame in its
/// <c>Update</c>. Results reach the seekers' callbacks there, on the main thread. Main thread.
/// </summary>
public sealed class AstarPath : Behaviour
{
    /// <summary>How far (in cells) an end point whose cell cannot be entered looks for one that can.</summary>
    public const int EndPointSearchRadius = 8;

    private readonly Queue<ABPath> _queue = new();
    private readonly GridSearch _search = new();
    private readonly Stopwatch _clock = new();
    private ABPath? _current;
    private int _currentStart, _currentEnd;

    static AstarPath() => RunState.Join(static () => active = null);

    /// <summary>The path finder that answers requests; the last one awoken.</summary>
    public static AstarPath? active { get; private set; }

    public Heuristic heuristic = Heuristic.Manhattan;
    public PathLog logPathResults = PathLog.None;
    /// <summary>Milliseconds of search per frame.</summary>
    public float maxFrameTime = 10f;
    public bool showNavGraphs;
    public bool showUnwalkableNodes;
    public GraphDebugMode debugMode = GraphDebugMode.Tags;

    public AstarData data { get; } = new();

    /// <summary>Requests waiting or being searched.</summary>
    public int PendingCount => _queue.Count + (_current is null ? 0 : 1);

    protected override void Awake() => active = this;

    protected override void OnDestroy()
    {
        Quit();
        if (ReferenceEquals(active, this)) active = null;
    }

    internal void Enqueue(ABPath path) => _queue.Enqueue(path);

    /// <summary>Cancels every pending request; nothing is delivered for them.</summary>
    public void Quit()
    {
        foreach (var p in _queue) p.Cancelled = true;
        _queue.Clear();
        if (_current is not null) _current.Cancelled = true;
        _current = null;
        _search.Abort();
    }

    /// <summary>Replaces all graphs with the archive's; false (logged, no graphs left) on bytes that are not an archive of grids.</summary>
    public bool LoadFromBytes(byte[] bytes)
    {
        // A search under way belongs to the old graphs: start it again on the new ones.
        if (_current is not null)
        {
            var again = new Queue<ABPath>();
            again.Enqueue(_current);
            foreach (var p in _queue) again.Enqueue(p);
            _queue.Clear();
            foreach (var p in again) _queue.Enqueue(p);
            _current = null;
            _search.Abort();
        }
        return data.LoadFromBytes(bytes);
    }

    protected override void Update() => ProcessPaths(maxFrameTime);

    /// <summary>Searches queued requests for up to <paramref name="budgetMs"/> ms, delivering each finished one.</summary>
    public void ProcessPaths(float budgetMs)
    {
        if (_current is null && _queue.Count == 0) return;
        _clock.Restart();
        long deadline = (long)(budgetMs / 1000.0 * Stopwatch.Frequency);
        while (true)
        {
            if (_current is null)
            {
                if (!TryBegin()) return;
                if (_current is null) continue;
            }
            _search.Step(_clock, deadline);
            if (_search.Running) return;
            var done = _current!;
            _current = null;
            Finish(done);
            if (_clock.ElapsedTicks >= deadline) return;
        }
    }

    // Takes the next live request: answers at once the ones that need no search, starts the search of the first that does.
    private bool TryBegin()
    {
        while (_queue.Count > 0)
        {
            var p = _queue.Dequeue();
            if (p.Cancelled) continue;
            var graph = data.gridGraph;
            if (graph is null)
            {
                Fail(p, "no graph");
                continue;
            }
            var (sx, sz) = graph.CellOf(p.startPoint);
            int start = NearestEnterable(graph, sx, sz, p.enabledTags, 0);
            if (start < 0)
            {
                Fail(p, "no node to start from");
                continue;
            }
            var (ex, ez) = graph.CellOf(p.endPoint);
            int end = NearestEnterable(graph, ex, ez, p.enabledTags, graph.nodes[start].Area);
            if (end < 0 || graph.nodes[end].Area != graph.nodes[start].Area)
            {
                Fail(p, "the goal cannot be reached");
                continue;
            }
            _current = p;
            _currentStart = start;
            _currentEnd = end;
            _search.Begin(graph, start, end, p.enabledTags);
            return true;
        }
        return false;
    }

    private void Finish(ABPath p)
    {
        var graph = data.gridGraph;
        if (_search.Found < 0 || graph is null)
        {
            Fail(p, "the goal cannot be reached");
            return;
        }
        int count = 0;
        for (int n = _search.Found; n >= 0; n = _search.Parents[n]) count++;
        var cells = new int[count];
        for (int n = _search.Found, i = count - 1; n >= 0; n = _search.Parents[n], i--) cells[i] = n;
        var points = p.vectorPath;
        points.Clear();
        points.Capacity = Math.Max(points.Capacity, count + 1);
        points.Add(graph.Flatten(p.startPoint));
        for (int i = 1; i < cells.Length - 1; i++) points.Add(NodeCenter(graph, cells[i]));
        var (ex, ez) = graph.CellOf(p.endPoint);
        bool endEnterable = graph.GetNode(ex, ez) is { } endNode && endNode.CanEnter(p.enabledTags) && endNode.NodeInGridIndex == _currentEnd;
        points.Add(endEnterable ? graph.Flatten(p.endPoint) : NodeCenter(graph, _currentEnd));
        Deliver(p);
    }

    private static Vector3 NodeCenter(GridGraph graph, int index) => graph.Flatten(graph.nodes[index].position.ToWorld());

    private static void Fail(ABPath p, string why)
    {
        p.error = true;
        p.errorLog = why;
        Deliver(p);
    }

    private static void Deliver(ABPath p)
    {
        p.IsDone = true;
        if (p.Cancelled) return;
        if (p.Owner is { } seeker && seeker) seeker.Deliver(p);
    }

    /// <summary>
    /// The node of cell (x, z) when it can be entered, else the nearest one that can within
    /// <see cref="EndPointSearchRadius"/> cells, preferring nodes of <paramref name="area"/> when it is not 0; −1 when none.
    /// </summary>
    internal static int NearestEnterable(GridGraph graph, int x, int z, int mask, uint area)
    {
        if (graph.GetNode(x, z) is { } own && own.CanEnter(mask) && (area == 0 || own.Area == area)) return own.NodeInGridIndex;
        int best = -1, fallback = -1;
        float bestDist = float.MaxValue, fallbackDist = float.MaxValue;
        for (int r = 1; r <= EndPointSearchRadius; r++)
        {
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    if (graph.GetNode(x + dx, z + dz) is not { } n || !n.CanEnter(mask)) continue;
                    float d = dx * dx + dz * dz;
                    if (area == 0 || n.Area == area)
                    {
                        if (d < bestDist) { bestDist = d; best = n.NodeInGridIndex; }
                    }
                    else if (d < fallbackDist) { fallbackDist = d; fallback = n.NodeInGridIndex; }
                }
            // Rings beyond r hold nothing nearer than the ring's own corner distance; stop once a hit is found.
            if (best >= 0) return best;
        }
        if (fallback >= 0) return fallback;
        return graph.GetNode(x, z) is { } cell && cell.CanEnter(mask) ? cell.NodeInGridIndex : -1;
    }
}

/// <summary>The path finder's graphs. Main thread.</summary>
public sealed class AstarData
{
    public GridGraph[] graphs { get; private set; } = Array.Empty<GridGraph>();

    /// <summary>The first graph when it is a grid, else null.</summary>
    public GridGraph? gridGraph => graphs.Length > 0 ? graphs[0] : null;

    /// <summary>Replaces all graphs; on bytes that are not an archive of grids, logs and leaves no graphs.</summary>
    public bool LoadFromBytes(byte[] bytes)
    {
        try
        {
            graphs = GraphArchive.Read(bytes ?? Array.Empty<byte>());
            return true;
        }
        catch (InvalidDataException e)
        {
            graphs = Array.Empty<GridGraph>();
            Morva.Engine.Debug.LogError("path finder: the graph archive cannot be read: " + e.Message);
            return false;
        }
    }

    /// <summary>The graphs as a navigation archive.</summary>
    public byte[] ToBytes() => GraphArchive.Write(graphs);

    /// <summary>Installs graphs built in code (the authoring tools and tests).</summary>
    public void SetGraphs(params GridGraph[] value) => graphs = value ?? Array.Empty<GridGraph>();
}
