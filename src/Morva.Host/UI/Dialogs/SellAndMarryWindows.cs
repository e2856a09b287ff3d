/*
 * Binds and drives two separate windows, the sell confirmation and the marriage window. Whoever
 * opens the sell window sets its two callback fields; a click closes the window through
 * ProxyWindowModule, then takes the matching callback out of its field and runs it. The marriage
 * window takes only a text, through SetContent, and its close paths all end in CloseMarryWindow
 * with no callback. The two share no state.
 */
using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>The sell confirmation's widgets ("SellConfirmView").</summary>
public sealed class SellConfirmView : BaseView
{
    public const string NAME = "SellConfirmView";

    public UIButton? YesBtn_UIButton;
    public UIButton? CloseBtn_UIButton;

    /// <summary>
    /// The field names and paths must follow the prefab's node tree; both paths start at the view's
    /// root.
    /// </summary>
    protected override void InitElementBinding()
    {
        YesBtn_UIButton = DialogKit.Bind<UIButton>(transform, "ContentBg/ButtonGroup/YesBtn");
        CloseBtn_UIButton = DialogKit.Bind<UIButton>(transform, "ContentBg/CloseBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>Yes and Close close the window first, then run their callback once. Main thread.</summary>
public sealed class SellConfirmViewController : MonoViewController<SellConfirmView>
{
    public const int MinGridNum = 36;

    /// <summary>
    /// Set by the opener before a click can come. Null is allowed and makes the button a plain
    /// close. A click uses up only its own callback, so after Yes the other one is left uncalled.
    /// </summary>
    [NonSerialized] public Action? yesBtnCallBack;
    [NonSerialized] public Action? noBtnCallBack;

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view!.YesBtn_UIButton, OnClickYesBtn);
        DialogKit.SetClick(_view.CloseBtn_UIButton, OnClickCloseBtn);
    }

    public void OnClickYesBtn()
    {
        // The window closes before the callback runs, so a callback that opens this window again
        // does not have it closed straight afterwards.
        ProxyWindowModule.CloseSellConfirmWin();
        var callback = yesBtnCallBack;
        // The field is cleared before the call, not after it: a second click then finds null, and
        // a callback that sets the field for a new question does not have its value wiped.
        yesBtnCallBack = null;
        callback?.Invoke();
    }

    public void OnClickCloseBtn()
    {
        // Same order as in OnClickYesBtn and for the same reasons: close, take the callback, clear
        // the field, call.
        ProxyWindowModule.CloseSellConfirmWin();
        var callback = noBtnCallBack;
        noBtnCallBack = null;
        callback?.Invoke();
    }

    public void DisplayTotalSellCell() { }

    public void DisplaySellCell(GameObject? pGo, int pIndex) { }
}

/// <summary>The marriage window's widgets ("MarryWindowPrefab").</summary>
public sealed class MarryWindowPrefab : BaseView
{
    public UILabel? ContentLbl_UILabel;
    public UILabel? TopLbl_UILabel;
    public UIButton? OkBtn_UIButton;
    public UILabel? RemainTimeLbl_UILabel;
    public UILabel? ExtraLbl_UILabel;
    public GameObject? ProposeMarriage;
    public GameObject? MarriageCosts;
    public UIButton? PayAllBtn_UIButton;
    public UIButton? PayHalfBtn_UIButton;
    public UIButton? CloseBtn_UIButton;
    /// <summary>
    /// Each sprite is bound from the same node as the button of that name, so moving a button in
    /// the prefab means changing two paths.
    /// </summary>
    public UISpriteBase? OkBtn_UISprite;
    public UISpriteBase? PayAllBtn_UISprite;
    public UISpriteBase? PayHalfBtn_UISprite;
    public GameObject? ExtraBg;
    public UISpriteBase? CloseBtn_UISprite;

    protected override void InitElementBinding()
    {
        var r = transform;
        ContentLbl_UILabel = DialogKit.Bind<UILabel>(r, "Content/ContentBg/ContentLbl");
        TopLbl_UILabel = DialogKit.Bind<UILabel>(r, "Content/ProposeMarriage/TopLbl");
        OkBtn_UIButton = DialogKit.Bind<UIButton>(r, "Content/ProposeMarriage/OkBtn");
        RemainTimeLbl_UILabel = DialogKit.Bind<UILabel>(r, "Content/RemainTimeLbl");
        ExtraLbl_UILabel = DialogKit.Bind<UILabel>(r, "Content/ExtraBg/ExtraLbl");
        // ProposeMarriage, MarriageCosts and ExtraBg are plain container nodes, so they are found
        // by path as game objects and not bound as components. A missing node leaves the field
        // null.
        ProposeMarriage = r?.Find("Content/ProposeMarriage")?.gameObject;
        MarriageCosts = r?.Find("Content/MarriageCosts")?.gameObject;
        PayAllBtn_UIButton = DialogKit.Bind<UIButton>(r, "Content/MarriageCosts/PayAllBtn");
        PayHalfBtn_UIButton = DialogKit.Bind<UIButton>(r, "Content/MarriageCosts/PayHalfBtn");
        CloseBtn_UIButton = DialogKit.Bind<UIButton>(r, "Content/CloseBtn");
        OkBtn_UISprite = DialogKit.Bind<UISpriteBase>(r, "Content/ProposeMarriage/OkBtn");
        PayAllBtn_UISprite = DialogKit.Bind<UISpriteBase>(r, "Content/MarriageCosts/PayAllBtn");
        PayHalfBtn_UISprite = DialogKit.Bind<UISpriteBase>(r, "Content/MarriageCosts/PayHalfBtn");
        ExtraBg = r?.Find("Content/ExtraBg")?.gameObject;
        CloseBtn_UISprite = DialogKit.Bind<UISpriteBase>(r, "Content/CloseBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>The marriage window: a content text and a close; its proposal and payment steps do nothing yet. Main thread.</summary>
public sealed class MarryWindowPrefabController : MonoViewController<MarryWindowPrefab>
{
    public const string MarryCoolDown = "MarryCoolDown";
    public const float MarryCoolDownTime = 30.0f;
    public const string PayMarryCostsCoolDown = "PayMarryCostsCoolDown";
    public const float PayMarryCostsTime = 60.0f;
    public const string MarryOathStr = "无论顺境或逆境，富有或贫穷，健康或疾病，快乐或忧愁，你都愿意与对方相守一生，不离不弃直到永远吗？";

    /// <summary>
    /// Clicks are wired for both steps at once, whichever container is on show. Of these handlers
    /// only OnCloseBtnClick acts.
    /// </summary>
    protected override void RegisterEvent()
    {
        var v = _view!;
        DialogKit.SetClick(v.OkBtn_UIButton, OnOkBtnClick);
        DialogKit.SetClick(v.PayAllBtn_UIButton, OnPayAllBtnClick);
        DialogKit.SetClick(v.PayHalfBtn_UIButton, OnPayHalfBtnClick);
        DialogKit.SetClick(v.CloseBtn_UIButton, OnCloseBtnClick);
    }

    public void SetContent(string? contentStr)
    {
        // Before the view is bound, or without the label, the text is dropped silently, so call
        // this after the window is open. Null shows as empty text.
        if (_view?.ContentLbl_UILabel != null) _view.ContentLbl_UILabel.text = contentStr ?? "";
    }

    /// <summary>
    /// The close button, CloseView and the two time-out methods have the same effect: the module
    /// closes by name and no one is told which of them it was.
    /// </summary>
    public void OnCloseBtnClick() => ProxyWindowModule.CloseMarryWindow();
    public void CloseView() => ProxyWindowModule.CloseMarryWindow();
    public void PromisedToMarryTimeOut() => ProxyWindowModule.CloseMarryWindow();
    public void PayCostsTimeOut() => ProxyWindowModule.CloseMarryWindow();
    /// <summary>
    /// The three empty click methods are still named in RegisterEvent, so removing one means
    /// removing its wiring as well.
    /// </summary>
    public void OnOkBtnClick() { }
    public void OnPayAllBtnClick() { }
    public void OnPayHalfBtnClick() { }
    public void SetupPromisedToMarryCoolDown() { }
    public void ChangeToPayView() { }
    public void SetupPayMarryCostsCoolDown() { }
}
