/*
 * Sets up a small UI scene for widget tests and plays user input into it. The constructor builds
 * the atlas and font before any widget exists, because the Add methods hand them to new sprites
 * and labels. The input methods put mouse or key events into the run's window and then step a
 * frame, so the UI has handled them by the time the call returns. Recorder components placed on
 * scene objects write what reaches them to a list the test supplies, which gives the order of
 * events across objects.
 */
using Morva.Engine;
using Morva.Tests.Engine;
using Morva.Render;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

/// <summary>
/// A UI scene on the headless engine: a root 600 units high on a 960 × 600 window (one unit per pixel),
/// its orthographic UI camera, and a bitmap font with known metrics: lines 20 high, Latin glyphs 10 wide,
/// the CJK glyphs of <see cref="CjkChars"/> 20 wide.
/// </summary>
internal sealed class WidgetScene
{
    /// <summary>
    /// A character's index is also its column in the font texture, 20 pixels apart. Twelve fit the
    /// 256 pixel width (the twelfth ends at 220 + 18 = 238); a thirteenth would end at 258.
    /// </summary>
    public const string CjkChars = "中文字测试你好世界汉语";

    /// <summary>
    /// Keeps the run for the input methods but does not dispose it.
    /// </summary>
    public WidgetScene(EngineRun run)
    {
        Run = run;
        Root = new GameObject("UIRoot");
        UIRoot = Root.AddComponent<UIRoot>();
        UIRoot.manualHeight = 600;
        CameraObject = new GameObject("UICamera");
        CameraObject.transform.SetParent(Root.transform, false);
        Camera = CameraObject.AddComponent<Camera>();
        Camera.orthographic = true;
        // The camera stays at the root's own z, level with the widgets, so the near plane has to
        // lie behind it for them to be in range.
        Camera.nearClipPlane = -10f;
        Camera.farClipPlane = 10f;
        UICamera = CameraObject.AddComponent<UICamera>();
        Texture = new Texture2D(64, 64) { name = "atlasTex" };
        Atlas = MakeAtlas("atlas", Texture);
        Font = MakeFont();
    }

    public EngineRun Run { get; }
    public GameObject Root { get; }
    public UIRoot UIRoot { get; }
    public GameObject CameraObject { get; }
    public Camera Camera { get; }
    public UICamera UICamera { get; }
    public Texture2D Texture { get; }
    public UIAtlas Atlas { get; }
    public UIFont Font { get; }

    /// <summary>
    /// Both sprite rectangles need a texture at least 48 wide and 32 high. The frame's borders of 8
    /// leave a 16 × 16 centre. No pixels are written here.
    /// </summary>
    public static UIAtlas MakeAtlas(string name, Texture2D texture)
    {
        var go = new GameObject(name);
        var atlas = go.AddComponent<UIAtlas>();
        atlas.spriteMaterial = new Material(Shader.Find("Unlit/Transparent Colored")!) { name = name, mainTexture = texture };
        atlas.spriteList = new List<UISpriteData>
        {
            new() { name = "white", x = 0, y = 0, width = 16, height = 16 },
            new() { name = "frame", x = 16, y = 0, width = 32, height = 32, borderLeft = 8, borderRight = 8, borderTop = 8, borderBottom = 8 },
        };
        return atlas;
    }

    private static UIFont MakeFont()
    {
        var go = new GameObject("font");
        var font = go.AddComponent<UIFont>();
        var data = new BitmapFont { charSize = 20, baseOffset = 16, texWidth = 256, texHeight = 256 };
        // Glyphs sit in a grid of 16 columns: 'A' (65) is column 1, row 4, so x 10, y 80. The last
        // row starts at y 140, clear of the CJK row at 200.
        for (int c = 32; c < 127; c++)
            data.glyphs.Add(new BitmapGlyph { index = c, x = (c % 16) * 10, y = (c / 16) * 20, width = 8, height = 16, offsetX = 1, offsetY = 2, advance = 10 });
        for (int i = 0; i < CjkChars.Length; i++)
            data.glyphs.Add(new BitmapGlyph { index = CjkChars[i], x = i * 20, y = 200, width = 18, height = 18, offsetX = 1, offsetY = 1, advance = 20 });
        font.bmFont = data;
        font.material = new Material(Shader.Find("Unlit/Text")!) { name = "fontMat", mainTexture = new Texture2D(256, 256) { name = "fontTex" } };
        return font;
    }

    public UIPanel AddPanel(string name, int depth, GameObject? parent = null)
    {
        var go = UITools.AddChild(parent ?? Root, name);
        var panel = go.AddComponent<UIPanel>();
        panel.depth = depth;
        return panel;
    }

    /// <summary>
    /// The position is local to the parent. The collider is added last, when the sprite already has
    /// its final size.
    /// </summary>
    public UISprite AddSprite(GameObject parent, string name, int depth, int width = 100, int height = 100, Vector3? at = null, bool collider = false)
    {
        var go = UITools.AddChild(parent, name);
        if (at is { } p) go.transform.localPosition = p;
        var sprite = go.AddComponent<UISprite>();
        sprite.atlas = Atlas;
        sprite.spriteName = "white";
        sprite.depth = depth;
        sprite.SetDimensions(width, height);
        if (collider) UITools.AddWidgetCollider(go);
        return sprite;
    }

    public UILabel AddLabel(GameObject parent, string name, string text, int depth = 0)
    {
        var go = UITools.AddChild(parent, name);
        var label = go.AddComponent<UILabel>();
        label.bitmapFont = Font;
        // Equals the bitmap font's charSize, so the glyph metrics hold without scaling.
        label.fontSize = 20;
        label.depth = depth;
        label.text = text;
        return label;
    }

    /// <summary>Moves the mouse to the screen pixel that shows world point (x, y) and runs a frame.</summary>
    public void MoveTo(float x, float y)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(x, y, 0f));
        Run.Window.MoveMouse(s.x, s.y);
        Run.Frame();
    }

    /// <summary>
    /// The move and the press share one frame, and the button stays down in later frames until
    /// Release.
    /// </summary>
    public void Press(float x, float y)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(x, y, 0f));
        Run.Window.MoveMouse(s.x, s.y);
        Run.Window.Press(KeyCode.Mouse0);
        Run.Frame();
    }

    /// <summary>
    /// Releases wherever the pointer was last put, so a MoveTo between Press and Release plays a
    /// drag.
    /// </summary>
    public void Release()
    {
        Run.Window.Release(KeyCode.Mouse0);
        Run.Frame();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>
    /// Both edges go in before the single frame, unlike Click, which spends a frame on the press
    /// and another on the release.
    /// </summary>
    public void Key(KeyCode key)
    {
        Run.Window.Press(key);
        Run.Window.Release(key);
        Run.Frame();
    }
}

/// <summary>Writes every notification it receives to a shared log as "name:Event(argument)".</summary>
internal sealed class Recorder : Behaviour, IOnHover, IOnPress, IOnClick, IOnDoubleClick, IOnSelect, IOnScroll, IOnDragStart,
    IOnDrag, IOnDragOver, IOnDragOut, IOnDragEnd, IOnDrop, IOnKey, IOnSubmit, IOnTooltip
{
    /// <summary>
    /// While this is null, notifications are dropped. Giving several recorders the same list keeps
    /// their events in one sequence.
    /// </summary>
    [NonSerialized] public List<string>? Log = null;

    private void Add(string what) => Log?.Add(name + ":" + what);

    public void OnHover(bool isOver) => Add($"Hover({isOver})");
    public void OnPress(bool isPressed) => Add($"Press({isPressed})");
    public void OnClick() => Add("Click");
    public void OnDoubleClick() => Add("DoubleClick");
    public void OnSelect(bool selected) => Add($"Select({selected})");
    /// <summary>
    /// Formatted with the invariant culture so that 0.5 is logged as "Scroll(0.5)" on a machine
    /// that writes decimal commas too.
    /// </summary>
    public void OnScroll(float delta) => Add(FormattableString.Invariant($"Scroll({delta})"));
    public void OnDragStart() => Add("DragStart");
    /// <summary>
    /// The delta is left out, so expected logs do not depend on pointer distances.
    /// </summary>
    public void OnDrag(Vector2 delta) => Add("Drag");
    public void OnDragOver() => Add("DragOver");
    public void OnDragOut() => Add("DragOut");
    public void OnDragEnd() => Add("DragEnd");
    public void OnDrop(GameObject dropped) => Add($"Drop({dropped.name})");
    public void OnKey(KeyCode key) => Add($"Key({key})");
    public void OnSubmit() => Add("Submit");
    public void OnTooltip(bool show) => Add($"Tooltip({show})");
}
