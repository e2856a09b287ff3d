using Morva.Engine;
using Morva.Render;
using Morva.Widgets;

namespace Morva.ContentBuilder;

/// <summary>
/// Small helpers that lay out the packaged screens in code with the real widgets, so a template is
/// exactly what the host's reader builds back. Labels carry no font: the screens give them the default
/// one when they open. Main thread of the builder's engine.
/// </summary>
internal static class TemplateKit
{
    public const string WhitePath = "Built-inAssets/white";
    public const int UILayer = 5;

    /// <summary>The one-pixel white texture every flat widget shows; written as a reference to the packaged resource.</summary>
    public static readonly Texture2D White = new(1, 1) { name = WhitePath };

    public static GameObject Node(GameObject? parent, string name, float x = 0f, float y = 0f)
    {
        var go = new GameObject(name) { layer = UILayer };
        if (parent != null) go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0f);
        return go;
    }

    public static UITexture Quad(GameObject parent, string name, int width, int height, Color color, int depth, float x = 0f, float y = 0f)
    {
        var t = Node(parent, name, x, y).AddComponent<UITexture>();
        t.mainTexture = White;
        t.width = width;
        t.height = height;
        t.color = color;
        t.depth = depth;
        return t;
    }

    /// <summary>A texture widget the screen fills at run time.</summary>
    public static UITexture Picture(GameObject parent, string name, int width, int height, int depth, float x = 0f, float y = 0f)
    {
        var t = Node(parent, name, x, y).AddComponent<UITexture>();
        t.width = width;
        t.height = height;
        t.depth = depth;
        return t;
    }

    public static UILabel Text(GameObject parent, string name, string text, int size, Color color, int depth,
        float x = 0f, float y = 0f, UIWidget.Pivot pivot = UIWidget.Pivot.Center, int width = 0)
    {
        var l = Node(parent, name, x, y).AddComponent<UILabel>();
        l.fontSize = size;
        l.pivot = pivot;
        if (width > 0)
        {
            l.overflowMethod = UILabel.Overflow.ResizeHeight;
            l.width = width;
        }
        else
        {
            l.overflowMethod = UILabel.Overflow.ResizeFreely;
        }
        l.color = color;
        l.depth = depth;
        l.text = text;
        return l;
    }

    /// <summary>A flat button with a collider and a centred caption child "Label".</summary>
    public static UIButton Button(GameObject parent, string name, string caption, int width, int height, Color color, int depth, float x = 0f, float y = 0f)
    {
        var face = Quad(parent, name, width, height, color, depth, x, y);
        var button = face.gameObject.AddComponent<UIButton>();
        UITools.AddWidgetCollider(face.gameObject);
        Text(face.gameObject, "Label", caption, Math.Min(26, height / 2), Color.white, depth + 1);
        return button;
    }

    public static UIPanel Panel(GameObject go, int depth)
    {
        var panel = go.AddComponent<UIPanel>();
        panel.depth = depth;
        return panel;
    }

    public static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);
}
