/*
 * Shows a random four-digit code and runs a callback once the player has typed it back. Open fills
 * the texts, stores the callback and calls GetRandomNum, which sets the code, marks it usable and
 * starts its countdown. When the countdown ends, TimerFinish only clears the mark, and the expired
 * code stays on screen. The confirm button tests for empty input, a mismatch and expiry in that
 * order, and past all three it invokes the callback and closes the window.
 */
using System.Globalization;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>The number-confirm window's widgets ("NumberConfirmView").</summary>
public sealed class NumberConfirmView : BaseView
{
    public const string NAME = "NumberConfirmView";

    public UILabel? RandomLabel_UILabel;
    public UIButton? CloseBtn_UIButton;
    public UILabel? titleLbl_UILabel;
    public UILabel? descriptionLabel_UILabel;
    public UILabel? detailLabel_UILabel;
    public UIInput? NumInput_UIInput;
    public UIButton? cancelBtn_UIButton;
    public UIButton? confirmBtn_UIButton;

    protected override void InitElementBinding()
    {
        var r = transform;
        RandomLabel_UILabel = DialogKit.Bind<UILabel>(r, "ContentBg/RandomLabel");
        CloseBtn_UIButton = DialogKit.Bind<UIButton>(r, "ContentBg/CloseBtn");
        titleLbl_UILabel = DialogKit.Bind<UILabel>(r, "ContentBg/titleLbl");
        descriptionLabel_UILabel = DialogKit.Bind<UILabel>(r, "ContentBg/descriptionLabel");
        detailLabel_UILabel = DialogKit.Bind<UILabel>(r, "ContentBg/detailLabel");
        NumInput_UIInput = DialogKit.Bind<UIInput>(r, "ContentBg/NumInput");
        cancelBtn_UIButton = DialogKit.Bind<UIButton>(r, "ContentBg/ButtonGroup/cancelBtn");
        confirmBtn_UIButton = DialogKit.Bind<UIButton>(r, "ContentBg/ButtonGroup/confirmBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// The player types a shown four-digit code to confirm; a code is good for 180 s, and confirming with
/// an expired one shows a new code. Cancel, close and the mask never run the callback. Main thread.
/// </summary>
public sealed class NumberConfirmViewController : MonoViewController<NumberConfirmView>
{
    public const string TimeTaskName = "NumberConfirViewTimer";
    public const float CodeLifetime = 180f;
    public const int CodeMin = 1000;
    /// <summary>
    /// Random.Next leaves out its upper bound, so 9998 is the highest code.
    /// </summary>
    public const int CodeMaxExclusive = 9999;
    public const string EmptyTip = "请输入验证码";
    public const string ExpiredTip = "验证码已超时，请重新输入";
    public const string WrongTip = "验证码输入错误";

    /// <summary>Where codes come from; tests seed it.</summary>
    public static Random CodeSource { get; set; } = new();

    /// <summary>
    /// True from the moment a code is shown until its countdown ends or the window is disposed. It
    /// is kept apart from _code so that a late but correct entry can be told from a wrong one.
    /// </summary>
    [NonSerialized] private bool mUseable;
    [NonSerialized] private Action? mCallBack;
    [NonSerialized] private string _code = "";

    private NumberConfirmView V => _view!;

    /// <summary>The code shown now.</summary>
    public string Code => _code;

    protected override void InitView()
    {
        if (V.NumInput_UIInput == null) return;
        // Fits the codes exactly: with CodeMin at 1000 and the bound at 9999, each has four
        // digits.
        V.NumInput_UIInput.characterLimit = 4;
        V.NumInput_UIInput.validation = UIInput.Validation.Integer;
    }

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(V.confirmBtn_UIButton, OnClickConfirmBtn);
        DialogKit.SetClick(V.cancelBtn_UIButton, OnClickCancelBtn);
        DialogKit.SetClick(V.CloseBtn_UIButton, OnClickCancelBtn);
    }

    public void Open(string? pTitleName, string? pDecription, string? pDetail, Action? pCallBack)
    {
        if (V.titleLbl_UILabel != null) V.titleLbl_UILabel.text = pTitleName ?? "";
        if (V.descriptionLabel_UILabel != null) V.descriptionLabel_UILabel.text = pDecription ?? "";
        if (V.detailLabel_UILabel != null) V.detailLabel_UILabel.text = pDetail ?? "";
        mCallBack = pCallBack;
        GetRandomNum();
    }

    /// <summary>Shows a new code from 1000 to 9998, good for 180 s. The input keeps what was typed.</summary>
    public void GetRandomNum()
    {
        _code = CodeSource.Next(CodeMin, CodeMaxExclusive).ToString(CultureInfo.InvariantCulture);
        if (V.RandomLabel_UILabel != null) V.RandomLabel_UILabel.text = _code;
        mUseable = true;
        // The null stands where the per-tick callback would go: no remaining time is shown, and
        // only the end of the countdown matters.
        Core.JSTimer.Instance.SetupCoolDown(TimeTaskName, CodeLifetime, null, TimerFinish, Core.JSTimer.DefaultUpdateFrequence, false);
    }

    public void TimerFinish() => mUseable = false;

    public void OnClickConfirmBtn()
    {
        // A template without the input reads as empty text, so confirming ends at the empty tip
        // and never reaches the callback.
        var typed = V.NumInput_UIInput != null ? V.NumInput_UIInput.value : "";
        if (string.IsNullOrEmpty(typed))
        {
            ScriptTip.Show(EmptyTip);
            return;
        }
        // Tested before expiry, so a wrong entry on an expired code gets the wrong-code tip and
        // the old code stays. Only a correct but late entry brings a new code.
        if (!string.Equals(typed, _code, StringComparison.Ordinal))
        {
            ScriptTip.Show(WrongTip);
            return;
        }
        if (!mUseable)
        {
            ScriptTip.Show(ExpiredTip);
            GetRandomNum();
            return;
        }
        // Here the callback runs before the close, the reverse of DialogKit.Answer: the window is
        // still open meanwhile, and an exception from the callback would skip the close.
        mCallBack?.Invoke();
        ProxyWindowModule.CloseNumberConfirmWindow();
    }

    public void OnClickCancelBtn() => ProxyWindowModule.CloseNumberConfirmWindow();

    protected override void OnDispose()
    {
        // Keeps the countdown from ending on a window that is gone.
        Core.JSTimer.Instance.CancelCd(TimeTaskName);
        mUseable = false;
        mCallBack = null;
    }
}
