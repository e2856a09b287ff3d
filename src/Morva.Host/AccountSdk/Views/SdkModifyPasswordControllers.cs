/*
 * Changes the password of the logged-in account with a code sent to its phone. The first screen
 * settles which number to use, from the account name or from the input, and
 * SdkCodeConfirm.RequestCodeThenOpen leads on to the confirm screen once the code is sent. The
 * confirm controller takes the resend handling from SdkCodeConfirmController and sends the session
 * id, the digest of the new password and the code. Success ends the current login: the stored
 * password is updated, the account forgotten and the account change started, in that order.
 */
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkModifyPasswordView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkModifyPasswordView.prefab";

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

public sealed class SdkModifyPasswordConfirmView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkModifyPasswordConfirmView.prefab";

    public UIInput? CodeInput;
    public UIInput? PasswordInput1;
    public UIInput? PasswordInput2;
    public UIButton? ConfirmBtn;
    public UIButton? GetCodeBtn;
    public UILabel? SendCodeLbl;
    public UIButton? BackBtn;

    protected override void InitElementBinding()
    {
        var r = transform;
        CodeInput = DialogKit.Bind<UIInput>(r, "CodeInput");
        PasswordInput1 = DialogKit.Bind<UIInput>(r, "PasswordInput1");
        PasswordInput2 = DialogKit.Bind<UIInput>(r, "PasswordInput2");
        ConfirmBtn = DialogKit.Bind<UIButton>(r, "ConfirmBtn");
        GetCodeBtn = DialogKit.Bind<UIButton>(r, "GetCodeBtn");
        SendCodeLbl = DialogKit.Bind<UILabel>(r, "GetCodeBtn/Label");
        BackBtn = DialogKit.Bind<UIButton>(r, "BackBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// Modify password, step 1: an 11-character account name is the phone number (shown masked, not
/// editable, sent in full); any other name makes the player type the number. Main thread.
/// </summary>
public sealed class SdkModifyPasswordController : MonoViewController<SdkModifyPasswordView>
{
    /// <summary>
    /// Seven characters, the same number that name[7..] cuts off, so the masked text is as long as
    /// the name.
    /// </summary>
    public const string Mask = "*******";

    /// <summary>
    /// Tells OnGetCode where the number comes from: true means the account name, because the input
    /// then holds only the masked text.
    /// </summary>
    [NonSerialized] public bool isUseSystemAccount;

    protected override void InitView()
    {
        var input = _view?.AccoutInput;
        if (input == null) return;
        var name = SdkAccountModel.Instance.GetAccountName() ?? "";
        // Only the length is tested here; whether the name really is a phone number is left to
        // CheckPhone in OnGetCode.
        if (name.Length == 11)
        {
            // Lifted before the value is set, because the mask's asterisks are not digits and
            // integer validation could strip them.
            input.validation = UIInput.Validation.None;
            // Keeps the last four characters: 12345678901 is shown as *******8901.
            input.value = Mask + name[7..];
            // Without its collider the input cannot be clicked, so the masked text cannot be
            // edited.
            if (input.GetComponent<Morva.Engine.Collider>() is { } c) c.enabled = false;
            isUseSystemAccount = true;
            return;
        }
        input.validation = UIInput.Validation.Integer;
        isUseSystemAccount = false;
    }

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view?.GetCodeBtn, OnGetCode);
        DialogKit.SetClick(_view?.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkModifyPasswordView.NAME));
    }

    private void OnGetCode()
    {
        // The masked text must never be sent, so in that mode the full name is read again from the
        // model.
        var phone = isUseSystemAccount ? SdkAccountModel.Instance.GetAccountName() ?? "" : _view?.AccoutInput?.value ?? "";
        if (!SdkAccountModel.CheckPhone(phone)) return;
        SdkCodeConfirm.RequestCodeThenOpen<SdkModifyPasswordConfirmController, SdkModifyPasswordConfirmView>(() => _view, phone, SdkModifyPasswordConfirmView.NAME);
    }
}

/// <summary>Modify password, confirm: success forgets the account and sends the game back to its login. Main thread.</summary>
public sealed class SdkModifyPasswordConfirmController : SdkCodeConfirmController<SdkModifyPasswordConfirmView>
{
    /// <summary>
    /// Its own timer name keeps this countdown apart from those of the find-password and bind
    /// screens.
    /// </summary>
    public const string CodeTimer = "SdkModifyPasswordCode";
    public const string DoneTip = "修改密码成功，请重新登录";

    protected override string CodeTimerName => CodeTimer;

    protected override UIButton? ResendButton => _view?.GetCodeBtn;

    protected override UILabel? ResendLabel => _view?.SendCodeLbl;

    protected override void RegisterConfirmEvents()
    {
        DialogKit.SetClick(_view?.ConfirmBtn, OnConfirm);
        DialogKit.SetClick(_view?.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkModifyPasswordConfirmView.NAME));
    }

    private void OnConfirm()
    {
        if (!SdkCodeConfirm.TryReadCodeAndPassword(_view?.CodeInput, _view?.PasswordInput1, _view?.PasswordInput2, out var code, out var p1)) return;
        // Computed once, so the digest sent and the one stored after success are the same.
        var md5 = MD5Hashing.HashString(p1);
        // The callback does not ask whether the view still stands: the password has changed by
        // then, so the old login has to be dropped even if the player has left the screen.
        SdkService.RequestModifyPassword(SdkAccountModel.Instance.GetSid(), md5, code, _ =>
        {
            // The silent re-login must never try the old digest; the change of account below clears it.
            if (!string.IsNullOrEmpty(Channel.ServerManager.Instance.password)) Channel.ServerManager.Instance.password = md5;
            // The uid is read and its account removed while that login is still the current one;
            // ChangeAccount has to come after.
            var model = SdkAccountModel.Instance;
            model.RemoveAccount(model.GetUid());
            model.ChangeAccount();
            SdkProxyModule.ShowTips(DoneTip);
        });
    }
}
