/*
 * Builds the objects from which the dialog and SDK templates are assembled: Root starts a tree
 * with a panel, Node adds a positioned child, and the other helpers put widgets, colliders and
 * click components on such nodes. Textures is the one piece of shared state. UseArt must fill it
 * before any textured helper runs, because Tex looks art up by name. Positions are local to the
 * parent, and depths are passed down so that labels and check marks land above their backgrounds.
 */
using Morva.Engine;
using Morva.Render;
using Morva.Widgets;

namespace Morva.UiTemplates;

/// <summary>Small helpers that put widgets together into template trees.</summary>
internal static class B
{
    public const int UILayer = 5;
    public static readonly Color Gold = new(0.98f, 0.86f, 0.55f, 1f);
    public static readonly Color Text = new(0.95f, 0.94f, 0.9f, 1f);
    public static readonly Color Dim = new(0.75f, 0.75f, 0.72f, 1f);

    private static readonly Dictionary<string, Texture2D> Textures = new();

    /// <summary>
    /// Replaces the whole set rather than merging, so art missing from the new dictionary is gone
    /// afterwards. The entries are copied; later changes to the caller's dictionary have no effect
    /// here.
    /// </summary>
    public static void UseArt(Dictionary<string, Texture2D> textures)
    {
        Textures.Clear();
        foreach (var (k, v) in textures) Textures[k] = v;
    }

    public static GameObject Root(string name, int depth = 0)
    {
        var go = new GameObject(name) { layer = UILayer };
        go.AddComponent<UIPanel>().depth = depth;
        return go;
    }

    public static GameObject Node(GameObject parent, string name, float x = 0, float y = 0)
    {
        var go = new GameObject(name) { layer = UILayer };
        // With false the child keeps its local values instead of its world placement, so x and y
        // count from the parent's origin.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>
    /// Throws KeyNotFoundException when the art name was not handed to UseArt. A null color leaves
    /// the widget's own colour. A border above 0 switches to sliced drawing and should cover the
    /// rounded corner: "frame" has corner 10 and is used with border 14.
    /// </summary>
    public static UITexture Tex(GameObject go, string art, int w, int h, int depth, Color? color = null, int border = 0)
    {
        var t = go.AddComponent<UITexture>();
        t.mainTexture = Textures[art];
        t.width = w;
        t.height = h;
        t.depth = depth;
        if (color is { } c) t.color = c;
        if (border > 0)
        {
            t.SetBorder(new Vector4(border, border, border, border));
            t.type = UISpriteBase.Type.Sliced;
        }
        return t;
    }

    public static GameObject Art(GameObject parent, string name, string art, float x, float y, int w, int h, int depth, int border = 0, Color? color = null)
    {
        var go = Node(parent, name, x, y);
        Tex(go, art, w, h, depth, color, border);
        return go;
    }

    public static UILabel Label(GameObject parent, string name, string text, float x, float y, int w, int h, int depth, int size = 24,
        Color? color = null, UIWidget.Pivot pivot = UIWidget.Pivot.Center)
    {
        var go = Node(parent, name, x, y);
        var l = go.AddComponent<UILabel>();
        l.fontSize = size;
        l.overflowMethod = UILabel.Overflow.ShrinkContent;
        l.pivot = pivot;
        // Node has already placed the object, but changing the pivot can move the transform, so
        // the position is set again. With a Left pivot, x is therefore the label's left edge, not
        // its centre.
        go.transform.localPosition = new Vector3(x, y, 0);
        l.width = w;
        l.height = h;
        l.depth = depth;
        l.color = color ?? Text;
        l.text = text;
        return l;
    }

    public static UISprite Sprite(GameObject parent, string name, float x, float y, int w, int h, int depth)
    {
        var go = Node(parent, name, x, y);
        var s = go.AddComponent<UISprite>();
        s.width = w;
        s.height = h;
        s.depth = depth;
        return s;
    }

    /// <summary>A clickable textured button with its label child.</summary>
    public static GameObject Button(GameObject parent, string name, string labelName, string text, string art, float x, float y,
        int depth, int w = 200, int h = 64, bool withUIButton = true)
    {
        var go = Node(parent, name, x, y);
        Tex(go, art, w, h, depth, null, 10);
        if (withUIButton) go.AddComponent<UIButton>();
        // Comes after Tex, which gives the object the widget and size that the collider is to
        // cover.
        UITools.AddWidgetCollider(go);
        // An empty labelName means no label child at all. Otherwise the label is inset by 12 at
        // the sides and 8 above and below: a 200 by 64 button gets a 176 by 48 label.
        if (labelName.Length > 0) Label(go, labelName, text, 0, 0, w - 24, h - 16, depth + 2, 26, Text);
        return go;
    }

    public static GameObject CloseButton(GameObject parent, string name, float x, float y, int depth, bool trigger = false)
    {
        var go = Node(parent, name, x, y);
        Tex(go, "close", 52, 52, depth);
        // The object gets one click component or the other, not both.
        if (trigger) go.AddComponent<UIEventTrigger>();
        else go.AddComponent<UIButton>();
        UITools.AddWidgetCollider(go);
        return go;
    }

    /// <summary>The framed panel with a title bar every dialog shares.</summary>
    public static GameObject Frame(GameObject parent, string name, int w, int h, int depth = 1)
    {
        var go = Node(parent, name);
        Art(go, "FrameArt", "frame", 0, 0, w, h, depth, 14);
        return go;
    }

    public static GameObject TitleBar(GameObject parent, float y, int depth)
    {
        return Art(parent, "TitleArt", "title", 0, y, 300, 52, depth, 10);
    }

    public static UIToggle Toggle(GameObject parent, string name, float x, float y, int depth, string labelName, string text)
    {
        var go = Node(parent, name, x, y);
        var box = Tex(go, "box", 36, 36, depth);
        UITools.AddWidgetCollider(go);
        var check = Art(go, "Checkmark", "check", 0, 0, 32, 32, depth + 1).GetComponent<UITexture>()!;
        var toggle = go.AddComponent<UIToggle>();
        toggle.activeSprite = check;
        // The mark starts invisible, which matches a toggle that is off.
        check.alpha = 0f;
        Label(go, labelName, text, 30, 0, 200, 36, depth + 1, 22, Dim, UIWidget.Pivot.Left);
        _ = box;
        return toggle;
    }

    public static UIInput Input(GameObject parent, string name, float x, float y, int w, int h, int depth, string placeholder)
    {
        var go = Node(parent, name, x, y);
        Tex(go, "field", w, h, depth, null, 6);
        UITools.AddWidgetCollider(go);
        var label = Label(go, "Label", placeholder, 0, 0, w - 24, h - 12, depth + 1, 24, Dim, UIWidget.Pivot.Left);
        // The Left pivot makes this the text's left edge. For w 460 it is -218, which is 12 inside
        // the field's edge at -230.
        label.transform.localPosition = new Vector3(-(w - 24) / 2f, 0, 0);
        var input = go.AddComponent<UIInput>();
        input.label = label;
        return input;
    }
}
