using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>Grids of a fixed set of cell objects shown for the first <c>dataLength</c> items.</summary>
public static class UIWidgetContainerExtension
{
    /// <summary>Shows and updates the first <paramref name="dataLength"/> children, hides the rest, then repositions.</summary>
    public static void UpdateCellsWithFixGO(this UIGrid? grid, int dataLength, Action<GameObject, int>? updateCell)
    {
        if (grid is null || !grid) return;
        var t = grid.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (i < dataLength)
            {
                child.SetActive(true);
                updateCell?.Invoke(child, i);
            }
            else
            {
                child.SetActive(false);
            }
        }
        grid.Reposition();
    }
}
