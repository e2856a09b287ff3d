/*
 * Offers the ways to log in and opens the screen for the one chosen. The view holds two sets of
 * buttons for device and platform login, one inside a grid and one outside it; InitView shows one
 * set depending on QR support, and both share the same handlers. The QR choice opens no screen
 * here but goes to the scripts as an event through SdkEvents, the small sender that the register
 * screen uses as well.
 */
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkSelectLoginView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkSelectLoginView.prefab";

    public UIButton? QuickLoginBtn;
    public UIButton? PlatformLoginBtn;
    public UIButton? QRLoginBtn;
    public UIButton? QQLoginBtn;
    public UIGrid? BtnGrid;
    public UIButton? QuickLoginBtnEx;
    public UIButton? PlatformLoginBtnEx;

    protected override void InitElementBinding()
    {
        var r = transform;
        QuickLoginBtn = DialogKit.Bind<UIButton>(r, "BtnGrid/QuickLogin");
        PlatformLoginBtn = DialogKit.Bind<UIButton>(r, "BtnGrid/PlatformLogin");
        QRLoginBtn = DialogKit.Bind<UIButton>(r, "BtnGrid/QRLogin");
        BtnGrid = DialogKit.Bind<UIGrid>(r, "BtnGrid");
        QuickLoginBtnEx = DialogKit.Bind<UIButton>(r, "QuickLoginEx");
        PlatformLoginBtnEx = DialogKit.Bind<UIButton>(r, "PlatformLoginEx");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>The login-method choice: device login, platform login and, with QR login on, the QR code. Main thread.</summary>
public sealed class SdkSelectLoginController : MonoViewController<SdkSelectLoginView>
{
    protected override void InitView()
    {
        if (_view is null) return;
        // With QR login on, the three grid buttons are shown; with it off, only the two Ex buttons
        // are.
        bool qr = SdkLoginMessage.Instance.GetIsSupportQRLogin();
        DialogKit.SetActive(_view.QuickLoginBtn, qr);
        DialogKit.SetActive(_view.PlatformLoginBtn, qr);
        DialogKit.SetActive(_view.QRLoginBtn, qr);
        DialogKit.SetActive(_view.QuickLoginBtnEx, !qr);
        DialogKit.SetActive(_view.PlatformLoginBtnEx, !qr);
        // Laid out after the switches above, so that the grid arranges the buttons in their final
        // visibility.
        _view.BtnGrid?.Reposition();
    }

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view?.QuickLoginBtn, OnQuickLogin);
        DialogKit.SetClick(_view?.QuickLoginBtnEx, OnQuickLogin);
        DialogKit.SetClick(_view?.PlatformLoginBtn, OnPlatformLogin);
        DialogKit.SetClick(_view?.PlatformLoginBtnEx, OnPlatformLogin);
        DialogKit.SetClick(_view?.QRLoginBtn, OnQRLogin);
    }

    /// <summary>
    /// Opens the device notice first; the login itself is not started here.
    /// </summary>
    private void OnQuickLogin() => SdkProxyModule.OpenModule<SdkDeviceNoticeController>(SdkDeviceNotice.NAME);

    private void OnPlatformLogin() => SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME);

    private void OnQRLogin()
    {
        // This screen is closed before the event goes out, so the scripts can show their own login
        // in its place.
        SdkProxyModule.CloseModuleNow(SdkSelectLoginView.NAME);
        SdkEvents.Send("login json=", "login2Show");
    }

    /// <summary>Starts the QQ login; nothing calls it.</summary>
    public void OnQQLogin() => SdkAccountModel.Instance.DoQQLogin();
}

/// <summary>The SDK events the screens send to the scripts themselves.</summary>
internal static class SdkEvents
{
    /// <summary>{"type":T,"code":"0","data":{}}, logged after <paramref name="logPrefix"/> and handed to the scripts' callback.</summary>
    public static void Send(string logPrefix, string type)
    {
        // The type is inserted as it stands, so pass plain names that need no JSON escaping. For
        // "login2Show" the text is {"type":"login2Show","code":"0","data":{}}.
        var json = "{\"type\":\"" + type + "\",\"code\":\"0\",\"data\":" + "{}" + "}";
        // The prefix appears only in the log; the callback gets the bare JSON.
        GameDebug.Log(logPrefix + json);
        SPSDK.OnSdkCallback(json);
    }
}
