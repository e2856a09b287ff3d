/*
 * Asks a yes-or-no question with a tick box and reports the tick together with the answer.
 * OpenOptSaveWindow fills the widgets, stores the handlers and may start a countdown on Cancel.
 * Both answer methods read the toggle first and then let DialogKit.Answer deal with the timer, the
 * closing and the handler. The close button follows the flag given at opening: it either cancels
 * or closes without an answer.
 */
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>The confirm window with an option toggle ("WindowOptSavePrefab").</summary>
public sealed class WindowOptSavePrefab : BaseView
{
    public const string NAME = "WindowOptSavePrefab";

    public UILabel? TitleLabel;
    public UILabel? InfoLabel;
    public UIButton? CancelButton;
    public UIButton? OKButton;
    public UILabel? CancelLabel;
    public UILabel? OKLabel;
    public UIButton? CloseBtn;
    public UIToggle? SelectToggle;
    public UILabel? ToggleLabel_UILabel;

    /// <summary>
    /// The close button is a child of the root, while the other widgets lie under "ContentFrame".
    /// </summary>
    protected override void InitElementBinding()
    {
        var r = transform;
        TitleLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/TitleLabel");
        InfoLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/InfoLabel");
        CancelButton = DialogKit.Bind<UIButton>(r, "ContentFrame/CancelButton");
        OKButton = DialogKit.Bind<UIButton>(r, "ContentFrame/OKButton");
        CancelLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/CancelButton/CancelLabel");
        OKLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/OKButton/OKLabel");
        CloseBtn = DialogKit.Bind<UIButton>(r, "CloseBtn");
        SelectToggle = DialogKit.Bind<UIToggle>(r, "ContentFrame/SelectToggle");
        ToggleLabel_UILabel = DialogKit.Bind<UILabel>(r, "ContentFrame/SelectToggle/ToggleLabel");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>A confirm whose handlers receive the option toggle's value at the click. Main thread.</summary>
public sealed class WindowOptSavePrefabController : MonoViewController<WindowOptSavePrefab>
{
    /// <summary>
    /// The same timer name serves the main and the title-less dialog, so a running countdown under
    /// it may belong to another dialog. That is why opening and disposal release only an owned one.
    /// </summary>
    public const string TimeTaskName = WindowPrefabController.TimeTaskName;

    /// <summary>
    /// False until OpenOptSaveWindow runs; only OnClickCloseButton reads it.
    /// </summary>
    [NonSerialized] private bool _isComfirmWin;
    [NonSerialized] private bool _isCloseCallCancelHandler = true;

    /// <summary>
    /// The argument is the state of the toggle, not the answer; the answer is told by which of the
    /// two handlers is called.
    /// </summary>
    public event Action<bool>? OnOkHandler;
    public event Action<bool>? OnCancelHandler;

    private WindowOptSavePrefab V => _view!;

    protected override void InitView()
    {
        // The toggle starts off when the view is set up; OpenOptSaveWindow itself does not touch
        // it.
        if (V.SelectToggle != null) V.SelectToggle.value = false;
    }

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(V.OKButton, OnClickOkButton);
        DialogKit.SetClick(V.CancelButton, OnClickCancelButton);
        DialogKit.SetClick(V.CloseBtn, OnClickCloseButton);
    }

    /// <summary>
    /// Fills the dialog and arms it. A time above 0 puts a countdown on Cancel, and
    /// isCloseCallCancelHandler decides whether the close button counts as Cancel.
    /// </summary>
    public void OpenOptSaveWindow(string? msg, string? title, Action<bool>? onHandler, Action<bool>? cancelHandler, UIWidget.Pivot pivot,
        string? okLabelStr, string? cancelLabelStr, string? toggleStr, float time, bool isCloseCallCancelHandler)
    {
        // A re-open stops what the earlier open of this dialog started: its countdown would write its old label over
        // the new one and at its end press the new dialog's button.
        DialogTimers.ReleaseOwned(this, TimeTaskName);
        _isComfirmWin = true;
        _isCloseCallCancelHandler = isCloseCallCancelHandler;
        msg ??= "";
        if (V.InfoLabel != null)
        {
            // The caller's pivot is only a request: MessagePivot settles the final one from the
            // message, so the null message must be replaced before this call.
            V.InfoLabel.pivot = DialogKit.MessagePivot(msg, pivot);
            V.InfoLabel.text = msg;
        }
        if (V.TitleLabel != null) V.TitleLabel.text = title ?? "";
        DialogKit.SetLabel(V.OKLabel, okLabelStr);
        DialogKit.SetLocalPosition(V.OKButton, 103f, -91f, 0f);
        if (V.ToggleLabel_UILabel != null) V.ToggleLabel_UILabel.text = toggleStr ?? "";
        if (time <= 0f) DialogKit.SetLabel(V.CancelLabel, cancelLabelStr);
        else
        {
            DialogKit.SetCountdownLabel(V.CancelLabel, cancelLabelStr, time);
            DialogTimers.StartCountdown(this, TimeTaskName, time,
                remain => DialogKit.UpdateCountdownText(V.CancelLabel, cancelLabelStr, remain),
                () =>
                {
                    // Restores the plain label, then cancels; the cancel handler gets the toggle's
                    // value at that moment, as it would from a click.
                    DialogKit.SetLabel(V.CancelLabel, cancelLabelStr);
                    OnClickCancelButton();
                });
        }
        DialogKit.SetActive(V.OKButton, true);
        DialogKit.SetActive(V.CancelButton, true);
        // Plain assignment, so a re-open replaces the earlier handlers and does not add to them.
        OnOkHandler = onHandler;
        OnCancelHandler = cancelHandler;
    }

    /// <summary>
    /// A prefab without the toggle counts as not ticked.
    /// </summary>
    private bool ToggleValue => V.SelectToggle != null && V.SelectToggle.value;

    public void OnClickOkButton()
    {
        // Read before Answer, because the toggle belongs to the view that Answer closes.
        bool value = ToggleValue;
        DialogKit.Answer(TimeTaskName, ProxyWindowModule.closeOptWin, OnOkHandler, value);
    }

    public void OnClickCancelButton()
    {
        bool value = ToggleValue;
        DialogKit.Answer(TimeTaskName, ProxyWindowModule.closeOptWin, OnCancelHandler, value);
    }

    public void OnClickCloseButton()
    {
        // With the flag set, the close button cancels and the cancel handler gets the tick. With
        // it cleared on an opened confirm, the last branch stops the countdown and closes, and
        // neither handler runs. The OK branch is reached only while _isComfirmWin is still false.
        if (_isCloseCallCancelHandler) OnClickCancelButton();
        else if (!_isComfirmWin) OnClickOkButton();
        else
        {
            DialogTimers.CancelCountdown(TimeTaskName);
            ProxyWindowModule.closeOptWin();
        }
    }

    public int GetLabelSpacingX(string? text) => DialogKit.GetLabelSpacingX(text);

    protected override void OnDispose()
    {
        // Shared name: a countdown another dialog started is left alone.
        DialogTimers.ReleaseOwned(this, TimeTaskName);
        // Drops the references to the opener's code, so a late call on this controller finds no
        // handler to run.
        OnOkHandler = null;
        OnCancelHandler = null;
    }
}
