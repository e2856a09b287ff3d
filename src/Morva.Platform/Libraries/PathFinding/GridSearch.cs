/*
 * Finds a route between two node indices of a grid graph in slices of time. Begin snapshots the
 * links and enterability of the whole graph, then queues the start; repeated Step calls pop the
 * node with the lowest estimate and relax its neighbours until Running turns false. Found then
 * holds the goal or −1, and Parents, followed back from Found until −1, gives the route in
 * reverse. The per-node arrays are shared by successive searches, so the route must be read before
 * the next Begin.
 */
using System.Diagnostics;
using Morva.Engine;

namespace Morva.Libraries.PathFinding;

/// <summary>
/// Incremental A* over one grid graph: node state lives in arrays stamped with a search generation, the
/// open list is a binary heap with decrease-key, and <see cref="Step"/> runs until a deadline and resumes
/// where it stopped. One search at a time. Main thread.
/// </summary>
internal sealed class GridSearch
{
    private const float Sqrt2 = 1.41421356f;
    /// <summary>
    /// Directions 0-3 are the straight steps and 4-7 the diagonal ones; Step prices a move by d
    /// &lt; 4, so the order must match the link bits and keep that split.
    /// </summary>
    private static ReadOnlySpan<int> NX => [0, 1, 0, -1, 1, 1, -1, -1];
    private static ReadOnlySpan<int> NZ => [-1, 0, 1, 0, -1, 1, 1, -1];

    private GridGraph? _graph;
    private float[] _g = Array.Empty<float>();
    private float[] _f = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    /// <summary>
    /// A node's cost, estimate, parent and heap position mean something only while its stamp equals
    /// the current generation, which spares clearing them between searches.
    /// </summary>
    private uint[] _stamp = Array.Empty<uint>();
    /// <summary>
    /// Index of the node in the heap, or −1 once it has been popped and thereby closed.
    /// </summary>
    private int[] _heapPos = Array.Empty<int>();
    private int[] _heap = Array.Empty<int>();
    // The nodes' links, zeroed where the search's mask cannot enter the node: one read per neighbour.
    private ushort[] _links = Array.Empty<ushort>();
    /// <summary>
    /// Tested on neighbours only, so the start node is queued even if the mask could not enter it.
    /// </summary>
    private bool[] _enter = Array.Empty<bool>();
    private int _heapCount;
    private uint _generation;

    private int _goal, _goalX, _goalZ;
    private float _straight, _diagonal;

    /// <summary>The node reached at the goal, or −1 while running or after a failure.</summary>
    public int Found { get; private set; } = -1;

    public bool Running { get; private set; }

    public int[] Parents => _parent;

    /// <summary>
    /// Discards a search still running. Later changes to the nodes do not reach this one, since
    /// links and enterability are copied here.
    /// </summary>
    public void Begin(GridGraph graph, int start, int goal, int tagMask)
    {
        int n = graph.nodes.Length;
        _graph = graph;
        if (_g.Length != n)
        {
            _g = new float[n];
            _f = new float[n];
            _parent = new int[n];
            _stamp = new uint[n];
            _heapPos = new int[n];
            _heap = new int[n];
            _links = new ushort[n];
            _enter = new bool[n];
            _generation = 0;
        }
        var nodes = graph.nodes;
        for (int i = 0; i < n; i++)
        {
            var node = nodes[i];
            _links[i] = node.GridFlags;
            _enter[i] = node.CanEnter(tagMask);
        }
        // Stamp 0 means never visited. When the counter wraps to 0, old stamps could match again,
        // so they are cleared and counting restarts at 1.
        if (++_generation == 0)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        // Must be set before Visit, whose estimate reads it. With width 10, goal 37 is x 7, z 3.
        _goal = goal;
        _goalX = goal % graph.width;
        _goalZ = goal / graph.width;
        _straight = graph.nodeSize;
        _diagonal = graph.nodeSize * Sqrt2;
        _heapCount = 0;
        Found = -1;
        Running = true;
        Visit(start, 0f, -1);
    }

    /// <summary>Expands nodes until the goal is closed, the open list runs dry or the deadline passes (checked every 256 expansions).</summary>
    public void Step(Stopwatch clock, long deadlineTicks)
    {
        if (!Running || _graph is null) return;
        var links = _links;
        var enter = _enter;
        int width = _graph.width, depth = _graph.depth;
        int sinceCheck = 0;
        while (_heapCount > 0)
        {
            // Checked before the pop, so returning here loses no node and leaves Running true for
            // the next call. A call past its deadline still expands up to 255 nodes.
            if (++sinceCheck >= 256)
            {
                sinceCheck = 0;
                if (clock.ElapsedTicks >= deadlineTicks) return;
            }
            int current = Pop();
            if (current == _goal)
            {
                Found = current;
                Running = false;
                return;
            }
            int cx = current % width, cz = current / width;
            int own = links[current];
            float gc = _g[current];
            for (int d = 0; d < 8; d++)
            {
                if ((own & (1 << d)) == 0) continue;
                int nx = cx + NX[d], nz = cz + NZ[d];
                // The unsigned cast turns −1 into a huge value, so one comparison covers both
                // edges. Without it, x 10 in a grid of width 10 would become the first cell of the
                // next row.
                if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                int next = nx + nz * width;
                if (!enter[next]) continue;
                float cost = gc + (d < 4 ? _straight : _diagonal);
                if (_stamp[next] == _generation)
                {
                    // Closed nodes are not reopened, and an equal cost keeps the earlier parent.
                    if (_heapPos[next] < 0 || cost >= _g[next]) continue;
                    _g[next] = cost;
                    _parent[next] = current;
                    // The estimate must be stored before Up, which reads it; it has only dropped,
                    // so the node can only rise.
                    _f[next] = cost + Heuristic(nx, nz);
                    Up(_heapPos[next]);
                }
                else
                {
                    Visit(next, cost, current);
                }
            }
        }
        // The open list ran dry: Found stays −1, which together with Running false signals
        // failure.
        Running = false;
    }

    public void Abort()
    {
        Running = false;
        Found = -1;
    }

    /// <summary>
    /// Column and row distance in straight steps: 3 across and 2 up give 5 × nodeSize.
    /// </summary>
    private float Heuristic(int x, int z) => (Math.Abs(x - _goalX) + Math.Abs(z - _goalZ)) * _straight;

    /// <summary>
    /// Runs at most once per node and generation, so a heap of one slot per node cannot overflow.
    /// </summary>
    private void Visit(int node, float g, int parent)
    {
        _stamp[node] = _generation;
        _g[node] = g;
        _parent[node] = parent;
        int w = _graph!.width;
        _f[node] = g + Heuristic(node % w, node / w);
        _heap[_heapCount] = node;
        _heapPos[node] = _heapCount;
        Up(_heapCount++);
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry fills the root and sinks, unless the popped node was
    /// the only one.
    /// </summary>
    private int Pop()
    {
        int top = _heap[0];
        _heapPos[top] = -1;
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapPos[last] = 0;
            Down(0);
        }
        return top;
    }

    /// <summary>
    /// Parents slide down into the gap and the node is written once at the end, with _heapPos
    /// following every move.
    /// </summary>
    private void Up(int i)
    {
        int node = _heap[i];
        float f = _f[node];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pn = _heap[p];
            if (_f[pn] <= f) break;
            _heap[i] = pn;
            _heapPos[pn] = i;
            i = p;
        }
        _heap[i] = node;
        _heapPos[node] = i;
    }

    private void Down(int i)
    {
        int node = _heap[i];
        float f = _f[node];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            // Takes the smaller child, so the one moved up is not above its sibling; the bound
            // check covers a node with only a left child.
            if (c + 1 < _heapCount && _f[_heap[c + 1]] < _f[_heap[c]]) c++;
            int cn = _heap[c];
            if (_f[cn] >= f) break;
            _heap[i] = cn;
            _heapPos[cn] = i;
            i = c;
        }
        _heap[i] = node;
        _heapPos[node] = i;
    }
}
