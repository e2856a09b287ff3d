/*
 * Provides the rows of two account lists: remembered accounts with icon and name, and typed
 * account names. Both row controllers share SdkListItemController, which knows nothing of the list
 * and only reports its index to the callbacks it was given. The owner builds a row over a
 * GameObject, calls InitItem for index and callbacks, and RefreshShow for the content. Clicks are
 * bound once and read index and callbacks at click time, so a row can be given a new place by
 * calling InitItem again.
 */
using Morva.Engine;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkLastAccountItem : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkLastAccountItem.prefab";

    public UIButton? LastAccountItemBtn;
    public UILabel? LastLabel;
    public UISprite? LastIcon;
    public UIButton? DeleteBtn;

    protected override void InitElementBinding()
    {
        // The row's own root object carries the button, so it is fetched as a component and not by
        // a child path.
        LastAccountItemBtn = gameObject?.GetComponent<UIButton>();
        LastLabel = DialogKit.Bind<UILabel>(transform, "LastLabel");
        LastIcon = DialogKit.Bind<UISprite>(transform, "LastIcon");
        DeleteBtn = DialogKit.Bind<UIButton>(transform, "DeleteBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

public sealed class SdkLastEnterAccountItem : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkLastEnterAccountItem.prefab";

    public UIButton? LastAccountItemBtn;
    public UILabel? LastLabel;
    public UISprite? LastIcon;
    public UIButton? DeleteBtn;

    protected override void InitElementBinding()
    {
        LastAccountItemBtn = gameObject?.GetComponent<UIButton>();
        LastLabel = DialogKit.Bind<UILabel>(transform, "LastLabel");
        DeleteBtn = DialogKit.Bind<UIButton>(transform, "DeleteBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>A list row that reports its index: a click on the row commits it, a click on its delete disc deletes it.</summary>
public abstract class SdkListItemController<T> : MonolessViewController<T> where T : BaseView, new()
{
    /// <summary>
    /// Position in the owner's list, not an id of the account; it is only as current as the last
    /// InitItem.
    /// </summary>
    protected int _index;
    protected Action<int>? _commitCallback;
    protected Action<int>? _deleteCallback;

    protected SdkListItemController(GameObject go) : base(go) { }

    public int Index => _index;

    /// <summary>
    /// Must be called again for the rows that move up after a deletion: with rows 0, 1 and 2, once
    /// 1 is removed the last row still reports 2 until it is given 1.
    /// </summary>
    public void InitItem(int index, Action<int>? commit, Action<int>? delete)
    {
        _index = index;
        _commitCallback = commit;
        _deleteCallback = delete;
    }

    /// <summary>
    /// The lambdas read the fields when clicked, so binding before InitItem is fine; until a
    /// callback is set, a click does nothing.
    /// </summary>
    protected void Bind(UIButton? row, UIButton? delete)
    {
        DialogKit.SetClick(row, () => _commitCallback?.Invoke(_index));
        DialogKit.SetClick(delete, () => _deleteCallback?.Invoke(_index));
    }
}

/// <summary>A remembered account in the quick login's list: its icon and name.</summary>
public sealed class SdkLastAccountItemController : SdkListItemController<SdkLastAccountItem>
{
    public SdkLastAccountItemController(GameObject go) : base(go) { }

    protected override void RegisterEvent() => Bind(_view?.LastAccountItemBtn, _view?.DeleteBtn);

    public void RefreshShow(AccountDto account)
    {
        if (_view?.LastLabel != null) _view.LastLabel.text = account.name;
        // The icon follows the account type, which tells apart accounts that show the same name.
        if (_view?.LastIcon != null) _view.LastIcon.spriteName = SdkAccountModel.GetAccountIcon(account.type);
    }
}

/// <summary>A typed account name in the platform login's drop-down.</summary>
public sealed class SdkLastEnterAccountItemController : SdkListItemController<SdkLastEnterAccountItem>
{
    public SdkLastEnterAccountItemController(GameObject go) : base(go) { }

    protected override void RegisterEvent() => Bind(_view?.LastAccountItemBtn, _view?.DeleteBtn);

    public void RefreshShow(string name)
    {
        if (_view?.LastLabel != null) _view.LastLabel.text = name;
    }
}
