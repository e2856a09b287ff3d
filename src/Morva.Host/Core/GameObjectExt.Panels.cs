using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.Core;

public static partial class GameObjectExt
{
    /// <summary>
    /// The depth of the nearest panel on a strict ancestor, else 0. The climb stops at an object named
    /// "UICamera" (its own parent's panel still counts); the object's own panel never does.
    /// </summary>
    public static int ParentPanelDepth(GameObject? obj)
    {
        while (obj != null && obj.name != "UICamera" && obj.transform.parent is { } parent)
        {
            GameUtil.LogFish("GetUIParentPanelDepth  " + obj.name);
            if (parent.gameObject.GetComponent<UIPanel>() is { } panel) return panel.depth;
            obj = parent.gameObject;
        }
        return 0;
    }

    /// <summary>Shifts every panel of the object and below it (inactive ones too) so that the lowest gets <paramref name="depth"/>; their distances stay.</summary>
    public static void ResetPanelsDepth(GameObject? obj, int depth)
    {
        if (obj == null) return;
        var panels = obj.GetComponentsInChildren<UIPanel>(true);
        if (panels.Length == 0) return;
        int offset = int.MaxValue;
        foreach (var p in panels) offset = Math.Min(offset, p.depth);
        foreach (var p in panels) p.depth = p.depth + depth - offset;
    }

    /// <summary>Places the object's panels one above the nearest panel above <paramref name="parent"/>.</summary>
    public static void ResetPanelsDepth(GameObject? obj, GameObject? parent)
    {
        if (obj == null || parent == null) return;
        ResetPanelsDepth(obj, ParentPanelDepth(parent) + 1);
    }
}
