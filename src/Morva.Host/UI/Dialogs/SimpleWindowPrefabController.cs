using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// The title-less dialog: message, OK and Cancel, an optional countdown on either button. Closed from
/// outside, it stops the countdown it still owns, so no handler of a gone dialog runs. Main thread.
/// </summary>
public sealed class SimpleWindowPrefabController : MonoViewController<SimpleWindowPrefab>
{
    public const string TimeTaskName = WindowPrefabController.TimeTaskName;
    public const float ButtonY = -48f;
    public const float ConfirmOkX = 103f;

    [NonSerialized] private bool _topWin;

    public event Action? OnOkHandler;
    public event Action? OnCancelHandler;

    private SimpleWindowPrefab V => _view!;

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(V.simple_OKButton, OnClickOkButton);
        DialogKit.SetClick(V.simple_CancelButton, OnClickCancelButton);
    }

    public void OpenConfirmWindow(string? msg, Action? onHandler, Action? cancelHandler, UIWidget.Pivot pivot,
        string? okLabelStr, string? cancelLabelStr, float time, bool closeWinTimeForOk)
    {
        // A re-open stops what the earlier open of this dialog started: its countdown would write its old label over
        // the new one and at its end press the new dialog's button.
        DialogTimers.ReleaseOwned(this, TimeTaskName);
        SetMessage(msg);
        DialogKit.SetLabel(V.simple_OKLabel, okLabelStr);
        DialogKit.SetLocalPosition(V.simple_OKButton, ConfirmOkX, ButtonY, 0f);
        DialogKit.SetLabel(V.simple_CancelLabel, cancelLabelStr);
        if (time > 0f)
        {
            var label = closeWinTimeForOk ? V.simple_OKLabel : V.simple_CancelLabel;
            var text = closeWinTimeForOk ? okLabelStr : cancelLabelStr;
            Action onEnd = closeWinTimeForOk ? OnClickOkButton : OnClickCancelButton;
            DialogKit.SetCountdownLabel(label, text, time);
            DialogTimers.StartCountdown(this, TimeTaskName, time,
                remain => DialogKit.UpdateCountdownText(label, text, remain),
                () =>
                {
                    DialogKit.SetLabel(label, text);
                    onEnd();
                });
        }
        DialogKit.SetActive(V.simple_OKButton, true);
        DialogKit.SetActive(V.simple_CancelButton, true);
        OnOkHandler = onHandler;
        OnCancelHandler = cancelHandler;
    }

    public void OpenMessageWindow(string? msg, Action? onHandler, UIWidget.Pivot pivot, string? okLabelStr, bool topWin)
    {
        // A re-open stops what the earlier open of this dialog started: its countdown would write its old label over
        // the new one and at its end press the new dialog's button.
        DialogTimers.ReleaseOwned(this, TimeTaskName);
        _topWin = topWin;
        SetMessage(msg);
        DialogKit.SetLabel(V.simple_OKLabel, okLabelStr);
        DialogKit.SetLocalPosition(V.simple_OKButton, 0f, ButtonY, 0f);
        DialogKit.SetActive(V.simple_OKButton, true);
        DialogKit.SetActive(V.simple_CancelButton, false);
        OnOkHandler = onHandler;
    }

    // A missing message shows as the empty text, as in the main dialog.
    private void SetMessage(string? msg)
    {
        msg ??= "";
        if (V.simple_InfoLabel == null) return;
        V.simple_InfoLabel.pivot = DialogKit.MessagePivot(msg, UIWidget.Pivot.Left);
        V.simple_InfoLabel.text = msg;
    }

    public void OnClickOkButton()
    {
        DialogKit.Answer(TimeTaskName, CloseWin, OnOkHandler);
    }

    public void OnClickCancelButton()
    {
        DialogKit.Answer(TimeTaskName, CloseWin, OnCancelHandler);
    }

    /// <summary>Closes the module without calling a handler.</summary>
    public void CloseWin()
    {
        if (_topWin) ProxyWindowModule.closeSimpleWinForTop();
        else ProxyWindowModule.closeSimpleWin();
    }

    public int GetLabelSpacingX(string? text) => DialogKit.GetLabelSpacingX(text);

    protected override void OnDispose()
    {
        // The name is shared: stop only a countdown this dialog still owns.
        DialogTimers.ReleaseOwned(this, TimeTaskName);
        OnOkHandler = null;
        OnCancelHandler = null;
    }
}
