using Morva.Engine;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// The per-widget listener of the scripts and of the toolkit's own controls. Scripts give it an id
/// (<see cref="SetEventID"/>) and switch event kinds on (<see cref="AddEventType"/>); each event then
/// reaches the one global script callback as (id, kind, arguments) through <see cref="GlobalEventHanlder"/>.
/// Slot kinds (2–15) take the slot over from whatever held it, toolkit controls included. Everything
/// switched on is switched off when the component goes. Main thread.
/// </summary>
public sealed partial class UIEventHandler : UIEventListener
{
    public enum EventType
    {
        Submit = 1,
        Click = 2,
        DoubleClick = 3,
        Hover = 3,
        Press = 5,
        Select = 6,
        Scroll = 7,
        Change = 8,
        FocusChange = 9,
        DragStart = 11,
        Drag = 12,
        DragOut = 13,
        DragOver = 14,
        DragEnd = 15,
        ScrollDragStarted = 21,
        ScrollDragFinished = 22,
        ScrollMomentumMove = 23,
        ScrollStoppedMoving = 24,
        UICenterOnChildOnCenter = 31,
        UIPanelOnClipMove = 41,
        UIInputOnValidate = 51,
        UIWrapContentOnInitializeItem = 52,
    }

    public int eventID;

    [NonSerialized] private UIPanel? panel;
    [NonSerialized] private UIInput? input;
    [NonSerialized] private UIScrollView? scrollView;
    [NonSerialized] private UIPopupList? popupList;
    [NonSerialized] private UIProgressBar? progressBar;
    [NonSerialized] private UICenterOnChild? centerOnChild;
    [NonSerialized] private UIWrapContent? wrapContent;

    /// <summary>Kinds switched on, so that destruction switches each of them off.</summary>
    [NonSerialized] private readonly HashSet<int> _kindsOn = new();
    // One listener object per list kind, so adding twice adds nothing and removing finds it.
    [NonSerialized] private Action? _submitListener, _changeListener, _focusListener;
    [NonSerialized] private readonly List<UIListenerList> _changeLists = new();
    [NonSerialized] private UIListenerList? _submitList, _focusList;
    [NonSerialized] private UIPanel.OnClippingMoved? _clipListener;
    [NonSerialized] private UIInput.OnValidate? _validator;
    [NonSerialized] private UIWrapContent.OnInitializeItem? _wrapListener;
    [NonSerialized] private UIScrollView? _scrollViewHooked;

    /// <summary>Makes this class the toolkit's per-object listener, so controls and scripts share one component per object.</summary>
    public static void InstallAsToolkitListener() => Factory = static go => go.AddComponent<UIEventHandler>();

    /// <summary>The handler on the object, added when missing.</summary>
    public static new UIEventHandler Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventHandler>() ?? go.AddComponent<UIEventHandler>();
    }

    public UIPanel? uiPanel => Cached(ref panel);
    public UIInput? uiInput => Cached(ref input);
    public UIScrollView? uiScrollView => Cached(ref scrollView);
    public UIPopupList? uiPopupList => Cached(ref popupList);
    public UIProgressBar? uiProgressBar => Cached(ref progressBar);
    public UICenterOnChild? uiCenterOnChild => Cached(ref centerOnChild);
    public UIWrapContent? uiWrapContent => Cached(ref wrapContent);

    private T? Cached<T>(ref T? slot) where T : Component
    {
        if (slot == null) slot = GetComponent<T>();
        return slot == null ? null : slot;
    }

    public void SetEventID(int id) => eventID = id;

    /// <summary>Sends (id, kind) to the global callback at once.</summary>
    public void Call(int kind) => GlobalEventHanlder.Call(eventID, kind);

    private void Call(int kind, bool value) => GlobalEventHanlder.Call(eventID, kind, value);

    private void Call(int kind, float value) => GlobalEventHanlder.Call(eventID, kind, value);

    private void Call(int kind, Vector2 delta) => GlobalEventHanlder.Call(eventID, kind, new Vector3(delta.x, delta.y, 0f));

    protected override void OnDestroy()
    {
        foreach (var kind in _kindsOn.ToArray()) DelEventType(kind);
        base.OnDestroy();
    }
}
