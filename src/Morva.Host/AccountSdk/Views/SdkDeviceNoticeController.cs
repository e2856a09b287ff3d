/*
 * Offers a login without typing an account: the login button passes the device's UUID and the
 * device account type to SdkAccountModel.DoLogin, and the back button closes the notice.
 */
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkDeviceNotice : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkDeviceNotice.prefab";

    public UIButton? LoginButton;
    public UIButton? BackBtn;

    protected override void InitElementBinding()
    {
        LoginButton = DialogKit.Bind<UIButton>(transform, "LoginButton");
        BackBtn = DialogKit.Bind<UIButton>(transform, "BackBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>The device-login notice: logs in with this device's id as a remembered guest account. Main thread.</summary>
public sealed class SdkDeviceNoticeController : MonoViewController<SdkDeviceNotice>
{
    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view?.LoginButton, OnLoginBtn);
        DialogKit.SetClick(_view?.BackBtn, OnBackBtn);
    }

    /// <summary>
    /// This is the same UUID that the automatic login sends with its session check. The handler
    /// does not close the notice itself; what follows is left to DoLogin.
    /// </summary>
    private void OnLoginBtn() =>
        SdkAccountModel.Instance.DoLogin("", SdkLoginMessage.Instance.GetUUID(), AccountDto.AccountType.device, true);

    private void OnBackBtn() => SdkProxyModule.CloseModuleSlow(SdkDeviceNotice.NAME);
}
