/*
 * Opens the divorce, queue and number-confirm windows for callers that hold no controller. Each
 * method gets its controller from OpenModule, then hands over the arguments; a null controller is
 * logged as a missing template. What follows a failure differs: the divorce window goes on to
 * Fallback with the same message and handlers, the queue window returns null, and the
 * number-confirm window returns without running its callback.
 */
using Morva.Widgets;

namespace Morva.Host.UI;

public static partial class ProxyWindowModule
{
    public static void OpenDivorceWindow(string? msg, string? title = "", Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string? okLabelStr = null, string? cancelLabelStr = null, float closeWinTime = 0f,
        UILayerType layer = UILayerType.Dialogue, bool isCloseCallCancelHandler = true)
    {
        // Title and labels are settled before the open, because the fallback needs the same OK and
        // cancel texts as the window.
        title = Or(title, DefaultTitle);
        var ok = Or(okLabelStr, DefaultOk);
        var cancel = Or(cancelLabelStr, DefaultCancel);
        var controller = OpenModule<DivorceWindowPrefabController>(DivorceWindowPrefabPath, layer);
        if (controller == null)
        {
            LogMissing(DivorceWindowPrefabPath);
            Fallback(msg, onHandler, cancelHandler, ok, cancel);
            return;
        }
        // closeWinTime becomes the countdown on the cancel label; at its default of 0 only the
        // window's own 30 s self-close runs.
        controller.OpenConfirmWindow(msg, title, onHandler, cancelHandler, pivot, ok, cancel, closeWinTime, isCloseCallCancelHandler);
    }

    /// <summary>The queue window after its first numbers; null (logged) when it cannot be made. <paramref name="onHandler"/> is not used.</summary>
    public static QueueWindowPrefabController? OpenQueueWindow(string? serverName, int queuePosition, double waitTime,
        UILayerType layer = UILayerType.Dialogue, Action? onHandler = null)
    {
        var controller = OpenModule<QueueWindowPrefabController>(QueueWindowPrefabPath, layer);
        if (controller == null)
        {
            LogMissing(QueueWindowPrefabPath);
            return null;
        }
        controller.UpdateData(serverName, queuePosition, waitTime);
        return controller;
    }

    /// <summary>The number-confirm window; a click on its mask closes it without the callback.</summary>
    public static void OpenNumberConfirmWindow(string? pTitleName, string? pDecription, string? pDetail, Action? pCallBack)
    {
        var controller = OpenModule<NumberConfirmViewController>(NumberConfirmName, UILayerType.Dialogue, bgMaskClose: true);
        if (controller == null)
        {
            LogMissing(NumberConfirmName);
            return;
        }
        controller.Open(pTitleName, pDecription, pDetail, pCallBack);
    }
}
