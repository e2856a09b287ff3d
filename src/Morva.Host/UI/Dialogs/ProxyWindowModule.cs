/*
 * Opens the host's confirm and message dialogs and closes dialogs by module name. The open methods
 * here work alike: they settle the button texts, get a controller from OpenModule and hand it the
 * texts and handlers; from then on the controller handles the clicks. When OpenModule gives null,
 * they log the module name and pass the same handlers to Fallback, so the caller still gets an
 * answer. No dialog state is kept here: IsOpen and the close methods ask UIModuleManager by name,
 * so a dialog must be closed under the name it was opened with.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// The static facade through which host code shows its modal dialogs. Every dialog is a screen module
/// opened with a mask that does not close it; empty texts take the defaults. Where a module cannot be
/// made, messages and questions fall back to the built-in dialogue, and the rest log. Main thread.
/// </summary>
public static partial class ProxyWindowModule
{
    /// <summary>
    /// A caller's own check for the confirm window; OpenConfirmWindow takes a different path when
    /// one is given.
    /// </summary>
    public delegate bool checkCloseHandle();

    /// <summary>
    /// These names are the keys for opening, for closing and for the cache test in IsOpen, so the
    /// three must keep using the same constant. A top twin has its own name and is therefore a
    /// separate module.
    /// </summary>
    public const string NAME_WindowPrefab = "WindowPrefab";
    public const string NAME_WindowPrefabForTop = "WindowPrefabTop";
    public const string SIMPLE_NAME_WindowPrefab = "SimpleWindowPrefab";
    public const string SIMPLE_NAME_WindowPrefabForTop = "SimpleWindowPrefabTop";
    public const string INPUT_NAME_WINDOWPREFAB = "WindowInputPrefab";
    public const string NAME_WindowOptSavePrefab = "WindowOptSavePrefab";
    public const string NAME_WindowWithRewardPrefab = "WindowWithRewardPrefab";
    public const string QueueWindowPrefabPath = "QueueWindowPrefab";
    public const string MarryWindowPrefabPath = "MarryWindowPrefab";
    public const string DivorceWindowPrefabPath = "DivorceWindowPrefab";
    public const string PhoneConfirmWindowPrefabPath = "PhoneConfirmWindowPrefab";
    public const string NumberConfirmName = "NumberConfirmView";
    public const string SellConfirmName = "SellConfirmView";

    /// <summary>
    /// Defaults stand in for null and empty texts only, through Or.
    /// </summary>
    public const string DefaultTitle = "提示";
    public const string DefaultInputTitle = "系统";
    public const string DefaultOk = "确定";
    public const string DefaultCancel = "取消";
    public const string DefaultToggle = "不再提示";

    /// <summary>
    /// Only null and "" give way to the fallback; a text of one space is kept, so Or(" ",
    /// DefaultOk) returns the space.
    /// </summary>
    private static string Or(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;

    /// <summary>Opens the module and fetches its controller; null (logged by the caller's fallback) when the module cannot be made.</summary>
    internal static T? OpenModule<T>(string name, UILayerType layer, bool bgMaskClose = false, bool isDelay = false) where T : Component
    {
        // Attach runs on every open, ahead of the request to the module manager.
        DialogTemplates.Attach();
        var go = UIModuleManager.Instance.OpenFunModule(name, layer, true, bgMaskClose, isDelay);
        // The null test comes first because the component is fetched from the opened object;
        // callers must handle the null and do their own logging.
        return go == null ? null : go.GetMissingComponent<T>();
    }

    /// <summary>
    /// The built-in dialogue takes no title, toggle or countdown here, and its text is centred
    /// whatever pivot the caller asked for. A message passes null as its cancel handler.
    /// </summary>
    private static void Fallback(string? msg, Action? onHandler, Action? cancelHandler, string ok, string cancel) =>
        BuiltInDialogueViewController.OpenView(msg, onHandler, cancelHandler, UIWidget.Pivot.Center, ok, cancel);

    private static void LogMissing(string name) => GameDebuger.LogError("ProxyWindowModule: the module " + name + " could not be opened");

    /// <summary>
    /// Shows the titled two-button dialog. A checkCloseHandle selects OpenWithCheckCallback;
    /// closeWinTime and isAutoClose reach the controller only on the path without one.
    /// </summary>
    public static void OpenConfirmWindow(string? msg, string? title = "", Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string? okLabelStr = null, string? cancelLabelStr = null, float closeWinTime = 0f,
        bool isCloseCallCancelHandler = true, bool clearColor = false, checkCloseHandle? checkCloseHandle = null, bool isAutoClose = true,
        bool pShowNotTipToggle = false, Action<bool>? pNotTipCallBack = null)
    {
        title = Or(title, DefaultTitle);
        var ok = Or(okLabelStr, DefaultOk);
        var cancel = Or(cancelLabelStr, DefaultCancel);
        // The button texts are settled before this call because both the controller and the
        // fallback need them.
        var controller = OpenModule<WindowPrefabController>(NAME_WindowPrefab, UILayerType.Dialogue);
        if (controller == null)
        {
            LogMissing(NAME_WindowPrefab);
            Fallback(msg, onHandler, cancelHandler, ok, cancel);
            return;
        }
        // The lambda is needed because C# does not convert one delegate type to another, even when
        // their signatures match.
        if (checkCloseHandle is not null)
            controller.OpenWithCheckCallback(msg, title, onHandler, cancelHandler, pivot, ok, cancel, () => checkCloseHandle(),
                isCloseCallCancelHandler, clearColor, true, pShowNotTipToggle, pNotTipCallBack);
        else
            controller.OpenConfirmWindow(msg, title, onHandler, cancelHandler, pivot, ok, cancel, closeWinTime,
                isCloseCallCancelHandler, clearColor, isAutoClose, pShowNotTipToggle, pNotTipCallBack);
    }

    /// <summary>
    /// Shows the two-button dialog without a title. The module name is the same for every layer,
    /// which matches the controller: after a confirm it closes through closeSimpleWin. With
    /// closeWinTime above 0, closeWinTimeForOk puts the countdown on OK instead of Cancel.
    /// </summary>
    public static void OpenSimpleConfirmWindow(string? msg, Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string? okLabelStr = null, string? cancelLabelStr = null, float closeWinTime = 0f,
        UILayerType layer = UILayerType.Dialogue, bool closeWinTimeForOk = false)
    {
        var ok = Or(okLabelStr, DefaultOk);
        var cancel = Or(cancelLabelStr, DefaultCancel);
        var controller = OpenModule<SimpleWindowPrefabController>(SIMPLE_NAME_WindowPrefab, layer);
        if (controller == null)
        {
            LogMissing(SIMPLE_NAME_WindowPrefab);
            Fallback(msg, onHandler, cancelHandler, ok, cancel);
            return;
        }
        controller.OpenConfirmWindow(msg, onHandler, cancelHandler, pivot, ok, cancel, closeWinTime, closeWinTimeForOk);
    }

    /// <summary>
    /// Shows a one-button message, on the top twin when the layer is TopDialogue.
    /// </summary>
    public static void OpenMessageWindow(string? msg, string? title = "", Action? onHandler = null, UIWidget.Pivot pivot = UIWidget.Pivot.Left,
        string? okLabelStr = null, UILayerType layer = UILayerType.Dialogue, bool justClose = false)
    {
        title = Or(title, DefaultTitle);
        var ok = Or(okLabelStr, DefaultOk);
        // This one test picks both the module name and the flag given to the controller, so the
        // two agree. For example, TopDialogue opens "WindowPrefabTop", which CloseForTop closes
        // and Close does not.
        bool top = layer == UILayerType.TopDialogue;
        var name = top ? NAME_WindowPrefabForTop : NAME_WindowPrefab;
        var controller = OpenModule<WindowPrefabController>(name, layer);
        if (controller == null)
        {
            LogMissing(name);
            Fallback(msg, onHandler, null, ok, DefaultCancel);
            return;
        }
        controller.OpenMessageWindow(msg, title, onHandler, pivot, ok, justClose, top, false, null);
    }

    public static void OpenSimpleMessageWindow(string? msg, Action? onHandler = null, UIWidget.Pivot pivot = UIWidget.Pivot.Left,
        string? okLabelStr = null, UILayerType layer = UILayerType.Dialogue)
    {
        var ok = Or(okLabelStr, DefaultOk);
        // The controller keeps this flag and uses it in CloseWin to choose between
        // closeSimpleWinForTop and closeSimpleWin; a flag that did not match the name would close
        // the other twin.
        bool top = layer == UILayerType.TopDialogue;
        var name = top ? SIMPLE_NAME_WindowPrefabForTop : SIMPLE_NAME_WindowPrefab;
        var controller = OpenModule<SimpleWindowPrefabController>(name, layer);
        if (controller == null)
        {
            LogMissing(name);
            Fallback(msg, onHandler, null, ok, DefaultCancel);
            return;
        }
        controller.OpenMessageWindow(msg, onHandler, pivot, ok, top);
    }

    /// <summary>True while the main, title-less, option or marriage dialog is cached (the top twins do not count).</summary>
    public static bool IsOpen()
    {
        var m = UIModuleManager.Instance;
        // The input, reward, queue, divorce, phone, number and sell windows are not asked about,
        // so false does not mean that the screen is free of dialogs.
        return m.IsModuleCacheContainsModule(NAME_WindowPrefab) || m.IsModuleCacheContainsModule(SIMPLE_NAME_WindowPrefab)
            || m.IsModuleCacheContainsModule(NAME_WindowOptSavePrefab) || m.IsModuleCacheContainsModule(MarryWindowPrefabPath);
    }

    /// <summary>
    /// Closing needs only the name, not the controller, and no answer handler is called from here.
    /// </summary>
    private static void CloseModule(string name) => UIModuleManager.Instance.CloseModule(name, true);

    public static void Close() => CloseModule(NAME_WindowPrefab);
    public static void CloseForTop() => CloseModule(NAME_WindowPrefabForTop);
    public static void closeSimpleWin() => CloseModule(SIMPLE_NAME_WindowPrefab);
    public static void closeSimpleWinForTop() => CloseModule(SIMPLE_NAME_WindowPrefabForTop);
    /// <summary>
    /// The input and option controllers pass closeInputWin and closeOptWin as the closing step of
    /// an answer, so these must stay callable without arguments.
    /// </summary>
    public static void closeInputWin() => CloseModule(INPUT_NAME_WINDOWPREFAB);
    public static void closeOptWin() => CloseModule(NAME_WindowOptSavePrefab);
    public static void CloseWithRewardWindow() => CloseModule(NAME_WindowWithRewardPrefab);
    public static void CloseQueueWindow() => CloseModule(QueueWindowPrefabPath);
    public static void CloseMarryWindow() => CloseModule(MarryWindowPrefabPath);
    public static void ClosePhoneConfirmWindow() => CloseModule(PhoneConfirmWindowPrefabPath);
    public static void CloseNumberConfirmWindow() => CloseModule(NumberConfirmName);
    public static void CloseSellConfirmWin() => CloseModule(SellConfirmName);

    public static void CloseDivorceWindow()
    {
        // The countdown is cancelled before the window closes, so it cannot come to its end for a
        // window that is gone.
        JSTimer.Instance.CancelCd("CloseCoolDownTime");
        CloseModule(DivorceWindowPrefabPath);
    }
}
