using Morva.Engine;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// The main dialog: title, message, OK and Cancel in a grid, a close button, an optional countdown on
/// one button, an optional opt-out toggle and an optional close-check poll. Its module is closed
/// before the OK or Cancel handler runs, so a handler may open the dialog again. Main thread.
/// </summary>
public sealed class WindowPrefabController : MonoViewController<WindowPrefab>
{
    public const string TimeTaskName = "WindowPrefabTime";
    public const float CheckCloseInterval = 0.6f;
    public const int GridTopWithToggle = -48;
    public const int GridTopWithoutToggle = 30;
    public const float ConfirmOkX = 103f;

    [NonSerialized] private bool _isComfirmWin;
    [NonSerialized] private bool _isCloseCallCancelHandler = true;
    [NonSerialized] private bool mShowNotTipToggle;
    [NonSerialized] private Action<bool>? mNotTipCallBack;
    [NonSerialized] private bool _topWin;

    public event Action? OnOkHandler;
    public event Action? OnCancelHandler;

    private WindowPrefab V => _view!;

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(V.OKButton, OnClickOkButton);
        DialogKit.SetClick(V.CancelButton, OnClickCancelButton);
        DialogKit.SetClick(V.CloseBtn, OnClickCloseButton);
    }

    public void OpenConfirmWindow(string? msg, string? title, Action? onHandler, Action? cancelHandler, UIWidget.Pivot pivot,
        string? okLabelStr, string? cancelLabelStr, float time, bool isCloseCallCancelHandler, bool isClearColor, bool isAutoClose,
        bool pShowNotTipToggle, Action<bool>? pNotTipCallBack)
    {
        FillConfirm(msg, title, pivot, isCloseCallCancelHandler, isClearColor, pShowNotTipToggle, pNotTipCallBack);
        if (time <= 0f)
        {
            DialogKit.SetLabel(V.OKLabel, okLabelStr);
            DialogKit.SetLabel(V.CancelLabel, cancelLabelStr);
        }
        else if (isAutoClose)
        {
            DialogKit.SetLabel(V.OKLabel, okLabelStr);
            StartCountdown(V.CancelLabel, cancelLabelStr, time, OnClickCancelButton);
        }
        else
        {
            StartCountdown(V.OKLabel, okLabelStr, time, OnClickOkButton);
            DialogKit.SetLabel(V.CancelLabel, cancelLabelStr);
        }
        DialogKit.SetLocalX(V.OKButton, ConfirmOkX);
        FinishConfirm(onHandler, cancelHandler);
    }

    /// <summary>A confirm that polls <paramref name="checkClose"/> every 0.6 s and closes as cancelled once it answers true.</summary>
    public void OpenWithCheckCallback(string? msg, string? title, Action? onHandler, Action? cancelHandler, UIWidget.Pivot pivot,
        string? okLabelStr, string? cancelLabelStr, Func<bool>? checkClose, bool isCloseCallCancelHandler, bool isClearColor,
        bool isAutoClose, bool pShowNotTipToggle, Action<bool>? pNotTipCallBack)
    {
        FillConfirm(msg, title, pivot, isCloseCallCancelHandler, isClearColor, pShowNotTipToggle, pNotTipCallBack);
        DialogKit.SetLabel(V.OKLabel, okLabelStr);
        DialogKit.SetLocalX(V.OKButton, ConfirmOkX);
        // With a poll the Cancel label keeps the text it had; scripts set it beforehand when they want another.
        if (checkClose is null) DialogKit.SetLabel(V.CancelLabel, cancelLabelStr);
        else
        {
            DialogTimers.StartPoll(this, TimeTaskName, CheckCloseInterval, () =>
            {
                bool close;
                try { close = checkClose(); }
                catch (Exception e)
                {
                    GameDebug.LogException(e);
                    return;
                }
                if (close) OnClickCancelButton();
            });
        }
        FinishConfirm(onHandler, cancelHandler);
    }

    public void OpenMessageWindow(string? msg, string? title, Action? onHandler, UIWidget.Pivot pivot, string? okLabelStr,
        bool justClose, bool topWin, bool pShowNotTipToggle, Action<bool>? pNotTipCallBack)
    {
        // A re-open stops what the earlier open of this dialog started: its countdown would write its old label over
        // the new one and at its end press the new dialog's button.
        DialogTimers.ReleaseOwned(this, TimeTaskName);
        _isCloseCallCancelHandler = false;
        _isComfirmWin = justClose;
        _topWin = topWin;
        mShowNotTipToggle = pShowNotTipToggle;
        mNotTipCallBack = pNotTipCallBack;
        ShowNotTipToggle();
        msg ??= "";
        if (V.InfoLabel != null)
        {
            V.InfoLabel.pivot = DialogKit.MessagePivot(msg, UIWidget.Pivot.Left);
            V.InfoLabel.text = msg;
        }
        if (V.TitleLabel != null) V.TitleLabel.text = title ?? "";
        DialogKit.SetLabel(V.OKLabel, okLabelStr);
        DialogKit.SetLocalX(V.OKButton, 0f);
        UpdateBtnStatus(V.OKButton, true, false);
        UpdateBtnStatus(V.CancelButton, false);
        LogReplacedHandlers(OnOkHandler);
        OnOkHandler = onHandler;
    }

    private void FillConfirm(string? msg, string? title, UIWidget.Pivot pivot, bool isCloseCallCancelHandler, bool isClearColor,
        bool pShowNotTipToggle, Action<bool>? pNotTipCallBack)
    {
        // A re-open stops what the earlier open of this dialog started: its countdown would write its old label over
        // the new one and at its end press the new dialog's button.
        DialogTimers.ReleaseOwned(this, TimeTaskName);
        _isComfirmWin = true;
        _isCloseCallCancelHandler = isCloseCallCancelHandler;
        mShowNotTipToggle = pShowNotTipToggle;
        mNotTipCallBack = pNotTipCallBack;
        ShowNotTipToggle();
        msg ??= "";
        if (V.InfoLabel != null)
        {
            V.InfoLabel.pivot = DialogKit.MessagePivot(msg, pivot);
            if (isClearColor) V.InfoLabel.color = Color.white;
            V.InfoLabel.text = msg;
        }
        if (V.TitleLabel != null) V.TitleLabel.text = title ?? "";
    }

    private void FinishConfirm(Action? onHandler, Action? cancelHandler)
    {
        UpdateBtnStatus(V.OKButton, true, false);
        UpdateBtnStatus(V.CancelButton, true);
        LogReplacedHandlers(OnOkHandler ?? OnCancelHandler);
        OnOkHandler = onHandler;
        OnCancelHandler = cancelHandler;
        UIModuleManager.Instance.SendOpenEvent(WindowPrefab.NAME, this);
    }

    // A re-open over a live dialog replaces the first caller's handlers; they will not run.
    private void LogReplacedHandlers(Action? previous)
    {
        if (previous is not null) GameDebuger.Log("WindowPrefab reopened: the earlier dialog's handlers are replaced");
    }

    private void StartCountdown(UILabel? label, string? text, float time, Action onEnd)
    {
        DialogKit.SetCountdownLabel(label, text, time);
        DialogTimers.StartCountdown(this, TimeTaskName, time,
            remain => DialogKit.UpdateCountdownText(label, text, remain),
            () =>
            {
                DialogKit.SetLabel(label, text);
                onEnd();
            });
    }

    /// <summary>Moves the grid's top for the toggle (−48 shown, 30 hidden) and shows or hides the toggle; its value is left alone.</summary>
    public void ShowNotTipToggle()
    {
        if (V.BtnGrid_UIWidget != null)
        {
            V.BtnGrid_UIWidget.topAnchor.absolute = mShowNotTipToggle ? GridTopWithToggle : GridTopWithoutToggle;
            V.BtnGrid_UIWidget.ResetAnchors();
            V.BtnGrid_UIWidget.UpdateAnchors();
        }
        DialogKit.SetActive(V.toggleWidget_UIWidget, mShowNotTipToggle);
    }

    /// <summary>A shown button goes under the grid, a hidden one under the view's root; the grid then repositions when asked.</summary>
    public void UpdateBtnStatus(UIButton? pUIButton, bool pVisible, bool pUpdateGrid = true)
    {
        if (pUIButton != null)
        {
            var parent = pVisible ? V.BtnGrid_UIGrid?.transform : transform;
            if (parent != null) pUIButton.transform.SetParent(parent, false);
            pUIButton.gameObject.SetActive(pVisible);
        }
        if (pUpdateGrid && V.BtnGrid_UIGrid != null) V.BtnGrid_UIGrid.Reposition();
    }

    public void OnClickOkButton()
    {
        DialogKit.Answer(TimeTaskName, CloseWin, OnOkHandler);
    }

    public void OnClickCancelButton()
    {
        DialogKit.Answer(TimeTaskName, CloseWin, OnCancelHandler);
    }

    public void OnClickCloseButton()
    {
        if (_isCloseCallCancelHandler) OnClickCancelButton();
        else if (!_isComfirmWin) OnClickOkButton();
        else
        {
            DialogTimers.CancelCountdown(TimeTaskName);
            CloseWin();
        }
    }

    /// <summary>Hands the toggle's value over (when shown), stops the poll and closes the module.</summary>
    public void CloseWin()
    {
        if (mShowNotTipToggle && mNotTipCallBack is { } tip) tip(V.SaveToggle_UIToggle != null && V.SaveToggle_UIToggle.value);
        // Only what this dialog started: another dialog's task of the shared name goes on.
        DialogTimers.ReleaseOwned(this, TimeTaskName);
        if (_topWin) ProxyWindowModule.CloseForTop();
        else ProxyWindowModule.Close();
    }

    public int GetLabelSpacingX(string? text) => DialogKit.GetLabelSpacingX(text);

    protected override void OnDispose()
    {
        DialogTimers.ReleaseOwned(this, TimeTaskName);
        OnOkHandler = null;
        OnCancelHandler = null;
    }
}
