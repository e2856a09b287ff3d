/*
 * Shows who is logged in and leads to the account actions. Button clicks are passed on: the change
 * of account goes to SdkAccountModel, the password change and binding to SdkProxyModule, which
 * opens their screens. Registering the events fills in no text, so RefreshShow has to be called
 * once the view exists, and again after the login's data changes. It reads the login from the
 * shared SdkAccountModel and keeps no copy.
 */
using System.Globalization;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkGameCenterView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkGameCenterView.prefab";

    public UIButton? BindBtn;
    public UIButton? ModifyPasswordBtn;
    public UIButton? ChangeAccountBtn;
    public UIButton? ModifyNameBtn;
    public UISprite? AvatarIcon;
    public UILabel? NameLabel;
    public UILabel? UIDLabel;
    public UISprite? InfoBgSprite;

    protected override void InitElementBinding()
    {
        var r = transform;
        BindBtn = DialogKit.Bind<UIButton>(r, "BtnGrid/BindBtn");
        ModifyPasswordBtn = DialogKit.Bind<UIButton>(r, "BtnGrid/ModifyPasswordBtn");
        ChangeAccountBtn = DialogKit.Bind<UIButton>(r, "BtnGrid/ChangeAccountBtn");
        ModifyNameBtn = DialogKit.Bind<UIButton>(r, "BtnGrid/ModifyNameBtn");
        AvatarIcon = DialogKit.Bind<UISprite>(r, "AccountInfo/AvatarIcon");
        NameLabel = DialogKit.Bind<UILabel>(r, "AccountInfo/NameLabel");
        UIDLabel = DialogKit.Bind<UILabel>(r, "AccountInfo/UIDLabel");
        InfoBgSprite = DialogKit.Bind<UISprite>(r, "AccountInfo/bg");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>The account centre: nickname and UID of the login, change account, password change, binding. Main thread.</summary>
public sealed class SdkGameCenterController : MonoViewController<SdkGameCenterView>
{
    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view?.ChangeAccountBtn, OnChangeAccount);
        DialogKit.SetClick(_view?.ModifyPasswordBtn, OnModifyPassword);
        DialogKit.SetClick(_view?.BindBtn, OnBindAccount);
        DialogKit.SetClick(_view?.ModifyNameBtn, OnModifyName);
    }

    /// <summary>Shows the login's nickname and UID; the plate behind them is the longer line's width plus 120.</summary>
    public void RefreshShow()
    {
        // Null when there is no login or the login has no session data; in the second case the
        // lines below show the captions with nothing after them.
        var session = SdkAccountModel.Instance.loginAccount?.loginSeesionDto;
        // Without a login or a view the labels and the plate keep what they had.
        if (SdkAccountModel.Instance.loginAccount is null || _view is null) return;
        if (_view.NameLabel != null) _view.NameLabel.text = string.Format(CultureInfo.InvariantCulture, "昵称：{0}", session?.nickname ?? "");
        if (_view.UIDLabel != null) _view.UIDLabel.text = string.Format(CultureInfo.InvariantCulture, "UID：{0}", session?.uid ?? "");
        // Measured only after both texts are set, as the widths depend on them. Widths of 180 and
        // 140 give 180, and so a plate of 300; a missing label counts as 0.
        int width = Math.Max(LabelWidth(_view.NameLabel), LabelWidth(_view.UIDLabel));
        if (_view.InfoBgSprite != null) _view.InfoBgSprite.width = width + 120;
    }

    private static int LabelWidth(UILabel? label)
    {
        if (label == null) return 0;
        // Lays the text out first, so that the width read next belongs to the text just assigned
        // and not to the one before.
        label.ProcessText();
        return label.width;
    }

    private void OnChangeAccount() => SdkAccountModel.Instance.ChangeAccount();

    private void OnModifyPassword() => SdkProxyModule.OpenModifyPassword();

    private void OnBindAccount() => SdkProxyModule.OpenBind();

    private void OnModifyName() { }
}
