using Morva.Engine;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// The last-resort message and confirm dialogue, built from the packaged template
/// <see cref="BuiltInDialogueViewPath"/> under "GameRoot/UIRoot" (before that exists, under the UI camera
/// that handles events). At most one is live: a second <see cref="OpenView"/> replaces its texts and
/// handlers. A button destroys the dialogue, then runs its handler. When the template or a parent is
/// missing the failure is logged as an error and the message is shown as lines of the start overlay
/// instead (Enter, Space or a click for OK, Escape for Cancel), so a launcher error is never lost.
/// Main thread.
/// </summary>
public sealed partial class BuiltInDialogueViewController : Behaviour
{
    public const string BuiltInDialogueViewPath = "Built-inAssets/BuiltInDialogueView";
    public const string ObjectName = "BuiltInDialogueView";
    public const string DefaultOkLabel = "确定";
    public const string DefaultCancelLabel = "取消";
    public static readonly Vector3 LoneOkPosition = new(0f, -48f, 0f);

    private static BuiltInDialogueViewController? _instance;

    [NonSerialized] private Action? _okHandler;
    [NonSerialized] private Action? _cancelHandler;
    [NonSerialized] private bool _overlayOnly;
    [NonSerialized] private Vector3 _okAuthoredPosition;

    [NonSerialized] public UILabel? simple_InfoLabel;
    [NonSerialized] public UIButton? simple_OKButton;
    [NonSerialized] public UILabel? simple_OKLabel;
    [NonSerialized] public UIButton? simple_CancelButton;
    [NonSerialized] public UILabel? simple_CancelLabel;

    /// <summary>The live dialogue, or null.</summary>
    public static BuiltInDialogueViewController? Current => _instance == null ? null : _instance;

    public string message { get; private set; } = "";
    public UIWidget.Pivot pivot { get; private set; } = UIWidget.Pivot.Center;
    public string okLabel { get; private set; } = DefaultOkLabel;
    /// <summary>The Cancel button's text; null while only OK shows.</summary>
    public string? cancelLabel { get; private set; }

    /// <summary>True when the packaged screen could not be built and the dialogue shows as overlay lines.</summary>
    public bool isOverlayOnly => _overlayOnly;

    /// <summary>Shows the dialogue, or refills the live one. Empty labels take "确定" and "取消".</summary>
    public static BuiltInDialogueViewController OpenView(string? msg, Action? okHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Center, string? okLabelStr = DefaultOkLabel, string? cancelLblStr = DefaultCancelLabel)
    {
        var view = Current ?? Create();
        _instance = view;
        view.Open(msg, okHandler, cancelHandler, pivot, okLabelStr, cancelLblStr);
        return view;
    }

    /// <summary>Destroys the live dialogue, if any.</summary>
    public static void CloseView()
    {
        var view = Current;
        _instance = null;
        if (view is null) return;
        view.EraseOverlay();
        Destroy(view.gameObject);
    }

    private static BuiltInDialogueViewController Create()
    {
        var template = Morva.Engine.Resources.Load<GameObject>(BuiltInDialogueViewPath);
        var parent = GameObject.Find("GameRoot/UIRoot") ?? UICamera.eventHandler?.gameObject;
        if (template == null || parent == null)
        {
            GameDebug.LogError(template == null
                ? "BuiltInDialogueView: the packaged template " + BuiltInDialogueViewPath + " is missing"
                : "BuiltInDialogueView: neither GameRoot/UIRoot nor a UI camera exists to hold the dialogue");
            var fallback = GameObject.CreatePersistent<BuiltInDialogueViewController>(ObjectName);
            fallback._overlayOnly = true;
            return fallback;
        }
        var go = UITools.AddChild(parent, template)!;
        go.name = ObjectName;
        var view = go.GetComponent<BuiltInDialogueViewController>() ?? go.AddComponent<BuiltInDialogueViewController>();
        view.InitView();
        return view;
    }

    /// <summary>Binds the widgets, remembers OK's authored place and hooks the buttons.</summary>
    public void InitView()
    {
        var t = transform;
        simple_InfoLabel = t.Find("SimpleWin/simple_InfoLabel")?.gameObject.GetComponent<UILabel>();
        simple_OKButton = t.Find("SimpleWin/simple_OKButton")?.gameObject.GetComponent<UIButton>();
        simple_OKLabel = t.Find("SimpleWin/simple_OKButton/simple_OKLabel")?.gameObject.GetComponent<UILabel>();
        simple_CancelButton = t.Find("SimpleWin/simple_CancelButton")?.gameObject.GetComponent<UIButton>();
        simple_CancelLabel = t.Find("SimpleWin/simple_CancelButton/simple_CancelLabel")?.gameObject.GetComponent<UILabel>();
        if (simple_OKButton != null) _okAuthoredPosition = simple_OKButton.transform.localPosition;
        foreach (var label in new[] { simple_InfoLabel, simple_OKLabel, simple_CancelLabel })
            GiveFont(label);
        RegisterEvent();
    }

    public void RegisterEvent()
    {
        if (simple_OKButton != null) UIListenerList.Set(simple_OKButton.onClick, OnClickOkButton);
        if (simple_CancelButton != null) UIListenerList.Set(simple_CancelButton.onClick, OnClickCancelButton);
    }

    /// <summary>Fills the dialogue: message, handlers, button texts; without a Cancel handler OK moves to (0, −48, 0) and Cancel hides.</summary>
    public void Open(string? msg, Action? okHandler, Action? cancelHandler, UIWidget.Pivot pivot, string? okLabelStr, string? cancelLblStr)
    {
        message = msg ?? "";
        this.pivot = pivot;
        _okHandler = okHandler;
        _cancelHandler = cancelHandler;
        okLabel = string.IsNullOrEmpty(okLabelStr) ? DefaultOkLabel : okLabelStr;
        cancelLabel = cancelHandler is null ? null : string.IsNullOrEmpty(cancelLblStr) ? DefaultCancelLabel : cancelLblStr;
        if (_overlayOnly)
        {
            DrawOverlay();
            return;
        }
        if (simple_InfoLabel != null)
        {
            simple_InfoLabel.pivot = pivot;
            simple_InfoLabel.text = message;
        }
        SetLabel(simple_OKLabel, okLabel);
        if (cancelLabel is not null)
        {
            SetLabel(simple_CancelLabel, cancelLabel);
            if (simple_CancelButton != null) simple_CancelButton.gameObject.SetActive(true);
            // A reuse after a lone OK puts OK back where the template has it.
            if (simple_OKButton != null) simple_OKButton.transform.localPosition = _okAuthoredPosition;
        }
        else
        {
            if (simple_OKButton != null) simple_OKButton.transform.localPosition = LoneOkPosition;
            if (simple_CancelButton != null) simple_CancelButton.gameObject.SetActive(false);
        }
    }

    public void OnClickOkButton()
    {
        var handler = _okHandler;
        CloseView();
        handler?.Invoke();
    }

    public void OnClickCancelButton()
    {
        var handler = _cancelHandler;
        CloseView();
        handler?.Invoke();
    }

    /// <summary>Presses OK (also the overlay form's Enter).</summary>
    public void PressOk() => OnClickOkButton();

    /// <summary>Presses Cancel; nothing while only OK shows.</summary>
    public void PressCancel()
    {
        if (cancelLabel is not null) OnClickCancelButton();
    }

    /// <summary>12 for fewer than 3 UTF-16 units, 6 for exactly 3, 1 for more.</summary>
    public static int GetLabelSpacingX(string? text)
    {
        int n = text?.Length ?? 0;
        return n < 3 ? 12 : n == 3 ? 6 : 1;
    }

    public void Dispose() { }

    private static void SetLabel(UILabel? label, string text)
    {
        if (label == null) return;
        label.text = text;
        label.spacingX = GetLabelSpacingX(text);
    }

    // The template cannot name the system font; labels without one take the default CJK font.
    private static void GiveFont(UILabel? label)
    {
        if (label == null || label.bitmapFont != null || label.trueTypeFont != null) return;
        try { label.trueTypeFont = Morva.Render.Font.Default; }
        catch (IOException e) { GameDebug.LogError("BuiltInDialogueView: " + e.Message); }
    }

    protected override void OnDestroy()
    {
        EraseOverlay();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
