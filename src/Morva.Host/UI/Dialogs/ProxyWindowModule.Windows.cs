/*
 * Opens the input, option-saving and reward windows, filling in default texts before the
 * controller gets them. Each method asks OpenModule for a controller and logs the template as
 * missing when it gets null. The input and option-saving windows stop there, while the reward
 * window still passes its message and handlers to Fallback. The reward window also has two other
 * routes: a plain confirm when there is nothing to show, and a separate controller call when a
 * close check is given.
 */
using Morva.Widgets;

namespace Morva.Host.UI;

public static partial class ProxyWindowModule
{
    public static void OpenInputWindow(int minChar = 0, int maxChar = 0, string? title = "", string? desContent = "", string? inputTips = "",
        string? inputVlaue = "", Action<string>? onHandler = null, Action? cancelHandler = null, UIWidget.Pivot pivot = UIWidget.Pivot.Left,
        string? okLabelStr = DefaultOk, string? cancelLabelStr = DefaultCancel, float closeWinTime = 0f, UILayerType layer = UILayerType.Dialogue,
        int type = 0)
    {
        var controller = OpenModule<WindowInputPrefabController>(INPUT_NAME_WINDOWPREFAB, layer);
        // On this path neither handler is called, so the caller learns of the failure only from
        // the log.
        if (controller == null)
        {
            LogMissing(INPUT_NAME_WINDOWPREFAB);
            return;
        }
        controller.OpenInputWindow(minChar, maxChar, Or(title, DefaultInputTitle), desContent, inputTips, inputVlaue, onHandler, cancelHandler,
            pivot, Or(okLabelStr, DefaultOk), Or(cancelLabelStr, DefaultCancel), closeWinTime, type);
    }

    public static void OpenOptSaveWindow(string? msg, string? title = "", Action<bool>? onHandler = null, Action<bool>? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string? okLabelStr = null, string? cancelLabelStr = null, string? toggleStr = null,
        float closeWinTime = 0f, UILayerType layer = UILayerType.Dialogue, bool isCloseCallCancelHandler = true)
    {
        var controller = OpenModule<WindowOptSavePrefabController>(NAME_WindowOptSavePrefab, layer);
        if (controller == null)
        {
            LogMissing(NAME_WindowOptSavePrefab);
            return;
        }
        // Or is applied to the title and the three labels only; the message goes on as it came,
        // null included.
        controller.OpenOptSaveWindow(msg, Or(title, DefaultTitle), onHandler, cancelHandler, pivot, Or(okLabelStr, DefaultOk),
            Or(cancelLabelStr, DefaultCancel), Or(toggleStr, DefaultToggle), closeWinTime, isCloseCallCancelHandler);
    }

    /// <summary>A confirm over a reward grid; with no rewards it is the plain confirm dialog.</summary>
    public static void OpenRewardWindow(string? msg, string? title = "", Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string? okLabelStr = null, string? cancelLabelStr = null, IReadOnlyList<int>? rewardList = null,
        float closeWinTime = 0f, bool isCloseCallCancelHandler = true, bool clearColor = false, string? rewardTips = "",
        checkCloseHandle? checkCloseHandle = null, bool isDelayShow = false)
    {
        // Null and empty lists are treated alike. Title and labels go on as they came, without the
        // defaults applied below, and rewardTips and isDelayShow are not carried over.
        if (rewardList is null || rewardList.Count == 0)
        {
            OpenConfirmWindow(msg, title, onHandler, cancelHandler, pivot, okLabelStr, cancelLabelStr, closeWinTime, isCloseCallCancelHandler,
                clearColor, checkCloseHandle, true, false, null);
            return;
        }
        title = Or(title, DefaultTitle);
        var ok = Or(okLabelStr, DefaultOk);
        var cancel = Or(cancelLabelStr, DefaultCancel);
        // Comes after the empty-list exit, so the plain confirm route does not call it, and before
        // the open, so it cannot act on the window opened next.
        CloseWithRewardWindow();
        var controller = OpenModule<WindowWithRewardPrefabController>(NAME_WindowWithRewardPrefab, UILayerType.Dialogue, false, isDelayShow);
        if (controller == null)
        {
            LogMissing(NAME_WindowWithRewardPrefab);
            // The fallback gets the message, both handlers and the settled labels, but not the
            // title or the rewards.
            Fallback(msg, onHandler, cancelHandler, ok, cancel);
            return;
        }
        // The check takes the place of the timed close: closeWinTime is passed only on the other
        // branch, so a call with both a check and 10 s hands over just the check. The lambda
        // delays it until the controller asks; nothing is checked here.
        if (checkCloseHandle is not null)
            controller.OpenWithCheckCallback(msg, title, onHandler, cancelHandler, pivot, ok, cancel, () => checkCloseHandle(),
                isCloseCallCancelHandler, clearColor, rewardList, rewardTips);
        else
            controller.OpenWindow(msg, title, onHandler, cancelHandler, pivot, ok, cancel, closeWinTime, isCloseCallCancelHandler, clearColor,
                rewardList, rewardTips);
    }
}
