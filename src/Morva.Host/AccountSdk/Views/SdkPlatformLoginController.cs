/*
 * Logs a player in by typed account name and password, and offers earlier names in a drop-down.
 * InitView builds one row per remembered name, and RefreshAccount fills or hides those rows
 * whenever the list changes. SdkAccountModel owns the names; the rows report only an index, which
 * the handlers look up in a freshly read list. OnEnterGame hashes the password, stores the
 * credentials in ServerManager and hands over to DoLogin. A global click handler, added in
 * RegisterEvent and removed in OnDispose, closes the drop-down.
 */
using Morva.Engine;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkPlatformLoginView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkPlatformLoginView.prefab";

    public UIInput? AccoutInput;
    public UIInput? PasswordInput;
    public UIButton? ExpandBtn;
    public UIButton? FindpasswordBtn;
    public UIButton? RegisterBtn;
    public UIButton? EnterBtn;
    public UIButton? BackBtn;
    public GameObject? LastAccountGroupGo;
    public UIGrid? AccountGrid;
    public UIPanel? AccountGrid_UIPanel;
    public GameObject? AutoLoginCheckBox;
    public UIToggle? AutoLoginCheckBox_UIToggle;

    protected override void InitElementBinding()
    {
        var r = transform;
        AccoutInput = DialogKit.Bind<UIInput>(r, "AccoutInput");
        PasswordInput = DialogKit.Bind<UIInput>(r, "PasswordInput");
        ExpandBtn = DialogKit.Bind<UIButton>(r, "AccoutInput/ExpandSprite");
        FindpasswordBtn = DialogKit.Bind<UIButton>(r, "FindpasswordBtn");
        RegisterBtn = DialogKit.Bind<UIButton>(r, "RegisterBtn");
        EnterBtn = DialogKit.Bind<UIButton>(r, "EnterBtn");
        BackBtn = DialogKit.Bind<UIButton>(r, "BackBtn");
        LastAccountGroupGo = r?.Find("LastAccountGroup")?.gameObject;
        AccountGrid = DialogKit.Bind<UIGrid>(r, "LastAccountGroup/AccountGrid");
        AccountGrid_UIPanel = DialogKit.Bind<UIPanel>(r, "LastAccountGroup/AccountGrid");
        AutoLoginCheckBox = r?.Find("AutoLoginCheckBox")?.gameObject;
        AutoLoginCheckBox_UIToggle = DialogKit.Bind<UIToggle>(r, "AutoLoginCheckBox");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// The platform login: account name and password, with a drop-down of the names typed before. A click
/// anywhere outside that list closes it. Main thread.
/// </summary>
public sealed class SdkPlatformLoginController : MonoViewController<SdkPlatformLoginView>
{
    public const string EmptyTip = "账号或密码为空";

    /// <summary>
    /// Rows made in InitView. Rows are not added or removed while the screen is open; a shorter
    /// list of names only hides the surplus ones.
    /// </summary>
    [NonSerialized] private readonly List<SdkLastEnterAccountItemController> _lastItemList = new();

    protected override void InitView()
    {
        if (_view is null) return;
        var names = SdkAccountModel.Instance.GetLastEnterAccount();
        var template = SdkTemplates.Load(SdkLastEnterAccountItem.NAME);
        var grid = _view.AccountGrid;
        // Without the row template or the grid no rows are made, and the form still works by
        // typing.
        if (template != null && grid != null)
        {
            for (int i = 0; i < names.Count; i++)
            {
                var go = UITools.AddChild(grid.gameObject, template);
                if (go == null) continue;
                go.SetActive(true);
                // Registers the row with the base class's list of UI objects, since it was created
                // at run time and is not part of the prefab.
                AddToUICacheList(go);
                var item = new SdkLastEnterAccountItemController(go);
                item.InitItem(i, OnSelectItem, OnDeleteItem);
                _lastItemList.Add(item);
            }
        }
        RefreshAccount(names);
        // The check box is hidden here, which makes OnEnterGame fall back to saving the account.
        if (_view.AutoLoginCheckBox != null) _view.AutoLoginCheckBox.SetActive(false);
    }

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view?.EnterBtn, OnEnterGame);
        DialogKit.SetClick(_view?.ExpandBtn, OnExpandBtn);
        DialogKit.SetClick(_view?.RegisterBtn, OnRegister);
        DialogKit.SetClick(_view?.FindpasswordBtn, OnFindPassword);
        DialogKit.SetClick(_view?.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkPlatformLoginView.NAME));
        // This event is static and outlives the screen, so OnDispose must remove the same handler;
        // otherwise later clicks would still reach a disposed controller.
        UICamera.onClick += ClickEventHandler;
    }

    protected override void OnDispose()
    {
        UICamera.onClick -= ClickEventHandler;
        _lastItemList.Clear();
    }

    /// <summary>
    /// Matches rows to names by position. With three rows and two names left after a deletion, rows
    /// 0 and 1 take the names and row 2 is hidden; the grid is then laid out again to close the
    /// gap.
    /// </summary>
    private void RefreshAccount(IReadOnlyList<string> names)
    {
        for (int i = 0; i < _lastItemList.Count; i++)
        {
            bool shown = i < names.Count;
            _lastItemList[i].gameObject.SetActive(shown);
            if (shown) _lastItemList[i].RefreshShow(names[i]);
        }
        _view?.AccountGrid?.Reposition();
    }

    private void ClickEventHandler(GameObject clicked)
    {
        if (_view?.LastAccountGroupGo is not { } group || clicked == null) return;
        // A click on something in the list's own panel is left to the rows, which close the list
        // themselves once they have handled it.
        if (UIPanel.Find(clicked.transform) == _view.AccountGrid_UIPanel) return;
        // The expand button toggles the list in its own handler; closing the list here as well
        // would interfere with that toggle.
        if (_view.ExpandBtn != null && clicked == _view.ExpandBtn.gameObject) return;
        group.SetActive(false);
    }

    private void OnExpandBtn() => SwitchAccountGridShow();

    private void SwitchAccountGridShow()
    {
        if (_view?.LastAccountGroupGo is not { } group) return;
        group.SetActive(!group.activeSelf);
        // The layout is redone only on opening, when the rows become visible.
        if (group.activeSelf) _view.AccountGrid?.Reposition();
    }

    private void OnSelectItem(int index)
    {
        // The list is read again at the click and the index checked against it, so an index beyond
        // the current names leaves the input unchanged. Only the name is filled in; the password
        // must still be typed.
        var names = SdkAccountModel.Instance.GetLastEnterAccount();
        if (_view?.AccoutInput != null && index >= 0 && index < names.Count) _view.AccoutInput.value = names[index];
        if (_view?.LastAccountGroupGo != null) _view.LastAccountGroupGo.SetActive(false);
    }

    private void OnDeleteItem(int index)
    {
        // Deletion comes before the second read, so the refresh shows the shortened list and later
        // names move up one row.
        SdkAccountModel.Instance.DelLastEnterAccount(index);
        if (_view?.LastAccountGroupGo != null) _view.LastAccountGroupGo.SetActive(false);
        RefreshAccount(SdkAccountModel.Instance.GetLastEnterAccount());
    }

    private void OnEnterGame()
    {
        var account = _view?.AccoutInput?.value ?? "";
        var password = _view?.PasswordInput?.value ?? "";
        // Only the length is tested, without trimming: a single space passes, while an empty or
        // missing input stops here with the tip and no request is made.
        if (account.Length == 0 || password.Length == 0)
        {
            SdkProxyModule.ShowTips(EmptyTip);
            return;
        }
        var md5 = MD5Hashing.HashString(password);
        // The toggle counts only while its box is visible. A hidden or missing box, or a missing
        // toggle, gives true.
        bool save = _view?.AutoLoginCheckBox is { } box && box.activeSelf ? _view.AutoLoginCheckBox_UIToggle?.value ?? true : true;
        // Stored before DoLogin so that code running during the login finds these values. The
        // password is kept as its MD5 hash, the same value that is sent.
        ServerManager.Instance.account = account;
        ServerManager.Instance.password = md5;
        ServerManager.Instance.bSaveAccount = save;
        SdkAccountModel.Instance.DoLogin(account, md5, AccountDto.AccountType.phone, save);
    }

    private void OnRegister() => SdkProxyModule.OpenModule<SdkPlatformRegisterController>(SdkPlatformRegisterView.NAME);

    private void OnFindPassword() => SdkProxyModule.OpenModule<SdkFindPasswordController>(SdkFindPasswordView.NAME);
}
