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
        Button(root, "LogoutBtn", "注销", 260, 72, Rgb(120, 110, 70), 4, 300f, -195f);
        Button(root, "MediaBtn", "媒体面板", 200, 60, Rgb(120, 90, 160), 4, 460f, -300f);
        Button(root, "PayBtn", "充值", 260, 72, Rgb(196, 120, 40), 4, 0f, -195f);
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
        // Below the third row of buttons and clear of the media button in the corner.
        Quad(root, "Bg", 640, 60, Rgb(40, 70, 52), 5, 0f, -272f);
        Text(root, "Label", "公告：这条消息来自 CDN 的新版本资源。", 26, Rgb(220, 244, 226), 6, 0f, -272f);
        return root;
    }

    /// <summary>"UI/DemoMedia.prefab": the media panel: the voice round trip, the QR code beside the camera, the picked photo.</summary>
    public static GameObject DemoMedia()
    {
        var root = Node(null, "DemoMedia");
        Panel(root, 20);
        Quad(root, "Bg", 4000, 4000, Rgb(20, 30, 44), 0);
        Text(root, "Title", "媒体：语音 · 二维码 · 照片", 34, Rgb(244, 196, 92), 3, 0f, 312f);
        Button(root, "BackBtn", "返回", 160, 56, Rgb(150, 70, 60), 4, 470f, 312f);

        Quad(root, "VoiceBox", 340, 330, Rgb(32, 48, 66), 1, -380f, 95f);
        Text(root, "VoiceHead", "语音消息", 28, Color.white, 3, -380f, 232f);
        Text(root, "VoiceStatus", "", 24, Rgb(200, 220, 236), 3, -380f, 110f, width: 300);
        Button(root, "RecordBtn", "重新录音", 220, 56, Rgb(214, 140, 44), 4, -380f, -35f);

        Text(root, "QrHead", "本机生成", 26, Color.white, 3, 0f, 232f);
        Quad(root, "QrFrame", 228, 228, Color.white, 1, 0f, 95f);
        Picture(root, "QrTex", 210, 210, 2, 0f, 95f);

        Text(root, "CamHead", "摄像头画面", 26, Color.white, 3, 380f, 232f);
        Picture(root, "CamTex", 288, 216, 2, 380f, 95f);
        Text(root, "QrResult", "", 24, Rgb(160, 230, 170), 3, 380f, -30f, width: 360);

        Text(root, "PhotoHead", "选取的照片", 26, Color.white, 3, 0f, -95f);
        Picture(root, "PhotoTex", 240, 180, 2, 0f, -205f);
        Text(root, "PhotoStatus", "", 22, Rgb(200, 220, 236), 3, 0f, -318f, width: 420);
        Button(root, "PhotoBtn", "重新选图", 220, 56, Rgb(70, 130, 180), 4, 380f, -205f);
        return root;
    }
}
