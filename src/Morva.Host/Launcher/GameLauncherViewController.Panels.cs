/*
 * Puts the launcher's state on its widgets and tears the screen down. ShowPanel switches the
 * panels so that at most one is on, then fills in the texts of the chosen one; the small helpers
 * skip widgets that were not found. CloseView disposes the open screen and then destroys its
 * object, and OnDestroy disposes again, so Dispose has to stay repeatable.
 */
using System.Globalization;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Render;
using Morva.Widgets;

namespace Morva.Host.Launcher;

public sealed partial class GameLauncherViewController
{
    /// <summary>
    /// Reads UpdateSize, Progress and Proportion as they stand, so they must be set before the
    /// call.
    /// </summary>
    private void ShowPanel(Panel panel)
    {
        if (view is null) return;
        SetShown(view.DownloadObj, panel == Panel.Download);
        SetShown(view.UpdateTipObj, panel == Panel.UpdateAll);
        SetShown(view.UpdateInfoObj, panel == Panel.UpdateInfo);
        SetShown(view.UpdateSlider, panel == Panel.UpdateSlider);
        // Hidden on every call, whichever panel is chosen.
        if (view.UpdateRes_CloseBtn != null) view.UpdateRes_CloseBtn.gameObject.SetActive(false);
        // Panel.None stops here, so the tip and version labels keep their state; hiding the panels
        // does not bring them back.
        if (panel == Panel.None) return;
        SetShown(view.tipsLbl, false);
        SetShown(view.VersionLabel_UILabel, false);
        switch (panel)
        {
            case Panel.UpdateInfo:
                SetText(view.UpdateRes_CurVersion, "");
                SetText(view.UpdateRes_TargetVersion, "");
                SetText(view.UpdateRes_TotleSize, "需要更新 " + UpdateSize + "游戏内容");
                break;
            case Panel.UpdateSlider:
                // Dividing by 100f keeps the fraction: 45 gives 0.45. The clamp limits only the
                // bar, so 130 fills it while the text below reads 130%.
                if (view.UpdateSlider_Slider != null) view.UpdateSlider_Slider.value = Math.Clamp(Progress / 100f, 0f, 1f);
                SetText(view.UpdateSlider_NetType, "正在使用" + PlatformAPI.getNetworkType() + "网络");
                SetText(view.UpdateSlider_CurVersion, "");
                SetText(view.UpdateSlider_UpdatePro, "更新进度" + Progress.ToString(CultureInfo.InvariantCulture) + "%");
                SetText(view.UpdateSlider_Proportion, Proportion);
                break;
        }
    }

    /// <summary>Clears the widget's texture and destroys the texture object.</summary>
    public static void ReleaseTexture(UITexture? widget)
    {
        if (widget == null || widget.mainTexture is not { } texture) return;
        widget.mainTexture = null;
        Destroy(texture);
    }

    /// <summary>Releases the pictures and destroys the open screen.</summary>
    public static void CloseView()
    {
        // Kept in a local because Dispose clears instance before the object is destroyed.
        var open = instance;
        if (open == null) return;
        open.Dispose();
        Destroy(open.gameObject);
    }

    /// <summary>Releases the logo and background and forgets the screen.</summary>
    public void Dispose()
    {
        if (view is not null)
        {
            ReleaseTexture(view.LogoTexture_UITexture);
            ReleaseTexture(view.InitBgTexture_UITexture);
        }
        // Only the current screen clears the reference, so an older one destroyed late leaves a
        // newer one registered.
        if (instance == this) instance = null;
    }

    protected override void OnDestroy() => Dispose();

    private static void SetShown(Component? c, bool shown)
    {
        if (c != null) c.gameObject.SetActive(shown);
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null) go.SetActive(shown);
    }

    private static void SetText(UILabel? label, string text)
    {
        if (label != null) label.text = text;
    }

    internal static void GiveFont(UILabel label)
    {
        if (label.bitmapFont != null || label.trueTypeFont != null) return;
        // A missing font file is logged and leaves the label without a font; other exceptions
        // reach the caller.
        try { label.trueTypeFont = Font.Default; }
        catch (FileNotFoundException e) { GameDebug.LogError(e.Message); }
    }
}
