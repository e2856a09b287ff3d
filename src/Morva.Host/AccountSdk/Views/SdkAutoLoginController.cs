/*
 * Signs a returning player in without input, using the session id kept with the first remembered
 * account. The controller shows that account's name and sends the request while the view is set
 * up; the answer then leads to SdkAccountModel.OnLoginSuccess, or to the quick or full login
 * screen. The switch button reaches those two login screens by hand, and closing the view is what
 * makes a late answer void.
 */
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkAutoLoginView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkAutoLoginView.prefab";

    public UIButton? SwichAccountBtn;
    public UILabel? AccountLabel;

    protected override void InitElementBinding()
    {
        SwichAccountBtn = DialogKit.Bind<UIButton>(transform, "SwichAccountBtn");
        AccountLabel = DialogKit.Bind<UILabel>(transform, "LoginGroup/AccountLabel");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// The automatic login: checks the newest remembered account's session at once. An answer that comes
/// after the screen closed (switch account) is dropped. Main thread.
/// </summary>
public sealed class SdkAutoLoginController : MonoViewController<SdkAutoLoginView>
{
    [NonSerialized] private AccountDto? _autoLoginDto;

    protected override void InitView() => DoAutoLogin();

    protected override void RegisterEvent() => DialogKit.SetClick(_view?.SwichAccountBtn, OnSwitchAccount);

    /// <summary>Runs the login at once; nothing calls it.</summary>
    public void StartLoginCoolDown() => DoAutoLogin();

    private void DoAutoLogin()
    {
        var accounts = SdkAccountModel.Instance.GetLastAccount();
        if (accounts.Count == 0)
        {
            // With nothing remembered there is no session to check, so this takes the switch
            // button's way, which finds the same empty list and opens the full login.
            OnSwitchAccount();
            return;
        }
        _autoLoginDto = accounts[0];
        if (_view?.AccountLabel != null) _view.AccountLabel.text = "正在登录：" + _autoLoginDto.name;
        // The callback gets this local rather than the field, so the answer stays paired with the
        // account it was asked for.
        var dto = _autoLoginDto;
        SdkService.RequestSessionLogin(dto.Sid, dto.UID, SdkLoginMessage.Instance.GetUUID(), dto.type, answer => OnAnswer(dto, answer));
    }

    private void OnAnswer(AccountDto remembered, LoginResponseDto? answer)
    {
        // Tested before the close below, so that only an answer for a screen still standing may
        // close modules or log in.
        if (BaseView.IsViewDestroy(_view)) return;
        SdkProxyModule.CloseModuleNow(SdkAutoLoginView.NAME);
        SdkProxyModule.ClearModule();
        if (SdkService.CheckLoginDtoValid(answer))
        {
            var account = new AccountDto(answer!) { type = remembered.type };
            SdkAccountModel.Instance.OnLoginSuccess(account, true);
            return;
        }
        // Only an expired session drops the remembered account; after another failure, a null
        // answer included, it stays in the list for a new try.
        if (answer is { code: ResponseDto.ACCOUNT_SESSION_EXPIRED })
        {
            SdkAccountModel.Instance.RemoveAccount(remembered.UID);
            if (SdkAccountModel.Instance.GetLastAccount().Count == 0)
            {
                SdkProxyModule.OpenLogin();
                return;
            }
        }
        SdkProxyModule.OpenModule<SdkQuickLoginController>(SdkQuickLoginView.NAME);
    }

    private void OnSwitchAccount()
    {
        SdkProxyModule.CloseModuleNow(SdkAutoLoginView.NAME);
        if (SdkAccountModel.Instance.GetLastAccount().Count == 0) SdkProxyModule.OpenLogin();
        else SdkProxyModule.OpenModule<SdkQuickLoginController>(SdkQuickLoginView.NAME);
    }
}
