using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

/// <summary>The busy tip's parts; its label keeps the template's own text.</summary>
public sealed class SdkLoadingTip : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkLoadingTip.prefab";

    public Transform? LoadingGroup_Transform;
    public UILabel? TipLabel_UILabel;
    public UISprite? CircleSprite_UISprite;
    public UISprite? BgSprite_UISprite;
    public BoxCollider? BlackSprite_BoxCollider;

    protected override void InitElementBinding()
    {
        var r = transform;
        LoadingGroup_Transform = r?.Find("LoadingGroup");
        TipLabel_UILabel = DialogKit.Bind<UILabel>(r, "LoadingGroup/TipLabel");
        CircleSprite_UISprite = DialogKit.Bind<UISprite>(r, "LoadingGroup/CircleSprite");
        BgSprite_UISprite = DialogKit.Bind<UISprite>(r, "LoadingGroup/BgSprite");
        BlackSprite_BoxCollider = DialogKit.Bind<BoxCollider>(r, "BlackSprite");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// The SDK's busy tip: shown while its count of running requests is above 0, with the spinner and the
/// touch blocker as asked. The tip texts only key the bookkeeping. Until <see cref="Setup"/> has built
/// it, every call does nothing. Main thread.
/// </summary>
public sealed class SdkLoadingTipController : Behaviour
{
    private static SdkLoadingTipController? _instance;

    static SdkLoadingTipController() => RunState.Join(static () => _instance = null);

    [NonSerialized] private SdkLoadingTip? _view;
    [NonSerialized] private BusyTipCount? _count;

    internal static SdkLoadingTipController? Current => _instance == null ? null : _instance;

    public int loadingCount => Counter.Count;

    public bool isShown => Counter.IsShown;

    private BusyTipCount Counter => _count ??= new BusyTipCount(this);

    public static void Setup(GameObject? parent)
    {
        if (SdkTemplates.Load(SdkLoadingTip.NAME) is not { } template) return;
        if (parent == null)
        {
            Debug.LogError("SdkLoadingTipController Setup not find parent");
            return;
        }
        template.SetActive(true);
        var go = UITools.AddChild(parent, template);
        if (go == null) return;
        go.name = SdkLoadingTip.NAME;
        go.SetActive(true);
        _instance = go.GetMissingComponent<SdkLoadingTipController>();
        _instance.InitView();
        UITools.AdjustDepth(go, SdkModuleMgr.Instance.SdkTopLayer);
    }

    /// <summary>One more running request; nothing unless the spinner or the blocker is asked for.</summary>
    public static void Show(string? tip, bool showCircle, bool boxCollider, float autoCloseTime)
    {
        if (Current is not { } t || (!showCircle && !boxCollider)) return;
        t._Show(tip, showCircle, boxCollider, autoCloseTime);
    }

    public static void Stop(string? tip) => Current?._Stop(tip);

    public static void Reset() => Current?._Reset();

    public void InitView()
    {
        _view = new SdkLoadingTip();
        _view.Setup(transform);
        Counter.Attach(gameObject, () => _view?.LoadingGroup_Transform, () => _view?.BlackSprite_BoxCollider);
    }

    private void _Show(string? tip, bool showCircle, bool boxCollider, float autoCloseTime) =>
        Counter.Show(tip, showCircle, boxCollider, autoCloseTime);

    private void _Stop(string? tip) => Counter.Stop(tip);

    private void _Reset() => Counter.Reset();

    public void UpdateTip() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
