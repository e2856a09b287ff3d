using Morva.Engine;

namespace Morva.Libraries.PathFinding;

/// <summary>The plane a grid lies in: 2D maps use x-y (z = 0), 3D maps x-z (y is the height).</summary>
public enum GridPlane { XY, XZ }

/// <summary>
/// A rectangular grid of <see cref="width"/> × <see cref="depth"/> square cells of <see cref="nodeSize"/>
/// world units around <see cref="center"/>; node (x, z) is <c>nodes[x + z × width]</c>. Main thread.
/// </summary>
public sealed class GridGraph
{
    /// <summary>Neighbour order of the link bits 0-7: down, right, up, left, then the diagonals right-down, right-up, left-up, left-down.</summary>
    public static readonly int[] NeighbourX = { 0, 1, 0, -1, 1, 1, -1, -1 };
    public static readonly int[] NeighbourZ = { -1, 0, 1, 0, -1, 1, 1, -1 };

    public GridGraph(int width, int depth, float nodeSize, Vector3 center, GridPlane plane)
    {
        if (width <= 0) throw new ArgumentException("a grid needs at least one column", nameof(width));
        if (depth <= 0) throw new ArgumentException("a grid needs at least one row", nameof(depth));
        if ((long)width * depth > 1 << 26) throw new ArgumentException("a grid of more than 2^26 cells", nameof(width));
        this.width = width;
        this.depth = depth;
        this.nodeSize = nodeSize;
        this.center = center;
        this.plane = plane;
        nodes = new GridNode[width * depth];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = new GridNode(i);
    }

    /// <summary>A 2D map's grid: x-y plane, its corner at the world origin; every cell walkable ground.</summary>
    public static GridGraph CreateXY(int width, int depth, float nodeSize)
    {
        var g = new GridGraph(width, depth, nodeSize, new Vector3(width * nodeSize / 2f, depth * nodeSize / 2f, 0f), GridPlane.XY);
        g.ResetNodes();
        return g;
    }

    /// <summary>A 3D map's grid in the x-z plane around <paramref name="center"/>; every cell walkable ground at height 0.</summary>
    public static GridGraph CreateXZ(int width, int depth, float nodeSize, Vector3 center)
    {
        var g = new GridGraph(width, depth, nodeSize, center, GridPlane.XZ);
        g.ResetNodes();
        return g;
    }

    public int width { get; }
    public int depth { get; }
    public float nodeSize { get; }
    public Vector3 center { get; }
    public GridPlane plane { get; }
    public GridNode[] nodes { get; }

    public int CountNodes() => nodes.Length;

    /// <summary>Every node walkable, tag 0, not transparent, at its cell centre at height 0; then links and areas.</summary>
    public void ResetNodes()
    {
        foreach (var n in nodes)
        {
            int x = n.NodeInGridIndex % width, z = n.NodeInGridIndex / width;
            n.Flags = 1u;
            n.position = Int3.FromWorld(CellCenter(x, z, 0f));
        }
        RecalculateLinksAndAreas();
    }

    /// <summary>The world corner of cell (0, 0) in the grid's two axes.</summary>
    private (float A, float B) Corner => plane == GridPlane.XY
        ? (center.x - width * nodeSize / 2f, center.y - depth * nodeSize / 2f)
        : (center.x - width * nodeSize / 2f, center.z - depth * nodeSize / 2f);

    /// <summary>The world centre of cell (x, z) at the given height (the third axis).</summary>
    public Vector3 CellCenter(int x, int z, float height)
    {
        var (a, b) = Corner;
        float u = a + (x + 0.5f) * nodeSize, v = b + (z + 0.5f) * nodeSize;
        return plane == GridPlane.XY ? new Vector3(u, v, height) : new Vector3(u, height + center.y, v);
    }

    /// <summary>The cell under a world point, unclamped (it may lie outside the grid); floor on both axes.</summary>
    public (int X, int Z) CellOf(Vector3 world)
    {
        var (a, b) = Corner;
        float u = world.x, v = plane == GridPlane.XY ? world.y : world.z;
        if (nodeSize <= 0f) return (-1, -1);
        return ((int)MathF.Floor((u - a) / nodeSize), (int)MathF.Floor((v - b) / nodeSize));
    }

    public bool Contains(int x, int z) => x >= 0 && z >= 0 && x < width && z < depth;

    public GridNode? GetNode(int x, int z) => Contains(x, z) ? nodes[x + z * width] : null;

    /// <summary>A point projected onto the grid's plane (z = 0 on x-y grids).</summary>
    public Vector3 Flatten(Vector3 p) => plane == GridPlane.XY ? new Vector3(p.x, p.y, 0f) : p;

    /// <summary>Recomputes the eight links from walkability (no corner cutting) and the areas by flood fill.</summary>
    public void RecalculateLinksAndAreas()
    {
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                var n = nodes[x + z * width];
                ushort links = 0;
                if (n.Walkable)
                {
                    for (int d = 0; d < 4; d++)
                        if (GetNode(x + NeighbourX[d], z + NeighbourZ[d]) is { Walkable: true }) links |= (ushort)(1 << d);
                    for (int d = 4; d < 8; d++)
                    {
                        // A diagonal needs both orthogonal neighbours it passes between.
                        int a = d - 4, b = (d - 3) % 4;
                        if ((links & (1 << a)) != 0 && (links & (1 << b)) != 0 &&
                            GetNode(x + NeighbourX[d], z + NeighbourZ[d]) is { Walkable: true })
                            links |= (ushort)(1 << d);
                    }
                }
                n.GridFlags = (ushort)((n.GridFlags & 0xFF00) | links);
            }
        FloodFillAreas();
    }

    /// <summary>Numbers the regions connected by links from 1; unwalkable nodes get area 0.</summary>
    public void FloodFillAreas()
    {
        foreach (var n in nodes) n.Area = 0;
        var stack = new Stack<int>();
        uint area = 0;
        for (int i = 0; i < nodes.Length; i++)
        {
            if (!nodes[i].Walkable || nodes[i].Area != 0) continue;
            area = area >= 0x1FFFF ? 1 : area + 1;
            nodes[i].Area = area;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int cx = c % width, cz = c / width;
                var node = nodes[c];
                for (int d = 0; d < 8; d++)
                {
                    if (!node.HasLink(d)) continue;
                    int nx = cx + NeighbourX[d], nz = cz + NeighbourZ[d];
                    if (!Contains(nx, nz)) continue;
                    var m = nodes[nx + nz * width];
                    if (m.Area != 0 || !m.Walkable) continue;
                    m.Area = area;
                    stack.Push(nx + nz * width);
                }
            }
        }
    }
}
