using Morva.Engine;
using Morva.Libraries.PathFinding;

namespace Morva.Host.World;

/// <summary>What the two map editors share: the cell under a point and the path finder's graph display. Main thread.</summary>
public static class GridMapCells
{
    /// <summary>
    /// The cell of a world position in the tool's local space, trunc(local / nodeSize) toward zero; true when it
    /// lies in the grid. The cell is clamped into the grid in every case.
    /// </summary>
    public static bool GetTileIndexByWorldPos(Transform tool, float nodeSize, int width, int height, Vector3 position, out int x, out int y)
    {
        ArgumentNullException.ThrowIfNull(tool);
        var local = tool.InverseTransformPoint(position);
        x = (int)(local.x / nodeSize);
        y = (int)(local.y / nodeSize);
        bool inside = x >= 0 && x < width && y >= 0 && y < height;
        x = Math.Clamp(x, 0, Math.Max(0, width - 1));
        y = Math.Clamp(y, 0, Math.Max(0, height - 1));
        return inside;
    }

    /// <summary>Shows or hides the path finder's graph display.</summary>
    public static void ShowGraphs(bool show)
    {
        if (AstarPath.active is { } finder && finder) finder.showNavGraphs = show;
    }

    /// <summary>The rectangle between two corners, in either order, cut to the grid; empty (x0 > x1) when outside.</summary>
    public static (int X0, int Y0, int X1, int Y1) ClampRect(int x0, int y0, int x1, int y1, int width, int height)
    {
        if (x0 > x1) (x0, x1) = (x1, x0);
        if (y0 > y1) (y0, y1) = (y1, y0);
        return (Math.Max(x0, 0), Math.Max(y0, 0), Math.Min(x1, width - 1), Math.Min(y1, height - 1));
    }
}
