using Morva.Engine;
using Morva.Render;

namespace Morva.Widgets;

/// <summary>
/// A drop-down choice: a click opens a list of <see cref="items"/> in a panel above all others, one
/// label per item with a collider and a per-object listener (<see cref="UIEventListener.Get"/>) whose
/// <c>parameter</c> is the item's text; hovering highlights, pressing an item makes it the
/// <see cref="value"/> and closes the list. The list also closes when the selection moves elsewhere.
/// A changed value shows on <see cref="textLabel"/> and runs <see cref="onChange"/> with
/// <see cref="current"/> set. Main thread.
/// </summary>
public partial class UIPopupList : Behaviour, IOnClick
{
    public List<string> items = new();

    public UIAtlas? atlas;
    public string backgroundSprite = "";
    public string highlightSprite = "";
    public UIFont? bitmapFont;
    public Font? trueTypeFont;
    public int fontSize = 16;
    public Color textColor = Color.white;
    public Color backgroundColor = Color.white;
    public Color highlightColor = new(0.88f, 0.78f, 0.5f, 1f);
    public Vector2 padding = new(4f, 4f);

    /// <summary>The label that shows the chosen item, if any.</summary>
    public UILabel? textLabel;

    protected string mValue = "";

    [NonSerialized] public readonly UIListenerList onChange = new();

    [NonSerialized] private GameObject? _list;
    [NonSerialized] private UISprite? _highlight;
    [NonSerialized] private readonly List<UILabel> _labels = new();

    /// <summary>The popup whose change listeners are running; null otherwise.</summary>
    public static UIPopupList? current { get; private set; }

    public bool isOpen => _list is not null && _list;

    /// <summary>The item labels of the open list (empty when closed).</summary>
    public IReadOnlyList<UILabel> itemLabels => _labels;

    public string value
    {
        get => mValue;
        set => Set(value, true);
    }

    public void Set(string? v, bool notify = true)
    {
        v ??= "";
        if (v == mValue) return;
        mValue = v;
        if (textLabel is not null && textLabel) textLabel.text = v;
        if (!notify) return;
        var previous = current;
        current = this;
        try { onChange.Execute(); }
        finally { current = previous; }
    }

    public void AddItem(string text) => items.Add(text ?? "");

    public void Clear() => items.Clear();

    protected override void Start()
    {
        if (mValue.Length == 0 && items.Count > 0) Set(items[0], false);
        else if (textLabel is not null && textLabel && mValue.Length > 0) textLabel.text = mValue;
    }

    public void OnClick()
    {
        if (!enabled) return;
        if (isOpen) Close();
        else Show();
    }

    protected override void Update()
    {
        if (!isOpen) return;
        var sel = UICamera.selectedObject;
        if (sel == gameObject) return;
        if (sel is not null && _labels.Exists(l => l && l.gameObject == sel)) return;
        // The press moved the selection to something outside the list.
        if (UICamera.pressedObject is { } pressed && _labels.Exists(l => l && l.gameObject == pressed)) return;
        Close();
    }

    protected override void OnDisable() => Close();

    /// <summary>Destroys the open list.</summary>
    public void Close()
    {
        _labels.Clear();
        _highlight = null;
        if (_list is null) return;
        if (_list) EngineObject.Destroy(_list);
        _list = null;
    }
}
