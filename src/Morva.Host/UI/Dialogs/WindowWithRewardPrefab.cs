/*
 * Binds and drives a confirm window that shows rewards beside its message, OK and Cancel. Both
 * open methods run Fill for the texts and flags, then set the Cancel label and start a countdown
 * or a poll if asked, and end in Finish, which places the buttons, stores the handlers and sends
 * the open event. Clicks, the countdown's end and a poll that answers true all go through the
 * click methods, which close the window before calling the stored handler. Disposal releases the
 * timers and drops the handlers.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>The confirm window with a reward grid ("WindowWithRewardPrefab").</summary>
public sealed class WindowWithRewardPrefab : BaseView
{
    public const string NAME = "WindowWithRewardPrefab";

    public UILabel? TitleLabel;
    public UILabel? InfoLabel;
    public UILabel? CancelLabel;
    public UIButton? OKButton;
    public UILabel? OKLabel;
    public UIButton? CloseBtn;
    public UISprite? ContentBg_UISprite;
    public UISprite? Sprite_UISprite;
    public UIButton? CancelButton;
    public UIGrid? BtnGrid_UIGrid;
    public UILabel? InfoTipsLabel;
    /// <summary>
    /// Its cells must come from elsewhere; Finish only repositions them.
    /// </summary>
    public UIGrid? RewardItemGrid;

    protected override void InitElementBinding()
    {
        var r = transform;
        TitleLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/CntrTitle/TitleLabel");
        InfoLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/InfoLabel");
        CancelLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/BtnGrid/CancelButton/CancelLabel");
        OKButton = DialogKit.Bind<UIButton>(r, "ContentFrame/BtnGrid/OKButton");
        OKLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/BtnGrid/OKButton/OKLabel");
        CloseBtn = DialogKit.Bind<UIButton>(r, "CloseBtn");
        ContentBg_UISprite = DialogKit.Bind<UISprite>(r, "ContentFrame/ContentBg");
        Sprite_UISprite = DialogKit.Bind<UISprite>(r, "ContentFrame/Sprite");
        CancelButton = DialogKit.Bind<UIButton>(r, "ContentFrame/BtnGrid/CancelButton");
        BtnGrid_UIGrid = DialogKit.Bind<UIGrid>(r, "ContentFrame/BtnGrid");
        InfoTipsLabel = DialogKit.Bind<UILabel>(r, "ContentFrame/InfoTipsLabel");
        RewardItemGrid = DialogKit.Bind<UIGrid>(r, "ContentFrame/ContentBg/RewardItemGrid");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// A confirm over a grid of reward items, with an optional countdown or close-check poll (task
/// "WindowWithRewardPrefab"). The window creates no item cells; it lays out what the grid holds. Main thread.
/// </summary>
public sealed class WindowWithRewardPrefabController : MonoViewController<WindowWithRewardPrefab>
{
    /// <summary>
    /// The countdown and the poll share this name, and CloseWin cancels both by it. It differs from
    /// the main dialog's task name, so closing this window leaves that dialog's timers running.
    /// </summary>
    public const string TaskName = WindowWithRewardPrefab.NAME;
    public const string RewardItemCellPrefabPath = "RewardItemCell";
    /// <summary>
    /// Shown when the caller's rewardTips is null or empty.
    /// </summary>
    public const string DefaultRewardTips = "活动奖励";

    /// <summary>
    /// False until the first Fill, which sets it to true; together with the next flag it decides
    /// what the close button does.
    /// </summary>
    [NonSerialized] private bool _isComfirmWin;
    [NonSerialized] private bool _isCloseCallCancelHandler = true;

    /// <summary>
    /// Each open assigns both events anew, so a subscriber added before an open is dropped by it.
    /// </summary>
    public event Action? OnOkHandler;
    public event Action? OnCancelHandler;

    /// <summary>
    /// The "!" only quiets the compiler: using this before the view is set throws.
    /// </summary>
    private WindowWithRewardPrefab V => _view!;

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(V.OKButton, OnClickOkButton);
        DialogKit.SetClick(V.CancelButton, OnClickCancelButton);
        DialogKit.SetClick(V.CloseBtn, OnClickCloseButton);
    }

    public void OpenWindow(string? msg, string? title, Action? onHandler, Action? cancelHandler, UIWidget.Pivot pivot, string? okLabelStr,
        string? cancelLabelStr, float time, bool isCloseCallCancelHandler, bool isClearColor, IReadOnlyList<int>? rewardList, string? rewardTips)
    {
        Fill(msg, title, pivot, okLabelStr, isCloseCallCancelHandler, isClearColor);
        // A time of 0 or less means no countdown: Cancel gets its plain caption and the window
        // waits for a click. With 5, the caption carries the countdown and the window cancels
        // itself when it ends.
        if (time <= 0f) DialogKit.SetLabel(V.CancelLabel, cancelLabelStr);
        else
        {
            DialogKit.SetCountdownLabel(V.CancelLabel, cancelLabelStr, time);
            DialogTimers.StartCountdown(this, TaskName, time,
                remain => DialogKit.UpdateCountdownText(V.CancelLabel, cancelLabelStr, remain),
                () =>
                {
                    // The plain caption goes back first, because an open with a poll leaves this
                    // label as it finds it.
                    DialogKit.SetLabel(V.CancelLabel, cancelLabelStr);
                    OnClickCancelButton();
                });
        }
        Finish(onHandler, cancelHandler, rewardList, rewardTips);
    }

    public void OpenWithCheckCallback(string? msg, string? title, Action? onHandler, Action? cancelHandler, UIWidget.Pivot pivot,
        string? okLabelStr, string? cancelLabelStr, Func<bool>? checkClose, bool isCloseCallCancelHandler, bool isClearColor,
        IReadOnlyList<int>? rewardList, string? rewardTips)
    {
        Fill(msg, title, pivot, okLabelStr, isCloseCallCancelHandler, isClearColor);
        // With a poll the Cancel label keeps the text it had.
        if (checkClose is null) DialogKit.SetLabel(V.CancelLabel, cancelLabelStr);
        else
        {
            DialogTimers.StartPoll(this, TaskName, WindowPrefabController.CheckCloseInterval, () =>
            {
                bool close;
                // An exception from the caller's check is logged and counts as "not yet" for this
                // tick, so it does not escape into the timer.
                try { close = checkClose(); }
                catch (Exception e)
                {
                    GameDebug.LogException(e);
                    return;
                }
                // Takes the same path as a click on Cancel, so the cancel handler runs too.
                if (close) OnClickCancelButton();
            });
        }
        Finish(onHandler, cancelHandler, rewardList, rewardTips);
    }

    private void Fill(string? msg, string? title, UIWidget.Pivot pivot, string? okLabelStr, bool isCloseCallCancelHandler, bool isClearColor)
    {
        _isComfirmWin = true;
        _isCloseCallCancelHandler = isCloseCallCancelHandler;
        msg ??= "";
        if (V.InfoLabel != null)
        {
            V.InfoLabel.pivot = DialogKit.MessagePivot(msg, pivot);
            // When false, the label keeps the colour it has, including one left by an earlier
            // open.
            if (isClearColor) V.InfoLabel.color = Color.white;
            V.InfoLabel.text = msg;
        }
        if (V.TitleLabel != null) V.TitleLabel.text = title ?? "";
        DialogKit.SetLabel(V.OKLabel, okLabelStr);
        // Same x as WindowPrefabController.ConfirmOkX, but written separately, so a change there
        // does not reach this window.
        DialogKit.SetLocalX(V.OKButton, 103f);
    }

    private void Finish(Action? onHandler, Action? cancelHandler, IReadOnlyList<int>? rewardList, string? rewardTips)
    {
        // OK is placed without a layout pass; the Cancel call that follows repositions the grid
        // once, with both buttons in it.
        UpdateBtnStatus(V.OKButton, true, false);
        UpdateBtnStatus(V.CancelButton, true);
        OnOkHandler = onHandler;
        OnCancelHandler = cancelHandler;
        if (V.InfoTipsLabel != null) V.InfoTipsLabel.text = string.IsNullOrEmpty(rewardTips) ? DefaultRewardTips : rewardTips;
        // Only the list's count is read, not its ids. A null or empty list skips the layout and
        // leaves the grid as it was.
        if (rewardList is { Count: > 0 } && V.RewardItemGrid != null) V.RewardItemGrid.Reposition();
        // Announced under the main dialog's name: scripts wait for "WindowPrefab" whichever window shows.
        UIModuleManager.Instance.SendOpenEvent(WindowPrefab.NAME, this);
    }

    public void UpdateBtnStatus(UIButton? pUIButton, bool pVisible, bool pUpdateGrid = true)
    {
        if (pUIButton != null)
        {
            // A shown button joins the grid so that it gets a slot; a hidden one leaves for the
            // view's root. Without a grid the parent is null, so the button stays where it is but
            // is still switched on.
            var parent = pVisible ? V.BtnGrid_UIGrid?.transform : transform;
            if (parent != null) pUIButton.transform.SetParent(parent, false);
            pUIButton.gameObject.SetActive(pVisible);
        }
        if (pUpdateGrid && V.BtnGrid_UIGrid != null) V.BtnGrid_UIGrid.Reposition();
    }

    public void ShowTips(int itemId, GameObject? go) { }

    public void OnClickOkButton()
    {
        // The handler is copied before closing because OnDispose clears the event. Closing comes
        // first so that a handler which opens this window again is not closed by its own click.
        var handler = OnOkHandler;
        CloseWin();
        handler?.Invoke();
    }

    public void OnClickCancelButton()
    {
        // Same order as for OK. The countdown and the poll also arrive here, and CloseWin stops
        // both before the handler runs.
        var handler = OnCancelHandler;
        CloseWin();
        handler?.Invoke();
    }

    public void OnClickCloseButton()
    {
        // With the flag true, the close button acts as Cancel. With it false after an open,
        // _isComfirmWin is true, so the window closes and neither handler runs.
        if (_isCloseCallCancelHandler) OnClickCancelButton();
        else if (!_isComfirmWin) OnClickOkButton();
        else CloseWin();
    }

    /// <summary>Stops the countdown and the poll and closes the module; no handler runs.</summary>
    public void CloseWin()
    {
        DialogTimers.CancelCountdown(TaskName);
        DialogTimers.CancelPoll(TaskName);
        ProxyWindowModule.CloseWithRewardWindow();
    }

    public int GetLabelSpacingX(string? text) => DialogKit.GetLabelSpacingX(text);

    protected override void OnDispose()
    {
        // Releases by owner, unlike CloseWin, which cancels by name alone. This covers a view
        // disposed without a click.
        DialogTimers.ReleaseOwned(this, TaskName);
        OnOkHandler = null;
        OnCancelHandler = null;
    }
}
