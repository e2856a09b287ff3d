using Morva.Engine;
using Morva.Host.Core;
using Morva.Libraries.PathFinding;

namespace Morva.Host.World;

// Grid queries, transfer areas and the walkers' path cache.
public sealed partial class Map2D
{
    /// <summary>Cached walker paths by path key.</summary>
    public readonly Dictionary<double, List<Vector3>> cachePathDict = new();
    /// <summary>How often a search for a path key completed.</summary>
    public readonly Dictionary<double, int> seekRecordDict = new();
    /// <summary>The cached keys <see cref="ClearCachePath"/> removes.</summary>
    public readonly List<double> clearPathRecord = new();

    // The path finder's first graph holds the last loaded map's grid; the node-count check guards the rest.
    private static GridNode[]? Nodes => AstarPathManager.ActivePath?.data.gridGraph?.nodes;

    public Vector2 World2GridPos(Vector2 pos) =>
        graphSize > 0f ? new Vector2((int)(pos.x / graphSize), (int)(pos.y / graphSize)) : Vector2.zero;

    private bool Cell(float fx, float fy, out int x, out int y)
    {
        x = y = 0;
        if (!(graphSize > 0f)) return false;
        x = (int)(fx / graphSize);
        y = (int)(fy / graphSize);
        return true;
    }

    public bool IsInMapArea(float fx, float fy) => Cell(fx, fy, out int x, out int y) && x >= 0 && y >= 0 && x < xGrid && y < yGrid;

    public bool IsWalkable(float fx, float fy) => Cell(fx, fy, out int x, out int y) && IsWalkable(x, y);

    /// <summary>Whether cell (x, y) is walkable ground; false outside the grid or beyond the graph's nodes.</summary>
    public bool IsWalkable(int x, int y) => Node(x, y) is { Walkable: true, Tag: 0 };

    public bool IsTransparent(float fx, float fy) => Cell(fx, fy, out int x, out int y) && IsTransparent(x, y);

    private bool IsTransparent(int x, int y) => Node(x, y) is { Transparent: true };

    private GridNode? Node(int x, int y)
    {
        if (x < 0 || y < 0 || x >= xGrid || y >= yGrid) return null;
        var nodes = Nodes;
        long index = x + (long)y * xGrid;
        return nodes is not null && index < nodes.Length ? nodes[index] : null;
    }

    /// <summary>The nearest walkable point on a square spiral of whole world units around the point, or (−1, −1) after 255 moves.</summary>
    public Vector2 GetNearWalkablePos(float posx, float posy)
    {
        if (IsWalkable(posx, posy)) return new Vector2(posx, posy);
        int j = 0, k = 0, d = 1;
        for (int move = 0; move < 255; move++)
        {
            switch (d)
            {
                case 1: j++; break;
                case 2: k--; break;
                case 3: j--; break;
                default: k++; break;
            }
            if (IsTurnPos(j, k)) d = d % 4 + 1;
            if (IsWalkable(posx + j, posy + k)) return new Vector2(posx + j, posy + k);
        }
        return new Vector2(-1f, -1f);
    }

    private static bool IsTurnPos(int j, int k) => j >= 1 ? k == -j || k == j - 1 : k == -j || k == j;

    /// <summary>Whether a walker may go straight between the points: the cells along the line, the end cell included, are walkable.</summary>
    public bool IsLinePath(Vector3 startPos, Vector3 endPos)
    {
        var a = World2GridPos(new Vector2(startPos.x, startPos.y));
        var b = World2GridPos(new Vector2(endPos.x, endPos.y));
        int n = Math.Max((int)Vector2.Distance(a, b), 1);
        for (int i = 1; i <= n; i++)
        {
            var p = a + (b - a) * ((float)i / n);
            if (!IsWalkable((int)p.x, (int)p.y)) return false;
        }
        return true;
    }

    /// <summary>The idx of the first transfer area containing the point (borders included); 0 when none.</summary>
    public int GetPos2Transfer(Vector2 pos)
    {
        if (mapConfig is null) return 0;
        foreach (var t in mapConfig.transferList)
            if (pos.x >= t.pos.x - t.size.x / 2f && pos.x <= t.pos.x + t.size.x / 2f &&
                pos.y >= t.pos.y - t.size.y / 2f && pos.y <= t.pos.y + t.size.y / 2f)
                return t.idx;
        return 0;
    }

    public List<GridMapTransferData>? GetTransferList() => mapConfig?.transferList;

    /// <summary>The transfer areas as {min x, max x, min y, max y}; none without a configuration.</summary>
    public List<float[]> GetTransferBounds() =>
        mapConfig is null ? new() : mapConfig.transferList.Select(t => new[]
        {
            t.pos.x - t.size.x / 2f, t.pos.x + t.size.x / 2f, t.pos.y - t.size.y / 2f, t.pos.y + t.size.y / 2f,
        }).ToList();

    private const int KeyBits = 13;
    private const int KeyOffset = 1 << (KeyBits - 1);

    /// <summary>
    /// The path key of a position record [target x, target y, start x, start y]: the four values packed in
    /// 13 bits each (−4096 to 4095 world units), exact as a double, so different records never share a key;
    /// −1 (never cached) for a record outside that range. Null or short records are refused and logged.
    /// </summary>
    public double GetPathKey(int[]? posArray)
    {
        if (!ValidRecord(posArray, nameof(GetPathKey))) return -1;
        long key = 0;
        for (int i = 0; i < 4; i++)
        {
            int v = posArray![i] + KeyOffset;
            if (v < 0 || v >= 1 << KeyBits) return -1;
            key = (key << KeyBits) | (uint)v;
        }
        return key;
    }

    public List<Vector3>? GetCachePath(int[]? posArray)
    {
        double key = GetPathKey(posArray);
        return key >= 0 && cachePathDict.TryGetValue(key, out var path) ? path : null;
    }

    /// <summary>Counts a completed search for the record; the second completion caches the path.</summary>
    public void AddSeekRecord(int[]? posArray, List<Vector3>? path)
    {
        double key = GetPathKey(posArray);
        if (key < 0 || path is null) return;
        int count = seekRecordDict.TryGetValue(key, out int c) ? Math.Max(c + 1, 3) : 1;
        seekRecordDict[key] = count;
        if (count >= 3) AddCachePath(key, path);
    }

    public void AddCachePath(double key, List<Vector3>? path)
    {
        if (path is null || cachePathDict.ContainsKey(key)) return;
        cachePathDict[key] = new List<Vector3>(path);
        if (mapId != KeptPathMap) clearPathRecord.Add(key);
    }

    public void ClearCachePath()
    {
        seekRecordDict.Clear();
        foreach (var key in clearPathRecord)
        {
            if (key <= 0 || !cachePathDict.TryGetValue(key, out var path)) continue;
            path.Clear();
            cachePathDict.Remove(key);
        }
        clearPathRecord.Clear();
    }

    private static bool ValidRecord(int[]? posArray, string caller)
    {
        if (posArray is { Length: >= 4 }) return true;
        GameDebug.LogError($"Map2D.{caller}: a position record needs 4 numbers, got {posArray?.Length ?? 0}");
        return false;
    }
}
