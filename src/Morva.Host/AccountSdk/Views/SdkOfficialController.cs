using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

public sealed class SdkOfficialView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkOfficialView.prefab";

    public UIInput? NameInput;
    public UIInput? CardInput;
    public UIButton? CommitBtn;
    public UIButton? CancelBtn;
    public UIButton? BackBtn;
    public UIPanel? SdkOfficialView_UIPanel;

    protected override void InitElementBinding()
    {
        var r = transform;
        NameInput = DialogKit.Bind<UIInput>(r, "NameGroup/Input");
        CardInput = DialogKit.Bind<UIInput>(r, "CardGroup/Input");
        CommitBtn = DialogKit.Bind<UIButton>(r, "CommitBtn");
        CancelBtn = DialogKit.Bind<UIButton>(r, "CancelBtn");
        BackBtn = DialogKit.Bind<UIButton>(r, "BackBtn");
        SdkOfficialView_UIPanel = gameObject?.GetComponent<UIPanel>();
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// The real-name form. Its callback hears true after an accepted submission and false when the player
/// leaves it by cancel or back: a payment waiting on the form always gets an answer. Main thread.
/// </summary>
public sealed class SdkOfficialController : MonoViewController<SdkOfficialView>
{
    [NonSerialized] private Action<bool>? _callback;

    public void SetCallback(Action<bool>? callback) => _callback = callback;

    protected override void RegisterEvent()
    {
        DialogKit.SetClick(_view?.CommitBtn, OnCommit);
        DialogKit.SetClick(_view?.CancelBtn, OnCancel);
        DialogKit.SetClick(_view?.BackBtn, OnBack);
        if (_view?.CardInput != null) _view.CardInput.onValidate = IsValidCardNumber;
    }

    /// <summary>Only the digits and a lower-case "x" reach the identity-card field; any other character is refused.</summary>
    public static char IsValidCardNumber(string text, int index, char addedChar) =>
        addedChar is >= '0' and <= '9' or 'x' ? addedChar : '\0';

    private void OnCommit() =>
        SdkAccountModel.Instance.OnRequestRealAuth(_view?.NameInput?.value ?? "", _view?.CardInput?.value ?? "", ok =>
        {
            if (!BaseView.IsViewDestroy(_view)) CloseView();
            Answer(ok);
        });

    private void OnCancel()
    {
        CloseView();
        Answer(false);
    }

    // Leaving by back would leave a waiting payment hanging for ever, so it counts as a refusal too.
    private void OnBack()
    {
        CloseView();
        Answer(false);
    }

    private void CloseView() => SdkProxyModule.CloseModuleSlow(SdkOfficialView.NAME);

    private void Answer(bool ok)
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke(ok);
    }
}
