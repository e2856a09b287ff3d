/*
 * Builds two start-up screens as trees of widget objects, with the TemplateKit helpers adding
 * quads, labels and buttons under a parent. Each public method returns the root of its screen. The
 * prompts and the progress slider are built complete and then switched off, so whoever shows them
 * must activate them and fill the labels left empty here. Names such as OkBtn repeat between
 * prompts, so they identify a child only together with its parent.
 */
using Morva.Engine;
using Morva.Widgets;
using static Morva.ContentBuilder.TemplateKit;

namespace Morva.ContentBuilder;

/// <summary>The packaged start-up screens: the launcher screen and the developer's update-mode chooser.</summary>
internal static class LauncherTemplates
{
    private static readonly Color Shade = Rgb(12, 18, 34, 0.82f);
    private static readonly Color Accent = Rgb(214, 140, 44);
    private static readonly Color Pale = Rgb(236, 228, 210);

    /// <summary>"Built-inAssets/GameLauncherView": background, logo, tip line, version and the four prompt panels.</summary>
    public static GameObject GameLauncherView()
    {
        var root = Node(null, "GameLauncherView");
        Panel(root, 100);
        Picture(root, "InitBgTexture", 960, 600, 0);
        Picture(root, "LogoTexture", 420, 168, 2, 0f, 120f);
        Text(root, "tipsLbl", "", 24, Pale, 6, 0f, -215f);
        var right = Node(root, "RightAnchor", 470f, -284f);
        Text(right, "VersionLabel", "", 18, Pale, 6, pivot: UIWidget.Pivot.Right);

        var download = Prompt(root, "UpdateTip", "发现新版本，请下载最新的安装包");
        Button(download, "OkBtn", "前往下载", 200, 56, Accent, 13, 0f, -60f);
        var whole = Prompt(root, "UpdateAll", "客户端版本过低，需要更新整包");
        Button(whole, "OkBtn", "确定", 200, 56, Accent, 13, 0f, -60f);

        var res = Prompt(root, "UpdateRes", "");
        Text(res, "CurVersion", "", 20, Pale, 12, -200f, 60f, UIWidget.Pivot.Left);
        Text(res, "TargetVersion", "", 20, Pale, 12, -200f, 28f, UIWidget.Pivot.Left);
        Text(res, "TotleSize", "", 24, Color.white, 12, 0f, 0f);
        Button(res, "OkBtn", "立刻更新", 200, 56, Accent, 13, 0f, -60f);
        // Switched off on its own, so activating the UpdateRes box does not bring up this button;
        // it needs its own activation.
        Button(res, "CloseBtn", "X", 44, 44, Rgb(120, 60, 50), 13, 235f, 95f).gameObject.SetActive(false);

        var slider = Node(root, "UpdateSlider", 0f, -190f);
        var back = Quad(slider, "Slider", 760, 18, Rgb(30, 34, 52, 0.9f), 10);
        var fore = Quad(back.gameObject, "Foreground", 756, 14, Accent, 11);
        // With a left pivot the bar is placed by its left edge: -378 is half of its 756 width,
        // which leaves a 2-unit rim inside the 760-wide back.
        fore.pivot = UIWidget.Pivot.Left;
        fore.transform.localPosition = new Vector3(-378f, 0f, 0f);
        var bar = back.gameObject.AddComponent<UISlider>();
        bar.backgroundWidget = back;
        bar.foregroundWidget = fore;
        bar.value = 0f;
        Text(slider, "NetType", "", 18, Pale, 12, -380f, 26f, UIWidget.Pivot.Left);
        Text(slider, "CurVersion", "", 18, Pale, 12, 0f, 26f);
        Text(slider, "UpdatePro", "", 18, Pale, 12, 380f, 26f, UIWidget.Pivot.Right);
        Text(slider, "Proportion", "", 18, Pale, 12, 0f, -26f);
        slider.SetActive(false);
        return root;
    }

    // A shaded box with a message, hidden until the launcher shows it.
    private static GameObject Prompt(GameObject root, string name, string message)
    {
        var box = Node(root, name);
        Quad(box, "Bg", 520, 240, Shade, 10);
        // UpdateRes passes an empty message and gets no Message child, which leaves the space to
        // its own version and size labels.
        if (message.Length > 0) Text(box, "Message", message, 24, Color.white, 12, 0f, 40f, width: 460);
        box.SetActive(false);
        return box;
    }

    /// <summary>"Built-inAssets/UpdateSettingView": five buttons, one per update mode and the clean start.</summary>
    public static GameObject UpdateSettingView()
    {
        var root = Node(null, "UpdateSettingView");
        Panel(root, 200);
        UITools.AddWidgetCollider(Quad(root, "Blocker", 4000, 4000, Rgb(0, 0, 0, 0.5f), 0).gameObject);
        Quad(root, "Bg", 520, 420, Shade, 1);
        Text(root, "Title", "选择更新模式", 28, Color.white, 3, 0f, 170f);
        string[] captions = { "开发测试", "正式测试", "正式环境", "清理后重启", "跳过更新" };
        // Rows step down by 66 from 105, so the 52-high buttons sit at 105, 39, -27, -93 and -159,
        // inside the 420-high box. Names count from 1 and i from 0: i == 3 is Button4, the clean
        // restart, set apart by its red.
        for (int i = 0; i < captions.Length; i++)
            Button(root, "Button" + (i + 1), captions[i], 300, 52, i == 3 ? Rgb(150, 70, 60) : Accent, 4, 0f, 105f - i * 66f);
        return root;
    }
}
