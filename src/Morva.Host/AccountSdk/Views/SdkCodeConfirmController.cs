using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

/// <summary>
/// The confirm step of a screen pair verified by a phone code: holds the phone the code went to,
/// runs the resend cool-down on the view's resend button and resends on its click. Subclasses bind
/// their own confirm and back buttons. Main thread.
/// </summary>
public abstract class SdkCodeConfirmController<TView> : MonoViewController<TView> where TView : BaseView, new()
{
    [NonSerialized] private string _phone = "";
    [NonSerialized] private SdkCodeLimit? _limit;

    public string Phone { get => _phone; set => _phone = value ?? ""; }

    /// <summary>Name of the cool-down timer; one per screen, so two screens never share a countdown.</summary>
    protected abstract string CodeTimerName { get; }

    protected abstract UIButton? ResendButton { get; }

    protected abstract UILabel? ResendLabel { get; }

    /// <summary>Binds the screen's own buttons, after the resend button is bound.</summary>
    protected abstract void RegisterConfirmEvents();

    protected sealed override void RegisterEvent()
    {
        _limit = new SdkCodeLimit(CodeTimerName, () => ResendButton, () => ResendLabel);
        DialogKit.SetClick(ResendButton, OnReSendCode);
        RegisterConfirmEvents();
    }

    protected override void OnDispose() => _limit?.Cancel();

    public void InitData(string phone)
    {
        Phone = phone;
        StartCodeLimit();
    }

    public void StartCodeLimit() => _limit?.Start();

    private void OnReSendCode() => SdkService.RequestPhoneCode(_phone, _ =>
    {
        if (BaseView.IsViewDestroy(_view)) return;
        StartCodeLimit();
        GameDebuger.Log("重发验证码成功");
    });
}

/// <summary>The first step shared by the code-verified screens. Main thread.</summary>
internal static class SdkCodeConfirm
{
    /// <summary>
    /// Asks the server for a code to <paramref name="phone"/>; once it is sent, and only if the
    /// asking screen (read from <paramref name="from"/> at that time) still stands, opens the confirm
    /// screen with the phone and starts its cool-down. A refused request opens nothing.
    /// </summary>
    public static void RequestCodeThenOpen<TConfirm, TView>(Func<BaseView?> from, string phone, string confirmName)
        where TConfirm : SdkCodeConfirmController<TView>
        where TView : BaseView, new()
    {
        SdkService.RequestPhoneCode(phone, _ =>
        {
            if (BaseView.IsViewDestroy(from())) return;
            SdkProxyModule.OpenModule<TConfirm>(confirmName)?.InitData(phone);
        });
    }

    /// <summary>The typed code and password when the code and the password typed twice pass their checks (which tip what is wrong).</summary>
    public static bool TryReadCodeAndPassword(UIInput? codeInput, UIInput? passwordInput, UIInput? againInput, out string code, out string password)
    {
        code = codeInput?.value ?? "";
        password = passwordInput?.value ?? "";
        return SdkAccountModel.CheckVerifyCode(code) && SdkAccountModel.CheckPassword(password, againInput?.value ?? "");
    }
}
