using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Render;
using Morva.Widgets;

namespace Morva.Host.Launcher;

/// <summary>
/// The launcher screen: background, logo, tip line, version and the four prompts (download, whole package,
/// update size, progress), of which at most one shows. The update service drives it through the static
/// calls; they keep their state while no screen is open, so the update also runs without one. Main thread.
/// </summary>
public sealed partial class GameLauncherViewController : Behaviour
{
    public const string ViewPath = "Built-inAssets/GameLauncherView";

    /// <summary>Which prompt shows.</summary>
    public enum Panel { None, UpdateInfo, UpdateSlider, Download, UpdateAll }

    /// <summary>The open screen, null when none.</summary>
    public static GameLauncherViewController? instance { get; private set; }

    public static string Tips { get; private set; } = "";
    public static Panel Shown { get; private set; }
    public static string UpdateSize { get; private set; } = "";
    public static int Progress { get; private set; }
    public static string Proportion { get; private set; } = "";

    /// <summary>The pending prompt's action; its OK button runs it.</summary>
    private static Action? _callback;

    [NonSerialized] public GameLauncherView? view;

    /// <summary>Opens the screen under the UI camera that handles events, or returns the open one; null (logged) when the template or camera is missing.</summary>
    public static GameLauncherViewController? OpenView(string version)
    {
        if (instance != null) return instance;
        var template = Morva.Engine.Resources.Load<GameObject>(ViewPath);
        var parent = UICamera.eventHandler?.gameObject;
        if (template == null || parent == null)
        {
            GameDebug.LogError(template == null ? "GameLauncherView: the packaged template " + ViewPath + " is missing" : "GameLauncherView: there is no UI camera");
            return null;
        }
        return Attach(UITools.AddChild(parent, template)!, version);
    }

    /// <summary>Makes <paramref name="go"/>, a copy of the template, the open screen.</summary>
    internal static GameLauncherViewController Attach(GameObject go, string version)
    {
        go.name = "GameLauncherView";
        var controller = go.GetComponent<GameLauncherViewController>() ?? go.AddComponent<GameLauncherViewController>();
        instance = controller;
        controller.InitView(version);
        return controller;
    }

    private void InitView(string version)
    {
        view = gameObject.GetComponent<GameLauncherView>() ?? gameObject.AddComponent<GameLauncherView>();
        view.Setup(transform);
        foreach (var label in gameObject.GetComponentsInChildren<UILabel>(true)) GiveFont(label);
        SetShown(view.tipsLbl, false);
        if (view.VersionLabel_UILabel != null) view.VersionLabel_UILabel.text = version ?? "";
        if (view.UpdateRes_OkLabel != null) view.UpdateRes_OkLabel.text = "立刻更新";
        foreach (var button in new[] { view.UpdateTip_OkBtn, view.UpdateAll_OkBtn, view.UpdateRes_OkBtn })
            button?.onClick.Add(Confirm);
        view.UpdateRes_CloseBtn?.onClick.Add(CloseView);
        ShowPanel(Shown);
        if (Tips.Length > 0) ShowTips(Tips);
    }

    /// <summary>Sets the tip line; an empty text hides it.</summary>
    public static void ShowTips(string tips)
    {
        Tips = tips ?? "";
        if (instance?.view?.tipsLbl is not { } label) return;
        label.text = Tips;
        SetShown(label, Tips.Length > 0);
    }

    /// <summary>The background "Textures/loginBG" and, unless the QR-code login is on outside "voro", the logo "Textures/logo".</summary>
    public void ShowLoadingBg()
    {
        if (view is null) return;
        ReleaseTexture(view.InitBgTexture_UITexture);
        if (view.InitBgTexture_UITexture != null) view.InitBgTexture_UITexture.mainTexture = AssetManager.LoadStreamingAssetsTexture("Textures/loginBG");
        if (!ShowsLogo(GameSetting.QRcodeLogin, GameSetting.QRcodeLogin ? SPSDK.GetChannelId() : "")) return;
        ReleaseTexture(view.LogoTexture_UITexture);
        if (view.LogoTexture_UITexture != null) view.LogoTexture_UITexture.mainTexture = AssetManager.LoadStreamingAssetsTexture("Textures/logo");
    }

    /// <summary>The logo shows unless the QR-code login is on and the channel is not "voro".</summary>
    public static bool ShowsLogo(bool qrcodeLogin, string? channelId) => !qrcodeLogin || channelId == GameSetting.VoroChannel;

    /// <summary>Empties the version label.</summary>
    public void ShowVersion()
    {
        if (view?.VersionLabel_UILabel != null) view.VersionLabel_UILabel.text = "";
    }

    /// <summary>The download prompt; its button runs <paramref name="cb"/>.</summary>
    public void ShowDownloadTip(Action? cb) => Show(Panel.Download, cb);

    /// <summary>The whole-package prompt; its button runs <paramref name="cb"/>.</summary>
    public void ShowUpdateTip(Action? cb) => Show(Panel.UpdateAll, cb);

    /// <summary>The update-size prompt: "需要更新 {size}游戏内容"; its button runs <paramref name="cb"/>.</summary>
    public static void ShowUpdateInfo(Action? cb, string totleSize)
    {
        UpdateSize = totleSize ?? "";
        Show(Panel.UpdateInfo, cb);
        GameDebug.Log("需要更新 " + UpdateSize + "游戏内容");
    }

    /// <summary>The progress panel; a negative <paramref name="progress"/> shows it full, one above 100 is held at full.</summary>
    public static void ShowUpdateSlider(Action? cb, int progress, string proportion)
    {
        Progress = progress < 0 ? 100 : progress;
        Proportion = progress < 0 ? "100%" : proportion ?? "";
        Show(Panel.UpdateSlider, cb);
    }

    /// <summary>Hides the four prompts and the close button.</summary>
    public static void ResetTipsObj() => Show(Panel.None, null);

    /// <summary>The shown prompt's button: hides the prompts, then runs the stored action (which may show a prompt again).</summary>
    public static void Confirm()
    {
        var cb = _callback;
        ResetTipsObj();
        cb?.Invoke();
    }

    private static void Show(Panel panel, Action? cb)
    {
        Shown = panel;
        _callback = cb;
        instance?.ShowPanel(panel);
    }
}
