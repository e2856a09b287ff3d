/*
 * Keeps one overlay object for pending requests and passes the static calls on to its counter.
 * Setup must come first: it clones the template, places the clone's panel above the account
 * screens and has InitView bind the widgets and hand the hidden object to BusyTipCount. After that
 * Show, Stop and Reset go from the static method through Current to the instance and its counter,
 * which decides when the object is active. Destroying the overlay empties the static reference, so
 * a later Setup can build a new one.
 */
using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>The request overlay's parts.</summary>
public sealed class RequestLoadingTipPrefab : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/CommonUIModule/RequestLoadingTipPrefab.prefab";

    public Transform? LoadingGroup_Transform;
    public UILabel? TipLabel_UILabel;
    public UISpriteBase? CircleSprite_UISprite;
    public UISpriteBase? BgSprite_UISprite;
    public BoxCollider? BlackSprite_BoxCollider;

    protected override void InitElementBinding()
    {
        var r = transform;
        LoadingGroup_Transform = r?.Find("LoadingGroup");
        TipLabel_UILabel = DialogKit.Bind<UILabel>(r, "LoadingGroup/TipLabel");
        CircleSprite_UISprite = DialogKit.Bind<UISpriteBase>(r, "LoadingGroup/CircleSprite");
        BgSprite_UISprite = DialogKit.Bind<UISpriteBase>(r, "LoadingGroup/BgSprite");
        BlackSprite_BoxCollider = DialogKit.Bind<BoxCollider>(r, "BlackSprite");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// The request-in-progress overlay above the account screens: a spinner and an input blocker shown
/// while requests are pending, counted. Until <see cref="Setup"/> has built it, every operation does
/// nothing. A scheduled automatic reset drops every pending request. Main thread.
/// </summary>
public sealed class RequestLoadingTip : Behaviour
{
    public const string ObjectName = "RequestLoadingTip";
    public const int DepthAboveSdk = 100;

    /// <summary>
    /// Read it through Current, which turns whatever compares equal to null into a real null; the
    /// ?. and is tests in the static methods check only the reference.
    /// </summary>
    private static RequestLoadingTip? _instance;

    [NonSerialized] private RequestLoadingTipPrefab? _view;
    [NonSerialized] private BusyTipCount? _count;

    /// <summary>The overlay, or null before <see cref="Setup"/>.</summary>
    public static RequestLoadingTip? Current => _instance == null ? null : _instance;

    public int loadingCount => Counter.Count;

    public bool isShown => Counter.IsShown;

    /// <summary>
    /// Made on first use with this component as owner, because the automatic reset is scheduled on
    /// it; before any Show the count reads 0.
    /// </summary>
    private BusyTipCount Counter => _count ??= new BusyTipCount(this);

    /// <summary>Builds the overlay under "GameRoot/UIRoot/UITipsRoot"; once built, a second call keeps the first.</summary>
    public static void Setup()
    {
        if (Current is not null) return;
        var template = DialogTemplates.Load(RequestLoadingTipPrefab.NAME);
        if (template == null)
        {
            GameDebug.LogError("RequestLoadingTip Setup: the template " + RequestLoadingTipPrefab.NAME + " is missing");
            return;
        }
        var parent = LayerManager.Root?.UITipsRoot;
        if (parent == null)
        {
            Debug.LogError("RequestLoadingTip Setup not find parent");
            return;
        }
        var go = UITools.AddChild(parent, template);
        if (go == null) return;
        var panel = go.GetComponent<UIPanel>() ?? go.AddComponent<UIPanel>();
        // The depth is worked out once, here: a SdkTopLayer of 50 gives 150, and a later change of
        // SdkTopLayer does not move the overlay.
        panel.depth = SdkModuleMgr.Instance.SdkTopLayer + DepthAboveSdk;
        go.name = ObjectName;
        _instance = go.GetMissingComponent<RequestLoadingTip>();
        _instance.InitView();
    }

    /// <summary>One more pending request; nothing unless the spinner or the blocker is asked for.</summary>
    public static void Show(string? tip, bool showCircle = false, bool boxCollider = false, float autoCloseTime = 0f)
    {
        // A call asking for neither part is not counted, so it must not be paired with a Stop,
        // which counts down regardless.
        if (Current is not { } t || (!showCircle && !boxCollider)) return;
        t._Show(tip, showCircle, boxCollider, autoCloseTime);
    }

    public static void Stop(string? tip) => Current?._Stop(tip);

    public static void Reset() => Current?._Reset();

    public void InitView()
    {
        _view = new RequestLoadingTipPrefab();
        _view.Setup(transform);
        // Passed as functions, so each Show looks the parts up in the view again and skips one
        // that was not found.
        Counter.Attach(gameObject, () => _view?.LoadingGroup_Transform, () => _view?.BlackSprite_BoxCollider);
    }

    private void _Show(string? tip, bool showCircle, bool boxCollider, float autoCloseTime) =>
        Counter.Show(tip, showCircle, boxCollider, autoCloseTime);

    private void _Stop(string? tip)
    {
        // The value is taken before the counter resets itself: stopping the last request logs 0,
        // and a Stop with none running logs -1 while the count returns to 0.
        var left = Counter.Stop(tip);
        GameDebuger.Log("RequestLoadingTipStop " + left.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void _Reset() => Counter.Reset();

    public void UpdateTip() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
