/*
 * Asks the player how to pay and reports the answer as a number to one callback. The view looks up
 * its buttons by path, and the controller leaves the two pay buttons enabled only where the shell
 * supports the web payment. Every button closes the screen before the callback runs, so
 * SetCallback has to be called before the first click.
 */
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkPayView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkPayView.prefab";

    public UIButton? AliPayLogin_UIButton;
    public UIButton? WechatPayLogin_UIButton;
    public UIButton? BackBtn_UIButton;

    protected override void InitElementBinding()
    {
        AliPayLogin_UIButton = DialogKit.Bind<UIButton>(transform, "BtnGrid/AliPayLogin");
        WechatPayLogin_UIButton = DialogKit.Bind<UIButton>(transform, "BtnGrid/WechatPayLogin");
        BackBtn_UIButton = DialogKit.Bind<UIButton>(transform, "BackBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>The pay-method choice: Alipay (1), WeChat (2) or back (0); the choice is stored before the callback hears it. Main thread.</summary>
public sealed class SdkPayController : MonoViewController<SdkPayView>
{
    public const int WebPayShellVersion = 26657;

    [NonSerialized] private Action<int>? _onCallback;

    /// <summary>
    /// Holds one callback at a time: a later call replaces the earlier one, and null leaves the
    /// clicks without an answer.
    /// </summary>
    public void SetCallback(Action<int>? callback) => _onCallback = callback;

    protected override void InitView()
    {
        bool supported = FrameworkUpgradeHelper.IsSupported(WebPayShellVersion);
        if (_view?.AliPayLogin_UIButton != null) _view.AliPayLogin_UIButton.isEnabled = supported;
        if (_view?.WechatPayLogin_UIButton != null) _view.WechatPayLogin_UIButton.isEnabled = supported;
    }

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view?.AliPayLogin_UIButton, OnAlipay);
        DialogKit.SetClick(_view?.WechatPayLogin_UIButton, OnWechatPay);
        DialogKit.SetClick(_view?.BackBtn_UIButton, OnCloceView);
    }

    private void OnAlipay() => Choose(true, 1);

    private void OnWechatPay() => Choose(false, 2);

    /// <summary>
    /// Back leaves thirdPayIsAli as it was, so after a 0 that flag says nothing about this visit.
    /// </summary>
    private void OnCloceView()
    {
        SdkProxyModule.CloseModuleNow(SdkPayView.NAME);
        _onCallback?.Invoke(0);
    }

    private void Choose(bool ali, int choice)
    {
        SdkProxyModule.CloseModuleNow(SdkPayView.NAME);
        PayManager.thirdPayIsAli = ali;
        _onCallback?.Invoke(choice);
    }
}
