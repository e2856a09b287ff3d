using Morva.Host.Core;

namespace Morva.Host.Launcher;

/// <summary>
/// The launcher screen, so far only its state as the update drives it: the tip line, the update-size prompt
/// and the progress panel. Main thread.
/// </summary>
public static class GameLauncherViewController
{
    /// <summary>Which of the update's panels shows.</summary>
    public enum Panel { None, UpdateInfo, UpdateSlider }

    public static string Tips { get; private set; } = "";
    public static Panel Shown { get; private set; }
    public static string UpdateSize { get; private set; } = "";
    public static int Progress { get; private set; }
    public static string Proportion { get; private set; } = "";

    /// <summary>The pending prompt's action; run by <see cref="Confirm"/>.</summary>
    private static Action? _callback;

    /// <summary>An empty text hides the tip line.</summary>
    public static void ShowTips(string tips) => Tips = tips ?? "";

    /// <summary>The update-size prompt: "需要更新 {size}游戏内容"; its button runs <paramref name="cb"/>.</summary>
    public static void ShowUpdateInfo(Action? cb, string totleSize)
    {
        Show(Panel.UpdateInfo, cb);
        UpdateSize = totleSize ?? "";
        GameDebug.Log("需要更新 " + UpdateSize + "游戏内容");
    }

    /// <summary>The progress panel; a negative <paramref name="progress"/> shows it full.</summary>
    public static void ShowUpdateSlider(Action? cb, int progress, string proportion)
    {
        Show(Panel.UpdateSlider, cb);
        Progress = progress < 0 ? 100 : progress;
        Proportion = progress < 0 ? "100%" : proportion ?? "";
    }

    /// <summary>Hides the panels.</summary>
    public static void ResetTipsObj() => Show(Panel.None, null);

    /// <summary>The player's press of the shown panel's button.</summary>
    public static void Confirm()
    {
        var cb = _callback;
        _callback = null;
        cb?.Invoke();
    }

    private static void Show(Panel panel, Action? cb)
    {
        Shown = panel;
        _callback = cb;
    }
}
