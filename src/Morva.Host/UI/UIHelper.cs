using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>Panel-depth measures and listener clean-up over a UI subtree. Main thread.</summary>
public static class UIHelper
{
    /// <summary>The highest panel depth on the object and below it, inactive ones included; 0 for a missing object or one without panels.</summary>
    public static int GetMaxDepthWithPanelAndWidget(GameObject? obj)
    {
        if (obj == null) return 0;
        var panels = obj.GetComponentsInChildren<UIPanel>(true);
        if (panels.Length == 0) return 0;
        int max = int.MinValue;
        foreach (var p in panels) max = Math.Max(max, p.depth);
        return max;
    }

    /// <summary>Empties the click lists of every button and the change lists of every toggle and slider below the object.</summary>
    public static void RemoveNGUIEvent(GameObject? obj)
    {
        if (obj == null) return;
        foreach (var b in obj.GetComponentsInChildren<UIButton>(true)) b.onClick.Clear();
        foreach (var t in obj.GetComponentsInChildren<UIToggle>(true)) t.onChange.Clear();
        foreach (var s in obj.GetComponentsInChildren<UISlider>(true)) s.onChange.Clear();
    }
}
