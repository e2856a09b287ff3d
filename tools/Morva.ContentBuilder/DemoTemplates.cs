using Morva.Engine;
using Morva.Host.Core;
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
        // Sized for the game root's 720-unit-high UI; the backdrop reaches past any window shape.
        Quad(root, "Bg", 4000, 4000, Rgb(24, 44, 62), 0);
        Quad(root, "Band", 4000, 130, Rgb(16, 28, 42), 1, 0f, 295f);
        Text(root, "Title", "Morva Demo", 52, Rgb(244, 196, 92), 3, 0f, 298f);
        Text(root, "Welcome", "欢迎来到莫尔瓦大陆！勇士，你的冒险从这里开始。", 32, Color.white, 3, 0f, 150f, width: 940);
        Text(root, "Info", "", 24, Rgb(190, 206, 220), 3, 0f, 80f, width: 900);
        // Two rows of buttons; the second row's left places are free for more of the demo's features.
        Button(root, "TipBtn", "显示提示", 260, 72, Rgb(214, 140, 44), 4, -300f, -20f);
        Button(root, "DialogBtn", "打开对话框", 260, 72, Rgb(70, 130, 180), 4, 0f, -20f);
        Button(root, "LoginBtn", "登录", 260, 72, Rgb(60, 150, 100), 4, 300f, -20f);
        Button(root, "QuitBtn", "退出游戏", 260, 72, Rgb(150, 70, 60), 4, 300f, -110f);
        Button(root, "MapBtn", "进入地图", 260, 72, Rgb(64, 140, 90), 4, -300f, -110f);
        Button(root, "Map3DBtn", "3D 地图", 260, 72, Rgb(90, 100, 160), 4, 0f, -110f);
        Button(root, "LogoutBtn", "注销", 260, 72, Rgb(120, 110, 70), 4, 300f, -200f);
        Text(root, "FrameLbl", "", 22, Rgb(190, 206, 220), 3, -520f, -335f, UIWidget.Pivot.Left);
        var toast = Node(root, "Toast", 0f, -260f);
        Quad(toast, "Bg", 620, 60, Rgb(0, 0, 0, 0.7f), 8);
        Text(toast, "Label", "", 26, Color.white, 9);
        toast.SetActive(false);
        return root;
    }

    /// <summary>
    /// "UI/DemoDialog.prefab": the dialog the demo's scripts build themselves, over a mask that takes the
    /// clicks meant for the screen below. Its <see cref="GameObjectContainer"/> hands the scripts the
    /// title (1), the message (2) and the close button (3).
    /// </summary>
    public static GameObject DemoDialog()
    {
        var root = Node(null, "DemoDialog");
        Panel(root, 20);
        var mask = Quad(root, "Mask", 4000, 4000, Rgb(0, 0, 0, 0.55f), 0);
        UITools.AddWidgetCollider(mask.gameObject);
        Quad(root, "Frame", 640, 340, Rgb(34, 58, 80), 1);
        Quad(root, "TitleBand", 640, 64, Rgb(214, 140, 44), 2, 0f, 138f);
        var title = Text(root, "Title", "", 32, Color.white, 3, 0f, 138f);
        var message = Text(root, "Message", "", 28, Rgb(226, 234, 240), 3, 0f, 30f, width: 560);
        var close = Button(root, "CloseBtn", "关闭", 220, 64, Rgb(70, 130, 180), 4, 0f, -110f);
        root.AddComponent<GameObjectContainer>().objectArray =
        [
            new GameObjectIndex(1, title.gameObject),
            new GameObjectIndex(2, message.gameObject),
            new GameObjectIndex(3, close.gameObject),
        ];
        return root;
    }

    /// <summary>"UI/DemoNews.prefab": a notice only the CDN's next version carries.</summary>
    public static GameObject DemoNews()
    {
        var root = Node(null, "DemoNews");
        Quad(root, "Bg", 760, 70, Rgb(40, 70, 52), 5, 0f, -170f);
        Text(root, "Label", "公告：这条消息来自 CDN 的新版本资源。", 26, Rgb(220, 244, 226), 6, 0f, -170f);
        return root;
    }
}
