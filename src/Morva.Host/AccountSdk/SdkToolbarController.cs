/*
 * Runs a small state machine over two tweens, one moving the whole toolbar and one scaling the
 * bar, with a repeating timer deciding when an idle or just-dragged icon moves. InitView works out
 * the screen edges and two resting positions; Open then places the icon and starts the timer. Taps
 * go through SetExpand, while drags only set flags that the next PostionCheck acts on. Tween and
 * drag flags combine in IsBusy, which holds back both taps and ticks until the current movement
 * ends.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.AccountSdk;

/// <summary>The toolbar's parts: the bar that opens out with its two buttons, and the draggable icon.</summary>
public sealed class SdkToolbar : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkToolbar.prefab";

    public GameObject? BarGo;
    public UIButton? AccountBtn;
    public UIButton? BackBtn;
    public UIDragObject? IconDragObject;
    public UIEventTrigger? IconTrigger;
    public UISprite? IconSprite;
    public UIButton? BBSBtn_UIButton;

    protected override void InitElementBinding()
    {
        var r = transform;
        BarGo = r?.Find("Bar")?.gameObject;
        AccountBtn = DialogKit.Bind<UIButton>(r, "Bar/AccountBtn");
        BackBtn = DialogKit.Bind<UIButton>(r, "Bar/BackBtn");
        // Drag, events and picture are three components of the same object, so switching the drag
        // off while the bar is open leaves the icon tappable.
        IconDragObject = DialogKit.Bind<UIDragObject>(r, "IconBtn");
        IconTrigger = DialogKit.Bind<UIEventTrigger>(r, "IconBtn");
        IconSprite = DialogKit.Bind<UISprite>(r, "IconBtn");
        DialogKit.GiveFonts(gameObject);
    }
}

/// <summary>
/// The floating toolbar: an icon docked at a side edge that half-hides after 40 idle ticks of 0.1 s,
/// can be dragged to the other side, and opens into a bar with the account and back buttons. Taps
/// during a tween or a drag are dropped. Positions are local to the toolbar's parent, whose origin is
/// the screen centre. Main thread.
/// </summary>
public sealed class SdkToolbarController : MonoViewController<SdkToolbar>
{
    public const int CHECKHIDE_TICK = 40;
    public const string CheckTimer = "sdktoolbarcheck";
    public const float TickSeconds = 0.1f;
    public const float TweenSeconds = 0.5f;
    /// <summary>
    /// Must stay equal to SdkProxyModule.GameCenterPath, since OnAccount looks up by this path the
    /// screen that OpenGameCenter opens by that one.
    /// </summary>
    private const string GameCenter = "UI/SdkAcccountPrefabs/SdkGameCenterView.prefab";

    /// <summary>
    /// The dock to return to: top left at first, then rewritten after each drag.
    /// </summary>
    public Vector3 dependBarPos;
    /// <summary>
    /// Not changed by drags, so the bar opens at the top left even when the icon is docked on the
    /// right.
    /// </summary>
    public Vector3 expendBarPos;
    [NonSerialized] private int _leftX, _rightX, _topY, _bottomY;
    [NonSerialized] private int _iconHalfWidth, _iconHalfHeight;
    [NonSerialized] private bool _checkDrag;
    /// <summary>
    /// Ticks left before half-hiding; -1 means no count is running.
    /// </summary>
    [NonSerialized] private int _checkHideSec = -1;
    [NonSerialized] private bool _isExpand;
    [NonSerialized] private bool _isExpandAni;
    [NonSerialized] private bool _isMovingAni;
    [NonSerialized] private bool _isDraging;

    public bool isExpand => _isExpand;
    public int checkHideSec => _checkHideSec;
    public (int Left, int Right, int Top, int Bottom) edges => (_leftX, _rightX, _topY, _bottomY);

    private bool IsBusy => _isExpandAni || _isMovingAni || _isDraging;

    protected override void InitView()
    {
        float s = UIRoot.GetPixelSizeAdjustment(gameObject);
        // The factor scales screen pixels to the units of local positions: a 2560x1440 screen at
        // 0.5 gives 1280x720, so edges at ±640 and ±360.
        int w = (int)(Screen.width * s), h = (int)(Screen.height * s);
        _leftX = -w / 2;
        _rightX = w / 2;
        _topY = h / 2;
        _bottomY = -h / 2;
        var icon = _view?.IconSprite;
        _iconHalfWidth = icon != null ? icon.width / 2 : 0;
        _iconHalfHeight = icon != null ? icon.height / 2 : 0;
        dependBarPos = new Vector3(_leftX + _iconHalfWidth, _topY - _iconHalfHeight - 10, 0);
        expendBarPos = new Vector3(_leftX + _iconHalfWidth + 140, _topY - _iconHalfHeight - 10, 0);
    }

    protected override void RegisterEvent()
    {
        if (_view?.IconTrigger is { } trigger)
        {
            UIListenerList.Set(trigger.onClick, OnClickIcon);
            UIListenerList.Set(trigger.onDragStart, OnIconDragStart);
            UIListenerList.Set(trigger.onDragEnd, OnIconDragEnd);
        }
        DialogKit.SetClick(_view?.AccountBtn, OnAccount);
        DialogKit.SetClick(_view?.BackBtn, OnBack);
    }

    protected override void OnDispose() => CSTimer.Instance?.CancelTimer(CheckTimer);

    /// <summary>Docks the icon in the top-left corner and starts the idle count and the tick.</summary>
    public void Open()
    {
        transform.localPosition = dependBarPos;
        _checkHideSec = CHECKHIDE_TICK;
        CSTimer.Instance?.SetupTimer(CheckTimer, PostionCheck, TickSeconds, false);
    }

    /// <summary>Opens or closes the bar; <paramref name="onFinish"/> runs at once when it already is so.</summary>
    public void SetExpand(bool expand, Action? onFinish)
    {
        if (_isExpand == expand)
        {
            onFinish?.Invoke();
            return;
        }
        // Set before the tweens start, so the idle count stops at once and a repeated call during
        // the opening counts as already open.
        _isExpand = expand;
        if (expand)
        {
            if (_view?.IconDragObject != null) _view.IconDragObject.enabled = false;
            // Move first, scale second: onFinish is heard after both tweens, about one second
            // later.
            MoveToPoint(expendBarPos, () => ExpandBarToScale(Vector3.one, onFinish));
            return;
        }
        // Closing runs the other way, bar first and then the move to the dock, and onFinish does
        // not wait for either.
        ExpandBarToScale(new Vector3(0f, 1f, 1f), UnExpandOver);
        onFinish?.Invoke();
    }

    internal void PostionCheck()
    {
        // A skipped tick leaves the count as it is, so these states pause it rather than restart
        // it.
        if (!gameObject.activeInHierarchy || _isExpand || IsBusy) return;
        if (_checkDrag)
        {
            _view?.IconDragObject?.CancelMovement();
            var p = transform.localPosition;
            // The sign of x picks the nearer side and y is clamped to keep the icon on screen.
            // With edges ±640 and ±360 and an 80x80 icon, a release at (100, 350) docks at (600,
            // 320).
            float x = p.x <= 0 ? _leftX + _iconHalfWidth : _rightX - _iconHalfWidth;
            float y = p.y;
            if (y < _bottomY + _iconHalfHeight) y = _bottomY + _iconHalfHeight;
            if (y > _topY - _iconHalfHeight) y = _topY - _iconHalfHeight;
            dependBarPos = new Vector3(x, y, p.z);
            MoveToDepend();
            _checkDrag = false;
            return;
        }
        if (_checkHideSec < 0) return;
        if (_checkHideSec == 0)
        {
            var p = transform.localPosition;
            // Puts the icon's centre on the edge, leaving half of it visible: from a dock at -600
            // with the edge at -640, x becomes -640.
            float x = p.x <= 0 ? Math.Min(p.x, _leftX) : Math.Max(p.x, _rightX);
            MoveToPoint(new Vector3(x, p.y, p.z), null);
        }
        // From 0 this falls to -1, so the hide happens once; a finished move to the dock reloads
        // the count.
        _checkHideSec--;
    }

    private void OnClickIcon()
    {
        if (IsBusy) return;
        if (_isExpand)
        {
            SdkProxyModule.ClearModule();
            SetExpand(false, null);
        }
        else SetExpand(true, null);
    }

    private void OnIconDragStart()
    {
        if (_view?.IconSprite != null) _view.IconSprite.alpha = 1f;
        _isDraging = true;
    }

    private void OnIconDragEnd()
    {
        _isDraging = false;
        // Docking is left to the next tick, which also restarts the idle count through
        // MoveToDepend.
        _checkDrag = true;
    }

    private void OnAccount()
    {
        if (IsBusy) return;
        if (SdkModuleMgr.Instance.IsModuleOpen(GameCenter)) SdkProxyModule.ClearModule();
        else SdkProxyModule.OpenGameCenter();
    }

    private void OnBack()
    {
        if (IsBusy) return;
        SdkProxyModule.ClearModule();
        SetExpand(false, null);
    }

    private void UnExpandOver()
    {
        if (_view?.IconDragObject != null) _view.IconDragObject.enabled = true;
        MoveToDepend();
    }

    private void MoveToDepend() => MoveToPoint(dependBarPos, () => _checkHideSec = CHECKHIDE_TICK);

    private void MoveToPoint(Vector3 position, Action? completion)
    {
        _isMovingAni = true;
        // Judged by the target, not the current place: a hiding move ends on an edge and fades,
        // while a dock lies half an icon inside it and stays opaque.
        if (_view?.IconSprite != null) _view.IconSprite.alpha = position.x <= _leftX || position.x >= _rightX ? 0.5f : 1f;
        var tween = TweenPosition.Begin(gameObject, TweenSeconds, position);
        tween.method = UITweener.Method.Linear;
        UIListenerList.Set(tween.onFinished, () =>
        {
            // Cleared before the completion, which may start the bar's tween; that raises its own
            // flag within this same callback, so no tap slips in between.
            _isMovingAni = false;
            completion?.Invoke();
        });
    }

    private void ExpandBarToScale(Vector3 scale, Action? completion)
    {
        if (_view?.BarGo == null) return;
        // Raised only once a bar is known to exist, because nothing but the tween's end lowers it
        // again.
        _isExpandAni = true;
        var tween = TweenScale.Begin(_view.BarGo, TweenSeconds, scale);
        tween.method = UITweener.Method.Linear;
        UIListenerList.Set(tween.onFinished, () =>
        {
            _isExpandAni = false;
            completion?.Invoke();
        });
    }
}
