using Morva.Engine;
using Morva.Host.Core;
using Morva.Lua;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// Keeps screens inside the visible part of a display with a notch: a safe rectangle per landscape side,
/// the side polled every 0.1 s with a change event and a script callback, and fitting of panels and
/// widgets. Only the two iPhone X models have an inset; elsewhere every fitting call does nothing. On the
/// desktop, developer runs (--dev) simulate a phone from the stored "ScreenOrientationKey" and
/// "PhoneStateKey", as the engine's editor does. Main thread.
/// </summary>
public sealed partial class ScreenResizeManager
{
    public const string ScreenOrientationKey = "ScreenOrientationKey";
    public const string PhoneStateKey = "PhoneStateKey";
    public const string UpdateTaskName = "ScreenResizeManagerUpdate";

    private static ScreenResizeManager? instance;

    // Its poll is a timer of one engine run: a new run sets the manager up again for the device.
    static ScreenResizeManager() => RunState.Join(static () => instance = null);

    public PhoneState curPhoneState;
    public readonly Dictionary<PhoneState, EdgeInset> phoneEdgeInsetDict = new();
    public Rect? leftRect;
    public Rect? rightRect;
    public ScreenOrientation curOrientation;
    public LuaFunction? luaOnOrientationChanged;

    public event Action? OnOrientationChanged;

    private readonly Func<ScreenOrientation>? _readSide;
    private EdgeInset? _inset;
    private int _rectWidth, _rectHeight;
    private float _rectScale;

    /// <summary>A separate manager without rectangles, as scripts make with <c>New()</c>.</summary>
    public ScreenResizeManager() { }

    internal ScreenResizeManager(string deviceModel, Func<ScreenOrientation> readSide)
    {
        _readSide = readSide;
        Init(deviceModel);
    }

    /// <summary>The process-wide manager, set up on first access.</summary>
    public static ScreenResizeManager Instance => instance ??= ForThisDevice();

    /// <summary>A manager set up from this device, or from the simulation in the editor and developer runs.</summary>
    internal static ScreenResizeManager ForThisDevice() => new(DeviceModel(), ReadSide);

    /// <summary>The editor's (and --dev's) simulation instead of the device.</summary>
    private static bool simulated => Application.isEditor || HostOptions.IsDev;

    private static string DeviceModel() =>
        simulated
            ? IsEditorOrientation() && GetPhoneState() == PhoneState.IPhoneX ? "iPhone10,3" : SystemInfo.deviceModel
            : SystemInfo.deviceModel;

    private static ScreenOrientation ReadSide()
    {
        // The simulation holds the stored side; anything else there reads as the desktop's fixed side.
        if (simulated) return IsEditorOrientation() ? GetScreenOrientation() : ScreenOrientation.LandscapeLeft;
        var o = Screen.orientation;
        if (o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight) return o;
        return Input.deviceOrientation == DeviceOrientation.LandscapeRight ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
    }

    private void Init(string deviceModel)
    {
        phoneEdgeInsetDict[PhoneState.IPhoneX] = new EdgeInset(110, 0, 0, 0, 2436, 1125);
        curPhoneState = deviceModel.Contains("iPhone10,3", StringComparison.Ordinal) || deviceModel.Contains("iPhone10,6", StringComparison.Ordinal)
            ? PhoneState.IPhoneX
            : PhoneState.Default;
        UpdateOrientation();
        if (!phoneEdgeInsetDict.TryGetValue(curPhoneState, out _inset)) return;
        ComputeRects();
        SetupTimer();
    }

    /// <summary>Arms the side poll unless it is armed already; a manager without an inset has none.</summary>
    public void SetupTimer()
    {
        if (_inset is null || JSTimer.Instance.GetTimerTask(UpdateTaskName) is { isValid: true }) return;
        JSTimer.Instance.SetupTimer(UpdateTaskName, Poll, 0.1f, false);
    }

    /// <summary>
    /// The rectangles for the current screen size and UI scale. Before the UI root exists the scale is 1;
    /// the poll computes them again once it changes, and when the window is resized.
    /// </summary>
    private void ComputeRects()
    {
        if (_inset is null) return;
        _rectScale = PixelSizeAdjustment();
        _rectWidth = Screen.width;
        _rectHeight = Screen.height;
        leftRect = Rect.FromInset(_inset, _rectScale, _rectWidth, _rectHeight);
        rightRect = leftRect.Flip();
    }

    private static float PixelSizeAdjustment()
    {
        var go = GameObject.Find("GameRoot/UIRoot");
        return go is null ? 1f : UIRoot.GetPixelSizeAdjustment(go);
    }

    private void Poll()
    {
        if (Screen.width != _rectWidth || Screen.height != _rectHeight || PixelSizeAdjustment() != _rectScale) ComputeRects();
        UpdateOrientation();
    }

    /// <summary>Reads the landscape side; a change after the first reading runs the handlers, then the script function.</summary>
    public void UpdateOrientation()
    {
        if (_readSide is null) return;
        var previous = curOrientation;
        curOrientation = _readSide();
        if (previous == ScreenOrientation.Unknown || previous == curOrientation) return;
        OnOrientationChanged?.Invoke();
        var fn = luaOnOrientationChanged;
        if (fn is null || fn.IsReleased) return;
        try { fn.Call(fn); }
        catch (Exception e) { GameDebug.LogError("ScreenResizeManager: orientation callback failed: " + e.Message); }
    }

    /// <summary>Holds <paramref name="func"/> (or nothing) as the script's change callback, releasing the one held before.</summary>
    public void SetOnOrientationChangedCallback(LuaFunction? func) => LuaReference.Replace(ref luaOnOrientationChanged, func);

    public Rect? GetRect() => leftRect is null || rightRect is null ? null : IsOrientationRight() ? rightRect : leftRect;

    public bool IsOrientationRight() => curOrientation == ScreenOrientation.LandscapeRight;

    public bool IsNeedResize() => leftRect is not null && rightRect is not null;

    /// <summary>Fits the first active panel on or under <paramref name="go"/> to the safe area, then refreshes the anchors below it.</summary>
    public void ResizePanel(GameObject? go, bool clip)
    {
        var rect = GetRect();
        if (rect is null || go is null || !go) return;
        var panel = UITools.FirstActivePanel(go);
        if (panel is null) return;
        panel.clipping = clip ? UIPanel.Clipping.SoftClip : UIPanel.Clipping.ConstrainButDontClip;
        panel.SetRect(rect.X, rect.Y, rect.Width, rect.Height);
        UITools.ResetAndUpdateAnchors(go);
    }

    public void ForceScreenSize(UIWidget? widget) => ScreenFilling(widget, 0);

    /// <summary>Sizes the widget to the full screen plus <paramref name="fill"/> around its parent's origin.</summary>
    public void ScreenFilling(UIWidget? widget, int fill)
    {
        var rect = GetRect();
        if (rect is null || widget is null || !widget) return;
        float w = rect.ScreenWidth + fill, h = rect.ScreenHeight + fill;
        var pv = widget.pivotOffset;
        widget.SetRect(-pv.x * w, -pv.y * h, w, h);
    }

    public static ScreenOrientation GetScreenOrientation() => (ScreenOrientation)KeyValueStore.GetInt(ScreenOrientationKey, 0);

    public static void SetScreenOrientation(ScreenOrientation orientation) => KeyValueStore.SetInt(ScreenOrientationKey, (int)orientation);

    public static PhoneState GetPhoneState() => (PhoneState)KeyValueStore.GetInt(PhoneStateKey, (int)PhoneState.Default);

    public static void SetPhoneState(PhoneState state) => KeyValueStore.SetInt(PhoneStateKey, (int)state);

    public static bool IsEditorOrientation() => GetScreenOrientation() is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
}
