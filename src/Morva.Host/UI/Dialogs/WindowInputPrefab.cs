/*
 * Asks the player for a line of text and hands it to the opener. OpenInputWindow stores the length
 * bounds and handlers, fills the widgets and may start a countdown on Cancel. OnClickOkButton
 * checks the text against those bounds and either shows a tip and stays open or answers through
 * DialogKit.Answer. Cancel, the close button and the end of the countdown share one path,
 * OnClickCancelButton. OnDispose releases the countdown and drops the handlers.
 */
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>The text input window's widgets ("WindowInputPrefab").</summary>
public sealed class WindowInputPrefab : BaseView
{
    public UIInput? NameInput;
    public UIButton? CancelButton;
    public UIButton? CloseBtn;
    public UIButton? OKButton;
    public UILabel? tipsLabel;
    public UIButton? DefaultButton;
    public UILabel? TitleLabel;
    public UILabel? CancelLabel;
    public UILabel? OKLabel;
    public UILabel? defaultLabel;
    public UILabel? desLabel;

    /// <summary>
    /// All paths lie under "ContentFrame"; the button labels are children of their buttons, so
    /// renaming a button node breaks two paths.
    /// </summary>
    protected override void InitElementBinding()
    {
        var r = transform;
        NameInput = DialogKit.Bind<UIInput>(r, "ContentFrame/NameInput");
        CancelButton = DialogKit.Bind<UIButton>(r, "ContentFrame/CancelButton");
        CloseBtn = DialogKit.Bind<UIButton>(r, "ContentFrame/CloseBtn");
        OKButton = DialogKit.Bind<UIButton>(r, "ContentFrame/OKButton");
        tipsLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/tipsLabel");
        DefaultButton = DialogKit.Bind<UIButton>(r, "ContentFrame/DefaultButton");
        TitleLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/TitleLabel");
        CancelLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/CancelButton/CancelLabel");
        OKLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/OKButton/OKLabel");
        defaultLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/DefaultButton/defaultLabel");
        desLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/desLabel");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// The text input window: the entered text goes to the OK handler once it passes the length check;
/// otherwise the reason is shown through "main.tip" and the window stays. Main thread.
/// </summary>
public sealed class WindowInputPrefabController : MonoViewController<WindowInputPrefab>
{
    /// <summary>
    /// Declared here and not taken from WindowPrefabController, as the option and title-less
    /// dialogs do.
    /// </summary>
    public const string TimeTaskName = "InputWindowPrefabTime";
    public const int TYPE_CHANGE_ROLE_NAME = 1;
    /// <summary>
    /// Applies to every open, whatever maxChars the caller gives.
    /// </summary>
    public const int CharacterLimit = 20;
    public const string EmptyInputTip = "输入不能为空";

    [NonSerialized] private int _type;
    /// <summary>
    /// Both bounds come from the latest OpenInputWindow call and are read only when OK is pressed.
    /// </summary>
    [NonSerialized] private int _minChar;
    [NonSerialized] private int _maxChar;

    public event Action<string>? OnOkHandler;
    public event Action? OnCancelHandler;

    private WindowInputPrefab V => _view!;

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(V.OKButton, OnClickOkButton);
        DialogKit.SetClick(V.CancelButton, OnClickCancelButton);
        DialogKit.SetClick(V.CloseBtn, OnClickCloseButton);
    }

    /// <summary>
    /// Fills the window and arms it. The pivot places the text inside the input field; a time of 0
    /// or less means no countdown; null texts show as empty.
    /// </summary>
    public void OpenInputWindow(int minChar, int maxChars, string? title, string? desContent, string? inputTips, string? inputVlaue,
        Action<string>? onHandler, Action? cancelHandler, UIWidget.Pivot pivot, string? okLabelStr, string? cancelLabelStr, float time, int type)
    {
        // A re-open stops what the earlier open of this dialog started: its countdown would write its old label over
        // the new one and at its end press the new dialog's button.
        DialogTimers.ReleaseOwned(this, TimeTaskName);
        _type = type;
        _minChar = minChar;
        _maxChar = maxChars;
        if (V.NameInput != null)
        {
            // The limit is fixed: the length rule is the check on OK.
            V.NameInput.characterLimit = CharacterLimit;
            if (V.NameInput.label != null)
            {
                // The hint is written to the field's label before the value is set; written
                // afterwards, it would cover the prefilled text.
                V.NameInput.label.pivot = pivot;
                V.NameInput.label.text = inputTips ?? "";
            }
            V.NameInput.value = inputVlaue ?? "";
            // The field is selected only when it opens with a text in it.
            V.NameInput.isSelected = !string.IsNullOrEmpty(inputVlaue);
        }
        if (V.TitleLabel != null) V.TitleLabel.text = title ?? "";
        if (V.desLabel != null) V.desLabel.text = desContent ?? "";
        DialogKit.SetLabel(V.OKLabel, okLabelStr);
        DialogKit.SetLocalPosition(V.OKButton, 118f, -80f, 0f);
        if (time <= 0f) DialogKit.SetLabel(V.CancelLabel, cancelLabelStr);
        else
        {
            // The label shows the countdown form at once, before the first tick updates it.
            DialogKit.SetCountdownLabel(V.CancelLabel, cancelLabelStr, time);
            DialogTimers.StartCountdown(this, TimeTaskName, time,
                remain => DialogKit.UpdateCountdownText(V.CancelLabel, cancelLabelStr, remain),
                () =>
                {
                    // The plain label is put back first, then the end of the countdown counts as a
                    // press of Cancel, so the cancel handler runs.
                    DialogKit.SetLabel(V.CancelLabel, cancelLabelStr);
                    OnClickCancelButton();
                });
        }
        DialogKit.SetActive(V.OKButton, true);
        DialogKit.SetActive(V.CancelButton, true);
        // The prefab has a third button, which this window does not use.
        DialogKit.SetActive(V.DefaultButton, false);
        DialogKit.SetActive(V.defaultLabel, false);
        // Assigning replaces the handlers of an earlier open, where += would make one click answer
        // both. It also drops any handler subscribed from outside before this call.
        OnOkHandler = onHandler;
        OnCancelHandler = cancelHandler;
    }

    public void OnClickOkButton()
    {
        // A missing input widget reads as an empty text and goes through the same check.
        var value = V.NameInput != null ? V.NameInput.value : "";
        // Null means the text is accepted. With _minChar 2, an empty text gives EmptyInputTip;
        // with _minChar 0, it goes on to ValidateStrLength like any other text.
        var message = string.IsNullOrEmpty(value) && _minChar >= 1
            ? EmptyInputTip
            : AppStringHelper.ValidateStrLength(value, _minChar, _maxChar);
        if (message is not null)
        {
            ScriptTip.Show(message);
            // A refused text does not stop the countdown, which can still run out and cancel the
            // window while the player corrects the entry.
            return;
        }
        // The value was read at the top, while the view still existed, so the handler does not
        // depend on the closed window.
        DialogKit.Answer(TimeTaskName, ProxyWindowModule.closeInputWin, OnOkHandler, value);
    }

    public void OnClickCancelButton()
    {
        DialogKit.Answer(TimeTaskName, ProxyWindowModule.closeInputWin, OnCancelHandler);
    }

    public void OnClickCloseButton() => OnClickCancelButton();

    public int GetLabelSpacingX(string? text) => DialogKit.GetLabelSpacingX(text);

    protected override void OnDispose()
    {
        // Stops the countdown so that its end cannot press Cancel on a window that is gone.
        DialogTimers.ReleaseOwned(this, TimeTaskName);
        OnOkHandler = null;
        OnCancelHandler = null;
    }
}
