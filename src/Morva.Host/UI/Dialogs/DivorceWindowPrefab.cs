/*
 * Binds the widgets of a confirm or message window and drives its buttons and two countdowns. A
 * path that is missing in the template leaves its field null, so the controller tests widgets
 * before it uses them. OpenConfirmWindow fills the window, starts the 30 s self-close and, if
 * asked, a second countdown on the cancel label that ends as a cancel click. OK leaves the window
 * open with its triggers off, while cancel and the self-close go through
 * ProxyWindowModule.CloseDivorceWindow. OnDispose stops both countdowns and drops the handlers.
 */
using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>The divorce window's widgets ("DivorceWindowPrefab"); its buttons are click triggers.</summary>
public sealed class DivorceWindowPrefab : BaseView
{
    public UILabel? TitleLabel_UILabel;
    public UILabel? InfoLabel_UILabel;
    public UIEventTrigger? CancelButton_UIEventTrigger;
    public UIEventTrigger? OKButton_UIEventTrigger;
    public UILabel? CancelLabel_UILabel;
    public UILabel? OKLabel_UILabel;
    public UIEventTrigger? CloseBtn_UIEventTrigger;
    public UISpriteBase? CancelButton_UISprite;
    public UISpriteBase? OKButton_UISprite;
    public UILabel? CoolDownTimeLbl_UILabel;
    public UISpriteBase? CloseBtn_UISprite;
    public BoxCollider? CancelButton_BoxCollider;
    public BoxCollider? OKButton_BoxCollider;
    public BoxCollider? CloseBtn_BoxCollider;

    protected override void InitElementBinding()
    {
        var r = transform;
        TitleLabel_UILabel = DialogKit.Bind<UILabel>(r, "ContentFrame/TitleLabel");
        InfoLabel_UILabel = DialogKit.Bind<UILabel>(r, "ContentFrame/InfoLabel");
        CancelButton_UIEventTrigger = DialogKit.Bind<UIEventTrigger>(r, "ContentFrame/CancelButton");
        OKButton_UIEventTrigger = DialogKit.Bind<UIEventTrigger>(r, "ContentFrame/OKButton");
        CancelLabel_UILabel = DialogKit.Bind<UILabel>(r, "ContentFrame/CancelButton/CancelLabel");
        OKLabel_UILabel = DialogKit.Bind<UILabel>(r, "ContentFrame/OKButton/OKLabel");
        CloseBtn_UIEventTrigger = DialogKit.Bind<UIEventTrigger>(r, "CloseBtn");
        // Same node as the trigger bound above: Bind returns one component type per call, so a
        // node with several is looked up once for each.
        CancelButton_UISprite = DialogKit.Bind<UISpriteBase>(r, "ContentFrame/CancelButton");
        OKButton_UISprite = DialogKit.Bind<UISpriteBase>(r, "ContentFrame/OKButton");
        CoolDownTimeLbl_UILabel = DialogKit.Bind<UILabel>(r, "CoolDownTimeLbl");
        CloseBtn_UISprite = DialogKit.Bind<UISpriteBase>(r, "CloseBtn");
        CancelButton_BoxCollider = DialogKit.Bind<BoxCollider>(r, "ContentFrame/CancelButton");
        OKButton_BoxCollider = DialogKit.Bind<BoxCollider>(r, "ContentFrame/OKButton");
        CloseBtn_BoxCollider = DialogKit.Bind<BoxCollider>(r, "CloseBtn");
        // Comes after the binding but does not depend on it: it searches all labels below this
        // object, inactive ones too, and fills in those without a font.
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// A confirm that closes itself 30 s after it opened; its OK switches the buttons off and leaves it
/// open. Closed in any way, it stops both of its countdowns. Main thread.
/// </summary>
public sealed class DivorceWindowPrefabController : MonoViewController<DivorceWindowPrefab>
{
    public const float CloseCoolDownTimer = 30.0f;
    /// <summary>
    /// This name goes straight to JSTimer, with no owner kept in DialogTimers; TimeTaskName is the
    /// one started through DialogTimers.
    /// </summary>
    public const string CloseCoolDownTime = "CloseCoolDownTime";
    public const string TimeTaskName = "DivorceWindowPrefabTime";

    /// <summary>
    /// Matters only while _isCloseCallCancelHandler is false: the close button then just closes if
    /// this is true, and acts as OK if it is false.
    /// </summary>
    [NonSerialized] private bool _isComfirmWin;
    [NonSerialized] private bool _isCloseCallCancelHandler = true;
    [NonSerialized] private bool _topWin;

    public event Action? OnOkHandler;
    public event Action? OnCancelHandler;

    /// <summary>
    /// Assumes an attached view. The timer callbacks can come later than that, so they test
    /// ViewAlive before they touch a widget.
    /// </summary>
    private DivorceWindowPrefab V => _view!;

    private bool ViewAlive => !BaseView.IsViewDestroy(_view);

    protected override void RegisterEvent()
    {
        if (V.OKButton_UIEventTrigger != null) UIListenerList.Set(V.OKButton_UIEventTrigger.onClick, OnClickOkButton);
        if (V.CancelButton_UIEventTrigger != null) UIListenerList.Set(V.CancelButton_UIEventTrigger.onClick, OnClickCancelButton);
        if (V.CloseBtn_UIEventTrigger != null) UIListenerList.Set(V.CloseBtn_UIEventTrigger.onClick, OnClickCloseButton);
    }

    /// <summary>
    /// The time argument drives only the countdown on the cancel label; zero or less starts none.
    /// It is separate from the 30 s self-close, which starts here whatever the time is.
    /// </summary>
    public void OpenConfirmWindow(string? msg, string? title = "", Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string? okLabelStr = ProxyWindowModule.DefaultOk, string? cancelLabelStr = ProxyWindowModule.DefaultCancel,
        float time = 0f, bool isCloseCallCancelHandler = true)
    {
        SetupCancelCoolDown();
        _isComfirmWin = true;
        _isCloseCallCancelHandler = isCloseCallCancelHandler;
        msg ??= "";
        if (V.InfoLabel_UILabel != null)
        {
            // Up to 18 UTF-16 units the message is centred whatever pivot was passed; from 19 on
            // the caller's pivot applies.
            V.InfoLabel_UILabel.pivot = DialogKit.MessagePivot(msg, pivot);
            V.InfoLabel_UILabel.text = msg;
        }
        if (V.TitleLabel_UILabel != null) V.TitleLabel_UILabel.text = title ?? "";
        DialogKit.SetLabel(V.OKLabel_UILabel, okLabelStr);
        // Leaves room for the cancel button. Both open methods set this position, because
        // OpenMessageWindow puts OK at x 0.
        DialogKit.SetLocalPosition(V.OKButton_UIEventTrigger, 103f, -71f, 0f);
        if (time <= 0f) DialogKit.SetLabel(V.CancelLabel_UILabel, cancelLabelStr);
        else
        {
            // Sets text and spacing together, and the later ticks change the text alone while time
            // is left. With "取消" and 10 s the label is "取消(10)", 6 units, so the spacing is 1; the
            // plain 2 units get 12 again at the end.
            DialogKit.SetCountdownLabel(V.CancelLabel_UILabel, cancelLabelStr, time);
            DialogTimers.StartCountdown(this, TimeTaskName, time,
                remain =>
                {
                    if (ViewAlive) DialogKit.UpdateCountdownText(V.CancelLabel_UILabel, cancelLabelStr, remain);
                },
                () =>
                {
                    if (ViewAlive) DialogKit.SetLabel(V.CancelLabel_UILabel, cancelLabelStr);
                    // Running out counts as a cancel click: the window closes, then the cancel
                    // handler runs.
                    OnClickCancelButton();
                });
        }
        DialogKit.SetActive(V.OKButton_UIEventTrigger, true);
        DialogKit.SetActive(V.CancelButton_UIEventTrigger, true);
        // Assigned, not added, so opening again replaces the earlier handlers instead of stacking
        // them.
        OnOkHandler = onHandler;
        OnCancelHandler = cancelHandler;
    }

    /// <summary>
    /// The one-button form: cancel is hidden and no countdown is started here. The close button
    /// acts as OK unless justClose is true, in which case it closes without running a handler.
    /// </summary>
    public void OpenMessageWindow(string? msg, string? title = "", Action? onHandler = null, UIWidget.Pivot pivot = UIWidget.Pivot.Center,
        string? okLabelStr = ProxyWindowModule.DefaultOk, bool justClose = false, bool topWin = false)
    {
        _isCloseCallCancelHandler = false;
        _isComfirmWin = justClose;
        _topWin = topWin;
        msg ??= "";
        if (V.InfoLabel_UILabel != null)
        {
            V.InfoLabel_UILabel.pivot = DialogKit.MessagePivot(msg, UIWidget.Pivot.Left);
            V.InfoLabel_UILabel.text = msg;
        }
        if (V.TitleLabel_UILabel != null) V.TitleLabel_UILabel.text = title ?? "";
        DialogKit.SetLabel(V.OKLabel_UILabel, okLabelStr);
        DialogKit.SetLocalPosition(V.OKButton_UIEventTrigger, 0f, -71f, 0f);
        DialogKit.SetActive(V.OKButton_UIEventTrigger, true);
        DialogKit.SetActive(V.CancelButton_UIEventTrigger, false);
        OnOkHandler = onHandler;
    }

    /// <summary>Shows the text alone: the buttons hide. The player id is not used.</summary>
    public void UpdateContent(long playerId, string? str)
    {
        if (!ViewAlive) return;
        str ??= "";
        // Only short text changes the pivot; a longer one keeps whatever the window had before.
        if (V.InfoLabel_UILabel != null && str.Length <= DialogKit.CenteredMessageLimit) V.InfoLabel_UILabel.pivot = UIWidget.Pivot.Center;
        DialogKit.SetActive(V.CloseBtn_UIEventTrigger, false);
        DialogKit.SetActive(V.OKButton_UIEventTrigger, false);
        DialogKit.SetActive(V.CancelButton_UIEventTrigger, false);
        if (V.InfoLabel_UILabel != null) V.InfoLabel_UILabel.text = str;
    }

    /// <summary>(Re)starts the 30 s self-close; the label reads "(30)" … "(1)", then "0".</summary>
    public void SetupCancelCoolDown()
    {
        Core.JSTimer.Instance.SetupCoolDown(CloseCoolDownTime, CloseCoolDownTimer, remain =>
        {
            if (!ViewAlive || V.CoolDownTimeLbl_UILabel == null) return;
            // Rounded up, so 29.2 shows "(30)" and 0.4 shows "(1)"; "0" appears only when nothing
            // is left.
            int n = (int)Math.Ceiling(remain);
            V.CoolDownTimeLbl_UILabel.text = n <= 0 ? "0" : "(" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
        }, TimeOutCloseView, 0.1f, false);
        DialogKit.SetActive(V.CoolDownTimeLbl_UILabel, true);
    }

    /// <summary>
    /// Invokes no handler itself. This is how the self-close differs from the end of the cancel
    /// countdown, which goes through OnClickCancelButton.
    /// </summary>
    public void TimeOutCloseView() => ProxyWindowModule.CloseDivorceWindow();

    public void CloseWin() => ProxyWindowModule.CloseDivorceWindow();

    public void OnClickOkButton()
    {
        // Without this the countdown could still end as a cancel after the player chose OK. The 30
        // s self-close is left running, since the window stays open.
        DialogTimers.CancelCountdown(TimeTaskName);
        // Done before the handler runs, so the triggers are already off even if the handler
        // throws.
        ChangeStateAfterClick();
        OnOkHandler?.Invoke();
    }

    public void OnClickCancelButton()
    {
        // OnCancelHandler is read here, as an argument, before the close runs. Reading it
        // afterwards could give null, because OnDispose clears it.
        DialogKit.Answer(TimeTaskName, ProxyWindowModule.CloseDivorceWindow, OnCancelHandler);
    }

    /// <summary>
    /// Three outcomes, tested in order: cancel when the close button may stand for it, OK when the
    /// window is not marked as a confirm, else a plain close with no handler. OpenMessageWindow
    /// with its defaults takes the second, so its close button leaves the window open as OK does.
    /// </summary>
    public void OnClickCloseButton()
    {
        if (_isCloseCallCancelHandler) OnClickCancelButton();
        else if (!_isComfirmWin) OnClickOkButton();
        else
        {
            DialogTimers.CancelCountdown(TimeTaskName);
            ProxyWindowModule.CloseDivorceWindow();
        }
    }

    /// <summary>Switches the three click triggers off; the window stays until its time is up or the caller closes it.</summary>
    public void ChangeStateAfterClick()
    {
        if (V.OKButton_UIEventTrigger != null) V.OKButton_UIEventTrigger.enabled = false;
        if (V.CancelButton_UIEventTrigger != null) V.CancelButton_UIEventTrigger.enabled = false;
        if (V.CloseBtn_UIEventTrigger != null) V.CloseBtn_UIEventTrigger.enabled = false;
    }

    public int GetLabelSpacingX(string? text) => DialogKit.GetLabelSpacingX(text);

    protected override void OnDispose()
    {
        // Closed from outside, neither countdown may act for a window that is gone.
        DialogTimers.CancelCountdown(TimeTaskName);
        Core.JSTimer.Instance.CancelCd(CloseCoolDownTime);
        _ = _topWin;
        // Lets go of the callers' delegates, so a disposed controller neither calls them nor keeps
        // their targets alive.
        OnOkHandler = null;
        OnCancelHandler = null;
    }
}
