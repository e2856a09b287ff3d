using Morva.Engine;
using Morva.Render;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// Draws the effect renderers on this object and below it right above one widget: the effect gets a panel
/// one depth above the widget's, so its render queue follows the widget's panel, and every time the
/// widget's draw call is drawn the renderers' materials take that queue. With <see cref="needClip"/> the
/// materials get the widget panel's region as "_ClipRange" in normalised screen coordinates. Main thread.
/// </summary>
public sealed class UIEffectRenderQueue : Behaviour
{
    public int renderQ;
    public bool needClip;

    [NonSerialized] private UIWidget? _widget;
    [NonSerialized] private List<Renderer>? _rendererList;
    [NonSerialized] private GameObject? mAttach;
    [NonSerialized] private UIPanel? _panel;
    [NonSerialized] private bool _registered;
    [NonSerialized] private readonly HashSet<Material> _copies = new(ReferenceEqualityComparer.Instance);

    private static readonly Vector4 NoClip = new(-1f, -1f, 1f, 1f);

    /// <summary>
    /// The widget's object. Attaching takes the renderers again (ones added since are included), moves the
    /// render callback from a widget attached before to this one, and places and clips the effect.
    /// </summary>
    public GameObject? attachGameObject
    {
        get => mAttach;
        set
        {
            Unregister();
            mAttach = value;
            _rendererList = new List<Renderer>(GetComponentsInChildren<Renderer>(true));
            _widget = null;
            if (value is null || !value) return;
            var w = value.GetComponent<UIWidget>();
            if (w is not (UISpriteBase or UILabel)) return;
            _widget = w;
            RecaluatePanelDepth();
            RecalculateEffectRegion();
            Register();
        }
    }

    /// <summary>The widget the effect sits on, or null.</summary>
    public UIWidget? widget => _widget;

    /// <summary>The effect's own panel, one depth above the widget's.</summary>
    public UIPanel? effectPanel => _panel;

    public void RecaluatePanelDepth()
    {
        if (_widget is null || !_widget) return;
        _panel = GetComponent<UIPanel>() ?? gameObject.AddComponent<UIPanel>();
        var wp = UIPanel.Find(_widget.transform);
        if (wp is not null && !ReferenceEquals(wp, _panel)) _panel.depth = wp.depth + 1;
    }

    public void RecalculateEffectRegion()
    {
        if (_widget is null || !_widget || _rendererList is null) return;
        var clip = NoClip;
        if (needClip)
        {
            var wp = UIPanel.Find(_widget.transform);
            if (wp is null) return;
            var cam = UITools.FindCameraForLayer(wp.gameObject.layer);
            if (cam is null) return;
            var corners = wp.worldCorners;
            var bl = cam.WorldToViewportPoint(corners[0]);
            var tr = cam.WorldToViewportPoint(corners[2]);
            clip = new Vector4(bl.x * 2f - 1f, bl.y * 2f - 1f, tr.x * 2f - 1f, tr.y * 2f - 1f);
        }
        foreach (var r in _rendererList)
            if (OwnMaterial(r) is { } m) m.SetVector("_ClipRange", clip);
    }

    public void UpdateRenderQ(int newRenderQ)
    {
        renderQ = newRenderQ;
        if (_rendererList is null) return;
        foreach (var r in _rendererList)
            if (OwnMaterial(r) is { } m) m.renderQueue = newRenderQ;
    }

    /// <summary>The renderer's own copy of its material (made on first use), remembered for the clean-up.</summary>
    private Material? OwnMaterial(Renderer r)
    {
        if (!r) return null;
        var m = r.material;
        if (m is not null) _copies.Add(m);
        return m;
    }

    private void OnWidgetRender(Material _)
    {
        if (_panel is not null && _panel) UpdateRenderQ(_panel.startingRenderQueue);
    }

    private void Register()
    {
        if (_registered || _widget is null || !_widget) return;
        _widget.onRender += OnWidgetRender;
        _registered = true;
    }

    private void Unregister()
    {
        if (!_registered) return;
        if (_widget is not null) _widget.onRender -= OnWidgetRender;
        _registered = false;
    }

    protected override void OnEnable() => Register();

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy()
    {
        Unregister();
        // The per-renderer copies were made for this component; nobody else holds them.
        foreach (var m in _copies)
            if (m) EngineObject.DestroyImmediate(m);
        _copies.Clear();
    }
}
