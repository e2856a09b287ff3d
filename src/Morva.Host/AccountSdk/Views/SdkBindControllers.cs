/*
 * Links a phone number to the logged-in account over three screens: the choice of method, the
 * entry of the number, and the code with a password typed twice. The first two open the next one
 * through SdkProxyModule.OpenModule and then call its InitData, so the account and its type travel
 * as arguments rather than through shared state. The confirm screen runs a SdkCodeLimit on its
 * resend button and hands the checked input to SdkAccountModel.OnRequestBind. The account type
 * decides how the number is checked and whether a code can be resent.
 */
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkBindView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkBindView.prefab";

    public UIButton? PhoneBtn;
    public UIButton? WeixinBtn;
    public UIButton? QQBtn;
    public UIButton? BackBtn;

    protected override void InitElementBinding()
    {
        PhoneBtn = DialogKit.Bind<UIButton>(transform, "PhoneBtn");
        WeixinBtn = DialogKit.Bind<UIButton>(transform, "WeixinBtn");
        QQBtn = DialogKit.Bind<UIButton>(transform, "QQBtn");
        BackBtn = DialogKit.Bind<UIButton>(transform, "BackBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

public sealed class SdkBindCodeView : BaseView
{
    /// <summary>
    /// The same string opens the screen and closes it again, so both calls must use this constant.
    /// </summary>
    public const string NAME = "UI/SdkAcccountPrefabs/SdkBindCodeView.prefab";

    public UILabel? TitleLabel;
    public UIInput? AccoutInput;
    public UIButton? GetCodeBtn;
    public UIButton? BackBtn;

    protected override void InitElementBinding()
    {
        TitleLabel = DialogKit.Bind<UILabel>(transform, "TitleBg/TitleLabel");
        AccoutInput = DialogKit.Bind<UIInput>(transform, "AccoutInput");
        GetCodeBtn = DialogKit.Bind<UIButton>(transform, "GetCodeBtn");
        BackBtn = DialogKit.Bind<UIButton>(transform, "BackBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

public sealed class SdkBindConfirmView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkBindConfirmView.prefab";

    public UILabel? TitleLabel;
    public UIInput? CodeInput;
    public UIInput? PasswordInput;
    public UIInput? PasswordInput2;
    public UIButton? CommitBtn;
    public UIButton? ReSendCodeBtn;
    public UILabel? SendCodeLbl;
    public UIButton? BackBtn;

    protected override void InitElementBinding()
    {
        var r = transform;
        TitleLabel = DialogKit.Bind<UILabel>(r, "TitleBg/TitleLabel");
        CodeInput = DialogKit.Bind<UIInput>(r, "CodeInput");
        PasswordInput = DialogKit.Bind<UIInput>(r, "PasswordInput");
        PasswordInput2 = DialogKit.Bind<UIInput>(r, "PasswordInput2");
        CommitBtn = DialogKit.Bind<UIButton>(r, "CommitBtn");
        ReSendCodeBtn = DialogKit.Bind<UIButton>(r, "ReSendCodeBtn");
        // The label is a child of the resend button, so the countdown is written on the button
        // itself.
        SendCodeLbl = DialogKit.Bind<UILabel>(r, "ReSendCodeBtn/Label");
        BackBtn = DialogKit.Bind<UIButton>(r, "BackBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>The bind choice: only the phone works; WeChat and QQ give a tip. Main thread.</summary>
public sealed class SdkBindController : MonoViewController<SdkBindView>
{
    public const string Title = "账号绑定";

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view?.PhoneBtn, OnPhoneBtn);
        DialogKit.SetClick(_view?.WeixinBtn, () => SdkProxyModule.ShowTips("此版本暂不支持微信绑定"));
        DialogKit.SetClick(_view?.QQBtn, () => SdkProxyModule.ShowTips("此版本暂不支持QQ绑定"));
        DialogKit.SetClick(_view?.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkBindView.NAME));
    }

    /// <summary>
    /// InitData must follow the open, since it writes to the new screen's view; if OpenModule
    /// returns null, it is skipped.
    /// </summary>
    private void OnPhoneBtn() =>
        SdkProxyModule.OpenModule<SdkBindCodeController>(SdkBindCodeView.NAME)?.InitData(Title, AccountDto.AccountType.phone);
}

/// <summary>Bind, step 1: the phone number (or, for mail, the address) that receives the code. Main thread.</summary>
public sealed class SdkBindCodeController : MonoViewController<SdkBindCodeView>
{
    /// <summary>
    /// InitData overwrites this; it picks the input check in OnGetCode and is passed on to the
    /// confirm screen.
    /// </summary>
    [NonSerialized] private AccountDto.AccountType _editType = AccountDto.AccountType.phone;

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view?.GetCodeBtn, OnGetCode);
        DialogKit.SetClick(_view?.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkBindCodeView.NAME));
    }

    public void InitData(string title, AccountDto.AccountType type)
    {
        _editType = type;
        if (_view?.TitleLabel != null) _view.TitleLabel.text = title;
    }

    private void OnGetCode()
    {
        var text = _view?.AccoutInput?.value ?? "";
        // Phone gets the phone check; a type other than phone falls to the mail check.
        bool ok = _editType == AccountDto.AccountType.phone ? SdkAccountModel.CheckPhone(text) : SdkAccountModel.CheckEmail(text);
        if (!ok) return;
        // Text and type are fixed before the request, so editing the input while it runs cannot
        // make the confirm screen name a different account from the one the code went to.
        var type = _editType;
        SdkService.RequestPhoneCode(text, _ =>
        {
            // If the player left while the request ran, the confirm screen must not pop up over
            // whatever is shown now.
            if (BaseView.IsViewDestroy(_view)) return;
            SdkProxyModule.OpenModule<SdkBindConfirmController>(SdkBindConfirmView.NAME)?.InitData(SdkBindController.Title, text, type);
        });
    }
}

/// <summary>Bind, confirm: needs a login; code and password twice, then the bind request. Main thread.</summary>
public sealed class SdkBindConfirmController : MonoViewController<SdkBindConfirmView>
{
    /// <summary>
    /// The countdown is set up and cancelled by this name, so it must differ from the timer names
    /// of the other confirm screens.
    /// </summary>
    public const string CodeTimer = "SdkBindCode";

    [NonSerialized] private string _account = "";
    [NonSerialized] private AccountDto.AccountType _editType = AccountDto.AccountType.phone;
    [NonSerialized] private SdkCodeLimit? _limit;

    protected override void RegisterEvent()
    {
        // The button and label are passed as functions and looked up on each use, so a countdown
        // step that finds no view skips them. This has to run before InitData, whose
        // StartCodeLimit does nothing while _limit is null.
        _limit = new SdkCodeLimit(CodeTimer, () => _view?.ReSendCodeBtn, () => _view?.SendCodeLbl);
        DialogKit.SetClick(_view?.CommitBtn, CommitBtn);
        DialogKit.SetClick(_view?.ReSendCodeBtn, ResendCodeBtn);
        DialogKit.SetClick(_view?.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkBindConfirmView.NAME));
    }

    /// <summary>
    /// The timer is held by CSTimer under its name, not by this screen, so it has to be cancelled
    /// here or it would go on counting after the close.
    /// </summary>
    protected override void OnDispose() => _limit?.Cancel();

    public void InitData(string title, string account, AccountDto.AccountType type)
    {
        _account = account ?? "";
        _editType = type;
        if (_view?.TitleLabel != null) _view.TitleLabel.text = title;
        // The step before has already had a code sent, so the cool-down starts as the screen
        // opens.
        StartCodeLimit();
    }

    public void StartCodeLimit() => _limit?.Start();

    private void CommitBtn()
    {
        // Read at the click, not in InitData, so the bind uses the session that is current at that
        // moment.
        var sid = SdkAccountModel.Instance.GetSid();
        if (string.IsNullOrEmpty(sid))
        {
            SdkProxyModule.ShowTips("未登录的情况下不能绑定");
            return;
        }
        // The code is checked first, and the password check is not reached if it fails.
        if (!SdkCodeConfirm.TryReadCodeAndPassword(_view?.CodeInput, _view?.PasswordInput, _view?.PasswordInput2, out var code, out var p1)) return;
        // The request carries the MD5 digest of the password instead of the typed text.
        SdkAccountModel.Instance.OnRequestBind(sid, _account, MD5Hashing.HashString(p1), _editType, code);
    }

    private void ResendCodeBtn()
    {
        if (_editType != AccountDto.AccountType.phone) return;
        SdkService.RequestPhoneCode(_account, _ =>
        {
            // The cool-down restarts from the request's callback, not from the click, so the
            // button stays usable until then.
            if (!BaseView.IsViewDestroy(_view)) StartCodeLimit();
        });
    }
}
