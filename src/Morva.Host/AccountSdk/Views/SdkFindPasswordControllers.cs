/*
 * Lets a player who is not logged in set a new password by proving a phone number. The first
 * screen checks the number and calls SdkCodeConfirm.RequestCodeThenOpen, which opens the confirm
 * screen once the code is sent and gives it the phone through InitData. The confirm controller
 * inherits the resend button, its cool-down and the stored Phone from SdkCodeConfirmController,
 * and adds only its own buttons and the final request. That request names the account by phone and
 * code, with no session id.
 */
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkFindPasswordView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkFindPasswordView.prefab";

    public UIInput? AccoutInput;
    public UIButton? GetCodeBtn;
    public UIButton? BackBtn;

    protected override void InitElementBinding()
    {
        AccoutInput = DialogKit.Bind<UIInput>(transform, "AccoutInput");
        GetCodeBtn = DialogKit.Bind<UIButton>(transform, "GetCodeBtn");
        BackBtn = DialogKit.Bind<UIButton>(transform, "BackBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

public sealed class SdkFindPasswordConfirmView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkFindPasswordConfirmView.prefab";

    public UIInput? CodeInput;
    public UIInput? PasswordInput;
    public UIInput? PasswordInput2;
    public UIButton? ConfirmBtn;
    public UIButton? ReSendBtn;
    public UILabel? SendCodeLbl;
    public UIButton? BackBtn;

    protected override void InitElementBinding()
    {
        var r = transform;
        CodeInput = DialogKit.Bind<UIInput>(r, "CodeInput");
        PasswordInput = DialogKit.Bind<UIInput>(r, "PasswordInput");
        PasswordInput2 = DialogKit.Bind<UIInput>(r, "PasswordInput2");
        ConfirmBtn = DialogKit.Bind<UIButton>(r, "ConfirmBtn");
        ReSendBtn = DialogKit.Bind<UIButton>(r, "ReSendBtn");
        // Child of the resend button; SdkCodeLimit writes the remaining seconds here.
        SendCodeLbl = DialogKit.Bind<UILabel>(r, "ReSendBtn/Label");
        BackBtn = DialogKit.Bind<UIButton>(r, "BackBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>Find password, step 1: a checked phone number receives a code. Main thread.</summary>
public sealed class SdkFindPasswordController : MonoViewController<SdkFindPasswordView>
{
    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view?.GetCodeBtn, OnGetCode);
        DialogKit.SetClick(_view?.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkFindPasswordView.NAME));
    }

    private void OnGetCode()
    {
        // A missing view or input reads as an empty string, which then goes through the phone
        // check like typed text.
        var phone = _view?.AccoutInput?.value ?? "";
        if (!SdkAccountModel.CheckPhone(phone)) return;
        // The view is passed as a function because it is looked at when the answer arrives; by
        // then the player may have closed this screen, and nothing is opened.
        SdkCodeConfirm.RequestCodeThenOpen<SdkFindPasswordConfirmController, SdkFindPasswordConfirmView>(() => _view, phone, SdkFindPasswordConfirmView.NAME);
    }
}

/// <summary>Find password, confirm: code and the new password twice; success reopens the platform login. Main thread.</summary>
public sealed class SdkFindPasswordConfirmController : SdkCodeConfirmController<SdkFindPasswordConfirmView>
{
    /// <summary>
    /// Differs from the modify-password and bind timer names, so starting or cancelling one
    /// countdown leaves the others alone.
    /// </summary>
    public const string CodeTimer = "SdkFindPasswordCode";

    protected override string CodeTimerName => CodeTimer;

    /// <summary>
    /// Looked up anew on each use by the cool-down; null once there is no view, which SdkCodeLimit
    /// skips.
    /// </summary>
    protected override UIButton? ResendButton => _view?.ReSendBtn;

    protected override UILabel? ResendLabel => _view?.SendCodeLbl;

    /// <summary>
    /// Called from the base class's sealed RegisterEvent, after the cool-down has been created and
    /// the resend click bound.
    /// </summary>
    protected override void RegisterConfirmEvents()
    {
        DialogKit.SetClick(_view?.ConfirmBtn, OnConfirm);
        DialogKit.SetClick(_view?.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkFindPasswordConfirmView.NAME));
    }

    private void OnConfirm()
    {
        if (!SdkCodeConfirm.TryReadCodeAndPassword(_view?.CodeInput, _view?.PasswordInput, _view?.PasswordInput2, out var code, out var p1)) return;
        // Phone is the number the code was sent to, as set by InitData; this screen has no input
        // for it, so code and number belong together.
        SdkService.RequestFindPassword(Phone, MD5Hashing.HashString(p1), AccountDto.AccountType.phone, code, _ =>
        {
            // Leaving the screen early only suppresses the jump to the login; the request has
            // already been sent.
            if (BaseView.IsViewDestroy(_view)) return;
            SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME);
            GameDebuger.Log("找回密码成功");
        });
    }
}
