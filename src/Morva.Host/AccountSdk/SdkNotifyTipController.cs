using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

/// <summary>The notify tip's parts: its text and the button that hides it.</summary>
public sealed class SdkNotifyTip : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkNotifyTip.prefab";

    public UILabel? TipLabel;
    public UIButton? commitBtn;

    protected override void InitElementBinding()
    {
        TipLabel = DialogKit.Bind<UILabel>(transform, "TipLabel");
        commitBtn = DialogKit.Bind<UIButton>(transform, "commitBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// The one-button tip that shows every message of the account SDK. There is no queue: a second tip
/// replaces the text of a visible one. A tip asked for before <see cref="Setup"/> is dropped. Main thread.
/// </summary>
public sealed class SdkNotifyTipController : MonoViewController<SdkNotifyTip>
{
    private static SdkNotifyTipController? _instance;

    static SdkNotifyTipController() => RunState.Join(static () => _instance = null);

    public static SdkNotifyTipController? Instance => _instance == null ? null : _instance;

    public bool isShown => gameObject.activeSelf;

    public string text => _view?.TipLabel?.text ?? "";

    public static void Setup(GameObject? parent)
    {
        if (SdkTemplates.Load(SdkNotifyTip.NAME) is not { } template || parent == null) return;
        template.SetActive(true);
        var go = UITools.AddChild(parent, template);
        if (go == null) return;
        go.SetActive(false);
        _instance = go.GetMissingComponent<SdkNotifyTipController>();
        UITools.AdjustDepth(go, SdkModuleMgr.Instance.SdkTopLayer);
    }

    protected override void RegisterEvent() => DialogKit.SetClick(_view?.commitBtn, CommitBtn);

    public void SetShow(bool bShow) => gameObject.SetActive(bShow);

    public void ShowTips(string? tips)
    {
        SetShow(true);
        if (_view?.TipLabel != null) _view.TipLabel.text = tips ?? "";
    }

    public void CommitBtn() => SetShow(false);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
