using Morva.Engine;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

/// <summary>The SDK root's parts: the two screen areas with their slide ends, the toolbar's group, the blocker and the optional panel behind.</summary>
public sealed class SdkBaseView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkBaseView.prefab";

    public Transform? SmallAreaTrans;
    public Transform? BigAreaTrans;
    public Transform? SmallAreaHideTrans;
    public Transform? BigAreaHideTrans;
    public GameObject? OtherGroupGo;
    public GameObject? BgBoxCollider;
    public GameObject? BgBehindLayerGo;
    public UIPanel? BgBehindLayer;

    protected override void InitElementBinding()
    {
        var r = transform!;
        SmallAreaTrans = r.Find("SmallArea");
        BigAreaTrans = r.Find("BigArea");
        SmallAreaHideTrans = r.Find("SmallArea/HidePos");
        BigAreaHideTrans = r.Find("BigArea/HidePos");
        OtherGroupGo = r.Find("OtherGroup")?.gameObject;
        BgBoxCollider = r.Find("BgBoxCollider")?.gameObject;
        BgBehindLayerGo = r.Find("BehindLayer")?.gameObject;
        BgBehindLayer = BgBehindLayerGo == null ? null : BgBehindLayerGo.GetComponent<UIPanel>();
    }
}

/// <summary>
/// The SDK root's controller: binds the root, hosts the floating toolbar and shows it exactly while
/// an account is logged in. Its statics read the bound parts of the one root. Main thread.
/// </summary>
public sealed class SdkBaseController : MonoViewController<SdkBaseView>
{
    private static SdkBaseController? _instance;

    static SdkBaseController() => RunState.Join(static () => _instance = null);
    [NonSerialized] private SdkToolbarController? _barController;

    public static SdkBaseController? Instance => _instance == null ? null : _instance;

    internal SdkToolbarController? Toolbar => _barController;

    public static void Setup(GameObject module) => _instance = module.GetMissingComponent<SdkBaseController>();

    public static GameObject? SmallAreaGo => Instance?.View?.SmallAreaTrans?.gameObject;
    public static GameObject? BigAreaGo => Instance?.View?.BigAreaTrans?.gameObject;
    public static Vector3 SmallAreaPos => Instance?.View?.SmallAreaTrans?.position ?? Vector3.zero;
    public static Vector3 SmallAreaHidePos => Instance?.View?.SmallAreaHideTrans?.position ?? Vector3.zero;
    public static Vector3 BigAreaPos => Instance?.View?.BigAreaTrans?.position ?? Vector3.zero;
    public static Vector3 BigAreaHidePos => Instance?.View?.BigAreaHideTrans?.position ?? Vector3.zero;
    public static GameObject? BgColliderGo => Instance?.View?.BgBoxCollider;
    public static GameObject? BgBehindLayerGo => Instance?.View?.BgBehindLayerGo;
    public static UIPanel? BgBehindLayer => Instance?.View?.BgBehindLayer;

    protected override void InitView()
    {
        var template = SdkTemplates.Load(SdkToolbar.NAME);
        var group = _view?.OtherGroupGo;
        if (template != null && group != null)
        {
            template.SetActive(true);
            var bar = UITools.AddChild(group, template);
            if (bar != null)
            {
                bar.SetActive(true);
                _barController = bar.GetMissingComponent<SdkToolbarController>();
                _barController.Open();
            }
        }
        OnAccountReset(null);
    }

    protected override void RegisterEvent() => SdkAccountModel.Instance.OnAccountReset += OnAccountReset;

    protected override void OnDispose() => SdkAccountModel.Instance.OnAccountReset -= OnAccountReset;

    /// <summary>Expands the toolbar and then calls <paramref name="onFinish"/>; while the toolbar is hidden nothing happens.</summary>
    public void ExpandToolBar(Action? onFinish)
    {
        if (_barController == null || !_barController.gameObject.activeSelf) return;
        _barController.SetExpand(true, onFinish);
    }

    /// <summary>The toolbar shows exactly while an account is logged in.</summary>
    public void OnAccountReset(AccountDto? dto)
    {
        if (_barController != null) _barController.gameObject.SetActive(dto is not null);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
