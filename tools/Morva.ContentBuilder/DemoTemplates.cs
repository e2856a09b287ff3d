using Morva.Engine;
using Morva.Widgets;
using static Morva.ContentBuilder.TemplateKit;

namespace Morva.ContentBuilder;

/// <summary>The demo game's screens.</summary>
internal static class DemoTemplates
{
    /// <summary>"UI/DemoMain.prefab": the first screen of the demo game.</summary>
    public static GameObject DemoMain()
    {
        var root = Node(null, "DemoMain");
        Panel(root, 10);
        Quad(root, "Bg", 960, 600, Rgb(24, 44, 62), 0);
        Quad(root, "Band", 960, 110, Rgb(16, 28, 42), 1, 0f, 245f);
        Text(root, "Title", "Morva Demo", 44, Rgb(244, 196, 92), 3, 0f, 248f);
        Text(root, "Welcome", "欢迎来到莫尔瓦大陆！勇士，你的冒险从这里开始。", 26, Color.white, 3, 0f, 120f, width: 760);
        Text(root, "Info", "", 20, Rgb(190, 206, 220), 3, 0f, 60f, width: 760);
        Button(root, "TipBtn", "显示提示", 220, 60, Rgb(214, 140, 44), 4, -240f, -40f);
        Button(root, "DialogBtn", "打开对话框", 220, 60, Rgb(70, 130, 180), 4, 0f, -40f);
        Button(root, "QuitBtn", "退出游戏", 220, 60, Rgb(150, 70, 60), 4, 240f, -40f);
        Text(root, "FrameLbl", "", 20, Rgb(190, 206, 220), 3, -470f, -284f, UIWidget.Pivot.Left);
        var toast = Node(root, "Toast", 0f, -170f);
        Quad(toast, "Bg", 520, 52, Rgb(0, 0, 0, 0.7f), 8);
        Text(toast, "Label", "", 22, Color.white, 9);
        toast.SetActive(false);
        return root;
    }
}
