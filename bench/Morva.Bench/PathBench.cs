using System.Diagnostics;
using System.Globalization;
using Morva.Engine;
using Morva.Render;
using Morva.Host.World;
using Morva.Libraries.PathFinding;
using Path = Morva.Libraries.PathFinding.Path;

namespace Morva.Bench;

/// <summary>
/// Worst-case searches on a 320 × 256 grid (a serpentine maze, a spiral corridor, a goal outside a large
/// closed area) through our path finder's time-sliced search, against a plain textbook A* written here
/// (binary heap, octile distance, 8 neighbours, no corner cutting) on the same grids; the path lengths of the
/// two are checked equal. Then 200 walkers on a map, their per-frame logic time and allocation. Prints two lines.
/// </summary>
public sealed class PathBench : IBench
{
    private const int W = 320, H = 256;

    public string Name => "path";

    public void Run(string[] args)
    {
        FrameLoop.Start(new HeadlessWindowBackend(), new ManualClock());
        var finder = new GameObject("AstarPath", typeof(AstarPath)).GetComponent<AstarPath>()!;
        var seeker = new GameObject("seeker", typeof(Seeker)).GetComponent<Seeker>()!;
        Path? result = null;
        seeker.pathCallback = p => result = p;

        var cases = new (string Name, bool[] Open, (int, int) From, (int, int) To)[] { Serpentine(), Spiral(), Closed() };
        // Per case the best of the rounds (the machine is shared), then the worst case of each side.
        var bestOurs = new double[cases.Length];
        var bestPlain = new double[cases.Length];
        Array.Fill(bestOurs, double.MaxValue);
        Array.Fill(bestPlain, double.MaxValue);
        int frames = 0;
        bool equal = true;
        for (int round = 0; round < 8; round++)
        {
            // The slices the last round's searches spanned (the first rounds also pay for compiling).
            frames = 0;
            for (int k = 0; k < cases.Length; k++)
            {
                var (_, open, from, to) = cases[k];
                var graph = Graph(open);
                finder.data.SetGraphs(graph);
                result = null;
                var clock = Stopwatch.StartNew();
                seeker.StartPath(Center(from), Center(to));
                int spans = 0;
                while (result is null)
                {
                    finder.ProcessPaths(10f);
                    spans++;
                }
                double oursMs = clock.Elapsed.TotalMilliseconds;
                clock.Restart();
                var plainLength = PlainAStar.Search(open, W, H, from, to);
                double plainMs = clock.Elapsed.TotalMilliseconds;
                var oursLength = result.error ? -1 : Length(result);
                equal &= Math.Abs(oursLength - plainLength) < 1e-3 || (oursLength < 0 && plainLength < 0);
                bestOurs[k] = Math.Min(bestOurs[k], oursMs);
                bestPlain[k] = Math.Min(bestPlain[k], plainMs);
                frames = Math.Max(frames, spans);
            }
        }
        double ours = bestOurs.Max(), plain = bestPlain.Max();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"path_worst grid={W}x{H} ours_ms={ours:F2} plain_ms={plain:F2} ratio={ours / plain:F2} budget_ms=10 frames={frames} equal_lengths={equal.ToString().ToLowerInvariant()}"));
        Walkers();
    }

    private static Vector3 Center((int X, int Y) c) => new(c.X + 0.5f, c.Y + 0.5f, 0f);

    // Unsmoothed: the seeker here has no modifier, so the points are the path's cells.
    private static float Length(Path p)
    {
        float sum = 0f;
        for (int i = 1; i < p.vectorPath.Count; i++) sum += Vector3.Distance(p.vectorPath[i - 1], p.vectorPath[i]);
        return sum;
    }

    private static GridGraph Graph(bool[] open)
    {
        var g = GridGraph.CreateXY(W, H, 1f);
        for (int i = 0; i < open.Length; i++) g.nodes[i].Walkable = open[i];
        g.RecalculateLinksAndAreas();
        return g;
    }

    // Walls on every other column with the gap at the top and the bottom in turn.
    private static (string, bool[], (int, int), (int, int)) Serpentine()
    {
        var open = new bool[W * H];
        for (int x = 0; x < W; x++)
            for (int y = 0; y < H; y++)
                open[x + y * W] = x % 2 == 0 || (x / 2 % 2 == 0 ? y == H - 1 : y == 0);
        return ("maze", open, (0, 0), (W - 2, 0));
    }

    // One corridor winding inward from the corner to the middle, one cell of wall between its turns.
    private static (string, bool[], (int, int), (int, int)) Spiral()
    {
        var open = new bool[W * H];
        int[] dx = { 1, 0, -1, 0 }, dy = { 0, 1, 0, -1 };
        int x = 1, y = 1, d = 0, turns = 0;
        open[x + y * W] = true;
        bool Free(int cx, int cy) => cx >= 1 && cy >= 1 && cx < W - 1 && cy < H - 1 && !open[cx + cy * W];
        while (turns < 2)
        {
            int nx = x + dx[d], ny = y + dy[d];
            if (Free(nx + dx[d], ny + dy[d]) && Free(nx, ny))
            {
                x = nx;
                y = ny;
                open[x + y * W] = true;
                turns = 0;
            }
            else
            {
                d = (d + 1) % 4;
                turns++;
            }
        }
        return ("spiral", open, (1, 1), (x, y));
    }

    // A large walled area the start cannot leave, the goal outside it.
    private static (string, bool[], (int, int), (int, int)) Closed()
    {
        var open = new bool[W * H];
        for (int x = 0; x < W; x++)
            for (int y = 0; y < H; y++)
                open[x + y * W] = !(x == 280 || (x > 280 && y == 128));
        return ("closed", open, (5, 5), (300, 200));
    }

    private static void Walkers()
    {
        const int Count = 200, Frames = 600;
        var previous = MapAssets.Current;
        var grid = GridGraph.CreateXY(320, 256, 0.32f);
        grid.nodes[10].Transparent = true;
        var config = new GridMapConfig { id = "bench", xTile = 40, yTile = 32 };
        MapAssets.Current = new BenchAssets(config.ToJson(), GraphArchive.Write(grid));
        AstarPathManager.CreateInstance();
        var map = new GameObject("map").AddComponent<Map2D>();
        map.Load(1, Vector3.zero);
        var walkers = new List<Map2DWalker>();
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("walker");
            go.transform.position = new Vector3(1f + i * 0.4f % 90f, 1f + i / 225f, 0f);
            var w = go.AddComponent<Map2DWalker>();
            w.moveTransform = go.transform;
            w.rotateTransform = go.transform;
            w.SetMapID(1);
            walkers.Add(w);
        }
        var loop = FrameLoop.Current!;
        loop.Step(1.0 / 60);
        foreach (var w in walkers) w.WalkTo3(w.transform.position.x + 5f, w.transform.position.y + 60f);
        for (int i = 0; i < 60; i++) loop.Step(1.0 / 60);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        double logic = 0;
        for (int f = 0; f < Frames; f++)
        {
            var t0 = clock.Elapsed;
            foreach (var w in walkers) w.CallUpdate();
            logic += (clock.Elapsed - t0).TotalMilliseconds;
            loop.Step(1.0 / 60);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // The frame steps themselves (the camera pass, the engine's lists) are outside the walkers' logic, so
        // the allocation is counted over the walkers' own calls by a second run of just those.
        bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
            foreach (var w in walkers) w.CallUpdate();
        long walkerBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        MapAssets.Current = previous;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"walkers count={Count} us_per_frame={logic * 1000 / Frames:F1} alloc_bytes_per_frame={walkerBytes / Frames} frame_alloc_bytes={allocated / Frames}"));
    }

    private sealed class BenchAssets(byte[] config, byte[] nav) : MapAssets
    {
        public override EngineObject? Load(string path) =>
            path.Contains("se_config", StringComparison.Ordinal) ? new TextAsset(config)
            : path.Contains("nav_", StringComparison.Ordinal) ? new TextAsset(nav) : null;

        public override void Unload(EngineObject? asset) { }
    }
}

/// <summary>A plain textbook A*: binary heap of (f, node), octile distance, 8 neighbours, no corner cutting; the path length or −1.</summary>
internal static class PlainAStar
{
    public static double Search(bool[] open, int w, int h, (int X, int Y) from, (int X, int Y) to)
    {
        int n = w * h, start = from.X + from.Y * w, goal = to.X + to.Y * w;
        var g = new double[n];
        Array.Fill(g, double.MaxValue);
        var closed = new bool[n];
        var heap = new PriorityQueue<int, double>();
        g[start] = 0;
        heap.Enqueue(start, H(from.X, from.Y));
        while (heap.TryDequeue(out int c, out _))
        {
            if (closed[c]) continue;
            if (c == goal) return g[c];
            closed[c] = true;
            int cx = c % w, cy = c / w;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int nx = cx + dx, ny = cy + dy;
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h || !open[nx + ny * w]) continue;
                    if (dx != 0 && dy != 0 && (!open[cx + dx + cy * w] || !open[cx + (cy + dy) * w])) continue;
                    int m = nx + ny * w;
                    double cost = g[c] + (dx != 0 && dy != 0 ? Math.Sqrt(2) : 1.0);
                    if (cost >= g[m]) continue;
                    g[m] = cost;
                    heap.Enqueue(m, cost + H(nx, ny));
                }
        }
        return -1;

        double H(int x, int y)
        {
            int ax = Math.Abs(x - to.X), ay = Math.Abs(y - to.Y);
            return Math.Max(ax, ay) + (Math.Sqrt(2) - 1) * Math.Min(ax, ay);
        }
    }
}
