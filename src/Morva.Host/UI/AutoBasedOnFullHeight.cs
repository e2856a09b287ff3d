using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>Before the object's first frame, its widget becomes as high as the screen in UI units, plus 10. Main thread.</summary>
public sealed class AutoBasedOnFullHeight : Behaviour
{
    protected override void Start() => UpdateOne();

    public void UpdateOne()
    {
        var w = GetComponent<UIWidget>();
        if (w is null) return;
        w.height = (int)(UIRoot.GetPixelSizeAdjustment(gameObject) * Screen.height + 10);
    }
}
