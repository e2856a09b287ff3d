/*
 * Offers the remembered accounts for login without a password, next to the other ways in. InitView
 * builds a row per account and selects the first; OnLogin then uses whatever _selectAccount holds.
 * SdkAccountModel owns the account list, and the handlers read it again each time because it can
 * shrink while the screen is open. Deleting goes through the model: OnDeleteItem asks for the
 * removal, and the OnRemoveAccount event redraws the rows and the selection. That event is
 * subscribed in RegisterEvent and must be released in OnDispose.
 */
using Morva.Devices;
using Morva.Engine;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkQuickLoginView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkQuickLoginView.prefab";

    public UIButton? LoginBtn;
    public UIButton? LastAccountBtn;
    public UISprite? LastIcon;
    public UILabel? LastLabel;
    public UIButton? PlatformBtn;
    public UIButton? TencentBtn;
    public UIGrid? AccountGrid;
    public UIButton? BackBtn_UIButton;
    public UIButton? RegBtn;

    protected override void InitElementBinding()
    {
        var r = transform;
        LoginBtn = DialogKit.Bind<UIButton>(r, "LoginButton");
        LastAccountBtn = DialogKit.Bind<UIButton>(r, "LastAccount");
        LastIcon = DialogKit.Bind<UISprite>(r, "LastAccount/LastIcon");
        LastLabel = DialogKit.Bind<UILabel>(r, "LastAccount/LastLabel");
        PlatformBtn = DialogKit.Bind<UIButton>(r, "PlatformBtn");
        TencentBtn = DialogKit.Bind<UIButton>(r, "TencentBtn");
        AccountGrid = DialogKit.Bind<UIGrid>(r, "AccountGrid");
        BackBtn_UIButton = DialogKit.Bind<UIButton>(r, "BackBtn");
        RegBtn = DialogKit.Bind<UIButton>(r, "RegButton");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// The quick login: the remembered accounts in a drop-down (built once per opening), the selected one
/// logged in by its session; also the platform login, QQ, registration and, with QR login on, the QR path. Main thread.
/// </summary>
public sealed class SdkQuickLoginController : MonoViewController<SdkQuickLoginView>
{
    [NonSerialized] private readonly List<SdkLastAccountItemController> _lastItemList = new();
    /// <summary>
    /// The account shown on the LastAccount button and used by OnLogin; null until an account has
    /// been selected, as when none is remembered.
    /// </summary>
    [NonSerialized] private AccountDto? _selectAccount;

    public AccountDto? SelectedAccount => _selectAccount;

    internal IReadOnlyList<SdkLastAccountItemController> Items => _lastItemList;

    protected override void InitView()
    {
        if (_view is null) return;
        // Back leads to the QR login, so the button is shown only where that login is supported.
        DialogKit.SetActive(_view.BackBtn_UIButton, SdkLoginMessage.Instance.GetIsSupportQRLogin());
        // The desktop's web view plays only the loopback stand-in of QQ's authorize page; a real one would show nothing.
        DialogKit.SetActive(_view.TencentBtn, UniWebView.IsLoopbackPage(AccountSdkSettings.Current.QqAuthorizeEndpoint));
        var accounts = SdkAccountModel.Instance.GetLastAccount();
        var template = SdkTemplates.Load(SdkLastAccountItem.NAME);
        var grid = _view.AccountGrid;
        // Without the row template or the grid no rows are made, but RefreshAccount below still
        // selects the first account, so login stays possible.
        if (template != null && grid != null)
        {
            for (int i = 0; i < accounts.Count; i++)
            {
                var go = UITools.AddChild(grid.gameObject, template);
                if (go == null) continue;
                go.SetActive(true);
                AddToUICacheList(go);
                var item = new SdkLastAccountItemController(go);
                item.InitItem(i, OnSelectItem, OnDeleteItem);
                _lastItemList.Add(item);
            }
        }
        RefreshAccount(accounts);
    }

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view?.LoginBtn, OnLogin);
        DialogKit.SetClick(_view?.LastAccountBtn, SwitchAccountGrid);
        DialogKit.SetClick(_view?.PlatformBtn, OnVoroAccount);
        DialogKit.SetClick(_view?.TencentBtn, OnTencentAccount);
        DialogKit.SetClick(_view?.RegBtn, OnRegBtn);
        DialogKit.SetClick(_view?.BackBtn_UIButton, OnBackBtn);
        // The model is a shared instance that outlives this screen; without the matching removal
        // in OnDispose, it would go on calling a closed controller.
        SdkAccountModel.Instance.OnRemoveAccount += OnRemoveAccount;
    }

    protected override void OnDispose()
    {
        SdkAccountModel.Instance.OnRemoveAccount -= OnRemoveAccount;
        _lastItemList.Clear();
    }

    /// <summary>
    /// Shows the first rows and hides the surplus: with three rows and two accounts, row 2 is
    /// switched off. Rows are not created here, so the count made in InitView is the upper limit. A
    /// non-empty list also makes its first account the selected one; an empty list leaves the
    /// selection alone.
    /// </summary>
    private void RefreshAccount(IReadOnlyList<AccountDto> accounts)
    {
        for (int i = 0; i < _lastItemList.Count; i++)
        {
            bool shown = i < accounts.Count;
            _lastItemList[i].gameObject.SetActive(shown);
            if (shown) _lastItemList[i].RefreshShow(accounts[i]);
        }
        _view?.AccountGrid?.Reposition();
        if (accounts.Count > 0) SetSelectAccount(accounts[0]);
    }

    /// <summary>
    /// Keeps the selected account and its display in step, so change the selection through this
    /// method and not by setting the field. Null clears both the label and the icon.
    /// </summary>
    private void SetSelectAccount(AccountDto? account)
    {
        _selectAccount = account;
        if (_view?.LastLabel != null) _view.LastLabel.text = account?.name ?? "";
        if (_view?.LastIcon != null) _view.LastIcon.spriteName = account is null ? "" : SdkAccountModel.GetAccountIcon(account.type);
    }

    /// <summary>
    /// Flips the grid's own visibility, so the result depends on the current state. OnSelectItem
    /// and OnDeleteItem rely on this to close the list, as a row can be clicked only while the list
    /// is open.
    /// </summary>
    private void SwitchAccountGrid()
    {
        var grid = _view?.AccountGrid;
        if (grid == null) return;
        grid.gameObject.SetActive(!grid.gameObject.activeSelf);
        if (grid.gameObject.activeSelf) grid.Reposition();
    }

    private void OnSelectItem(int index)
    {
        var accounts = SdkAccountModel.Instance.GetLastAccount();
        // An index outside the current list keeps the old selection, but the drop-down is still
        // toggled.
        if (index >= 0 && index < accounts.Count) SetSelectAccount(accounts[index]);
        SwitchAccountGrid();
    }

    private void OnDeleteItem(int index)
    {
        SwitchAccountGrid();
        var accounts = SdkAccountModel.Instance.GetLastAccount();
        // The row index is turned into a UID here because the model removes by UID. The rows are
        // not touched in this method; OnRemoveAccount does that.
        if (index >= 0 && index < accounts.Count) SdkAccountModel.Instance.RemoveAccount(accounts[index].UID);
    }

    private void OnRemoveAccount(string uid)
    {
        var accounts = SdkAccountModel.Instance.GetLastAccount();
        if (_selectAccount is not null && _selectAccount.UID == uid)
        {
            // When the selected account was the last one, nothing is left for this screen to
            // offer: all modules are cleared and the login is opened afresh. The return keeps the
            // code below from refreshing the screen just cleared.
            if (accounts.Count == 0)
            {
                SdkProxyModule.ClearModule();
                SdkProxyModule.OpenLogin();
                return;
            }
            SetSelectAccount(accounts[0]);
        }
        RefreshAccount(accounts);
    }

    private void OnLogin()
    {
        // With no account selected the click does nothing.
        if (_selectAccount is not { } account) return;
        // The name of a phone account is a phone number: only the uid reaches the console.
        GameDebuger.Log("quick login uid:" + account.UID);
        // Uses the stored session id, so no password is asked for or sent from here.
        SdkAccountModel.Instance.DoSessionLogin(account.Sid, account.UID, account.type);
    }

    private void OnVoroAccount() => SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME);

    private void OnTencentAccount() => SdkAccountModel.Instance.DoQQLogin();

    private void OnRegBtn() => SdkProxyModule.OpenModule<SdkPlatformRegisterController>(SdkPlatformRegisterView.NAME);

    private void OnBackBtn()
    {
        // Closes this screen before the QR login is started, so that the two do not overlap.
        SdkProxyModule.CloseModuleNow(SdkQuickLoginView.NAME);
        SdkLoginMessage.Instance.Sdk2CLoginForQR();
    }
}
