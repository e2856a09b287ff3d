using System.Globalization;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

/// <summary>
/// The resend cool-down of a confirm screen: a named <see cref="CSTimer"/> countdown of 100 s in
/// unscaled time that keeps the resend button disabled and counts "{0}秒" on its label, then gives
/// the button back as "重发验证码". Cancelled by name when the screen closes. Main thread.
/// </summary>
internal sealed class SdkCodeLimit(string timerName, Func<UIButton?> button, Func<UILabel?> label)
{
    public const string ResendText = "重发验证码";
    public const float UpdateSeconds = 0.1f;

    public string TimerName => timerName;

    public void Start()
    {
        SetUsable(false);
        CSTimer.Instance?.SetupCoolDown(timerName, (float)SdkAccountModel.CODE_LIMIT_SEC, OnLimitUpdate, OnLimitFinish, UpdateSeconds, false);
    }

    public void Cancel() => CSTimer.Instance?.CancelCd(timerName);

    private void OnLimitUpdate(float remaining)
    {
        if (label() is { } l) l.text = string.Format(CultureInfo.InvariantCulture, "{0}秒", (int)Math.Ceiling(remaining));
    }

    private void OnLimitFinish()
    {
        if (label() is { } l) l.text = ResendText;
        SetUsable(true);
    }

    private void SetUsable(bool usable)
    {
        if (button() is not { } b) return;
        b.isEnabled = usable;
    }
}
