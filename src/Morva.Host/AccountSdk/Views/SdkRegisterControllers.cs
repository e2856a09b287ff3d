/*
 * Registers a phone account in two screens. The first passes the typed number to SdkCodeConfirm,
 * which requests a code and opens the second. The second reads the code and password, sends the
 * registration and, when it succeeds, opens the platform login and notifies the scripts. The
 * confirm controller inherits its code handling from SdkCodeConfirmController and supplies only
 * the timer name, the resend controls and its own clicks.
 */
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkPlatformRegisterView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkPlatformRegisterView.prefab";

    public UIInput? AccoutInput;
    public UIButton? RegisterBtn;
    public UIButton? BackBtn;

    protected override void InitElementBinding()
    {
        AccoutInput = DialogKit.Bind<UIInput>(transform, "AccoutInput");
        RegisterBtn = DialogKit.Bind<UIButton>(transform, "RegisterBtn");
        BackBtn = DialogKit.Bind<UIButton>(transform, "BackBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

public sealed class SdkRegisterConfirmView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkRegisterConfirmView.prefab";

    public UIInput? CodeInput;
    public UIInput? PasswordInput;
    public UIInput? PasswordInput2;
    public UIButton? RegisterBtn;
    public UIButton? ReSendBtn;
    public UILabel? SendCodeLbl;
    public UIButton? BackBtn;

    protected override void InitElementBinding()
    {
        var r = transform;
        CodeInput = DialogKit.Bind<UIInput>(r, "CodeInput");
        PasswordInput = DialogKit.Bind<UIInput>(r, "PasswordInput");
        PasswordInput2 = DialogKit.Bind<UIInput>(r, "PasswordInput2");
        RegisterBtn = DialogKit.Bind<UIButton>(r, "RegisterBtn");
        ReSendBtn = DialogKit.Bind<UIButton>(r, "ReSendBtn");
        SendCodeLbl = DialogKit.Bind<UILabel>(r, "ReSendBtn/Label");
        BackBtn = DialogKit.Bind<UIButton>(r, "BackBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>Register, step 1: asks for a code for whatever number was typed; the server decides. Main thread.</summary>
public sealed class SdkPlatformRegisterController : MonoViewController<SdkPlatformRegisterView>
{
    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view?.RegisterBtn, OnRegister);
        DialogKit.SetClick(_view?.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkPlatformRegisterView.NAME));
    }

    private void OnRegister()
    {
        var phone = _view?.AccoutInput?.value ?? "";
        // The view is passed as a function, so the helper can look up its current value when it
        // needs it, not just the one at the click.
        SdkCodeConfirm.RequestCodeThenOpen<SdkRegisterConfirmController, SdkRegisterConfirmView>(() => _view, phone, SdkRegisterConfirmView.NAME);
    }
}

/// <summary>Register, confirm: code and password twice; success opens the platform login and tells the scripts. Main thread.</summary>
public sealed class SdkRegisterConfirmController : SdkCodeConfirmController<SdkRegisterConfirmView>
{
    public const string CodeTimer = "SdkRegisterCode";

    /// <summary>
    /// Gives the base class the name of this screen's code timer.
    /// </summary>
    protected override string CodeTimerName => CodeTimer;

    /// <summary>
    /// Read from the view on each access, so it is null while there is no view.
    /// </summary>
    protected override UIButton? ResendButton => _view?.ReSendBtn;

    protected override UILabel? ResendLabel => _view?.SendCodeLbl;

    /// <summary>
    /// Wires only confirm and back; the resend button reaches the base class through ResendButton.
    /// </summary>
    protected override void RegisterConfirmEvents()
    {
        DialogKit.SetClick(_view?.RegisterBtn, OnConfirm);
        DialogKit.SetClick(_view?.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkRegisterConfirmView.NAME));
    }

    private void OnConfirm()
    {
        // A false result ends the attempt before any request; code and p1 are used only after
        // true.
        if (!SdkCodeConfirm.TryReadCodeAndPassword(_view?.CodeInput, _view?.PasswordInput, _view?.PasswordInput2, out var code, out var p1)) return;
        // Phone comes from the base class, not from an input on this screen. The password is sent
        // as its MD5 hash, the form in which the platform login sends it too, so both must hash
        // alike or a new account could not log in.
        SdkService.RequestRegister(Phone, MD5Hashing.HashString(p1), SdkLoginMessage.Instance.GetUUID(), AccountDto.AccountType.phone, code, _ =>
        {
            // Runs even when this screen has closed meanwhile.
            SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME);
            GameDebuger.Log("注册成功");
            // The scripts receive {"type":"voroRegisterResult","code":"0","data":{}}; the result
            // carries neither the phone number nor the account.
            SdkEvents.Send("voro register json=", "voroRegisterResult");
        });
    }
}
