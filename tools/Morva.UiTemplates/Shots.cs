using Morva.Engine;
using Morva.Host.UI;
using Morva.Render;
using Morva.Widgets;

namespace Morva.UiTemplates;

/// <summary>Opens one dialog in a real window, lets it settle and writes the last frame as a PNG.</summary>
internal static class Shots
{
    public static readonly Dictionary<string, Action> Scenes = new(StringComparer.Ordinal)
    {
        ["confirm"] = () => ProxyWindowModule.OpenConfirmWindow("确定要退出游戏吗？", "", () => { }, () => { }, closeWinTime: 10f),
        ["confirm-toggle"] = () => ProxyWindowModule.OpenConfirmWindow("今日首次登录可领取七日签到奖励，是否立即前往领取？领取后奖励将发送至背包。", "签到奖励",
            () => { }, () => { }, pShowNotTipToggle: true, pNotTipCallBack: _ => { }),
        ["message-top"] = () => ProxyWindowModule.OpenMessageWindow("服务器已关闭，请稍后再试", "", null, layer: UILayerType.TopDialogue),
        ["simple"] = () => ProxyWindowModule.OpenSimpleConfirmWindow("网络连接已断开，是否重新连接？", () => { }, () => { },
            okLabelStr: "重新连接", closeWinTime: 5f, closeWinTimeForOk: true),
        ["input"] = () => ProxyWindowModule.OpenInputWindow(2, 12, "修改角色名", "请输入新的角色名（2-6个汉字）", "点击输入名字", "", _ => { }, closeWinTime: 30f),
        ["opt"] = () => ProxyWindowModule.OpenOptSaveWindow("是否花费100元宝刷新商店？", "", _ => { }, _ => { }, toggleStr: "本次登录不再提示"),
        ["reward"] = () => ProxyWindowModule.OpenRewardWindow("恭喜完成本日全部日常任务！", "任务完成", () => { }, () => { }, rewardList: new[] { 1001, 1002 },
            closeWinTime: 8f),
        ["divorce"] = () => ProxyWindowModule.OpenDivorceWindow("对方向你发起了协议离婚，是否同意？同意后双方将解除婚姻关系。", "", () => { }, () => { }, closeWinTime: 10f),
        ["queue"] = () => ProxyWindowModule.OpenQueueWindow("风云再起", 128, 3725),
        ["number"] = () => ProxyWindowModule.OpenNumberConfirmWindow("安全验证", "请输入下方的四位验证码以确认操作", "验证码180秒内有效", () => { }),
        ["sell"] = () => UIModuleManager.Instance.OpenFunModule<SellConfirmViewController>("SellConfirmView", UILayerType.Dialogue),
        ["marry"] = () => UIModuleManager.Instance.OpenFunModule<MarryWindowPrefabController>("MarryWindowPrefab", UILayerType.Dialogue)?.SetContent("侠客【云中鹤】向你求婚，是否愿意与其结为连理？"),
        ["web"] = () => ProxyBuiltInWebModule.Open("https://account.example.com/sign-in?token=secret"),
        ["loading"] = () =>
        {
            RequestLoadingTip.Setup();
            RequestLoadingTip.Show("login", true, true);
        },
    };

    public static int Take(string scene, string file)
    {
        if (!Scenes.TryGetValue(scene, out var open))
        {
            Console.Error.WriteLine("unknown scene " + scene + "; known: " + string.Join(", ", Scenes.Keys));
            return 2;
        }
        using var window = new RaylibWindowBackend(960, 600, "dialogs", 30);
        var loop = FrameLoop.Start(window);
        var template = Morva.Engine.Resources.Load<GameObject>("UI/GameRoot");
        if (template == null)
        {
            Console.Error.WriteLine("UI/GameRoot is missing from the packaged resources");
            return 1;
        }
        var root = EngineObject.Instantiate(template);
        root.name = "GameRoot";
        root.AddComponent<LayerManager>();
        var opener = GameObject.CreatePersistent<Opener>("ShotOpener");
        opener.open = open;
        return loop.Run(45, file) ? 0 : 1;
    }

    private sealed class Opener : Behaviour
    {
        public Action? open;
        private int _frames;

        protected override void Update()
        {
            if (++_frames != 3 || open is null) return;
            DialogTemplates.Attach();
            open();
        }
    }
}
