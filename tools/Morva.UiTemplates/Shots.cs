/*
 * Renders one named dialog or account screen in a real window and saves the picture. `Take` looks
 * the scene up, points the engine at a temporary data folder, opens the window, builds the game
 * root and runs the frame loop. The scene's action is not called there but by `Opener`, from
 * inside the running loop. Account scenes go through `Sdk`, which first prepares the backdrop, the
 * account state and the SDK root. That order matters, because `Sdk` attaches to
 * `LayerManager.Root` and so needs the game root to exist already.
 */
using Morva.Engine;
using Morva.Host.AccountSdk;
using Morva.Host.AccountSdk.SdkAccountDto;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Render;
using Morva.Widgets;

namespace Morva.UiTemplates;

/// <summary>Opens one dialog in a real window, lets it settle and writes the last frame as a PNG.</summary>
internal static class Shots
{
    /// <summary>
    /// Names are matched by exact case. The "sdk-" prefix is more than a label: `Take` gives those
    /// scenes a longer run, so a new account scene should carry it. The entries are delegates, so
    /// nothing opens until `Opener` calls one.
    /// </summary>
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
        ["sdk-select"] = () => Sdk(() => SdkProxyModule.OpenLogin()),
        ["sdk-select-qr"] = () => Sdk(() =>
        {
            // Set before the login view opens, so the flag is already on when the view is built.
            GameSetting.QRcodeLogin = true;
            SdkProxyModule.OpenLogin();
        }),
        ["sdk-device"] = () => Sdk(() => SdkProxyModule.OpenModule<SdkDeviceNoticeController>(SdkDeviceNotice.NAME)),
        ["sdk-auto"] = () => Sdk(() => SdkProxyModule.OpenModule<SdkAutoLoginController>(SdkAutoLoginView.NAME), remember: true),
        ["sdk-quick"] = () => Sdk(() =>
        {
            // The remembered accounts come from the `remember` argument below. The account list is
            // then switched on and laid out again by hand, so the shot shows it open; both steps
            // are skipped if the view did not open.
            var quick = SdkProxyModule.OpenModule<SdkQuickLoginController>(SdkQuickLoginView.NAME);
            quick?.transform.Find("AccountGrid")?.gameObject.SetActive(true);
            // Passing true includes inactive objects in the search for the grid.
            quick?.GetComponentInChildren<UIGrid>(true)?.Reposition();
        }, remember: true),
        ["sdk-platform"] = () => Sdk(() => SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME)),
        ["sdk-register"] = () => Sdk(() => SdkProxyModule.OpenModule<SdkPlatformRegisterController>(SdkPlatformRegisterView.NAME)),
        ["sdk-register-confirm"] = () => Sdk(() => SdkProxyModule.OpenModule<SdkRegisterConfirmController>(SdkRegisterConfirmView.NAME)?.InitData("13800000000")),
        ["sdk-bind"] = () => Sdk(() => SdkProxyModule.OpenBind(), login: true),
        ["sdk-bind-code"] = () => Sdk(() => SdkProxyModule.OpenModule<SdkBindCodeController>(SdkBindCodeView.NAME)?.InitData("账号绑定", AccountDto.AccountType.phone)),
        ["sdk-bind-confirm"] = () => Sdk(() => SdkProxyModule.OpenModule<SdkBindConfirmController>(SdkBindConfirmView.NAME)?.InitData("账号绑定", "13800000000", AccountDto.AccountType.phone)),
        ["sdk-find"] = () => Sdk(() => SdkProxyModule.OpenModule<SdkFindPasswordController>(SdkFindPasswordView.NAME)),
        ["sdk-find-confirm"] = () => Sdk(() => SdkProxyModule.OpenModule<SdkFindPasswordConfirmController>(SdkFindPasswordConfirmView.NAME)?.InitData("13800000000")),
        ["sdk-modify"] = () => Sdk(() => SdkProxyModule.OpenModule<SdkModifyPasswordController>(SdkModifyPasswordView.NAME), login: true),
        ["sdk-modify-confirm"] = () => Sdk(() => SdkProxyModule.OpenModule<SdkModifyPasswordConfirmController>(SdkModifyPasswordConfirmView.NAME)?.InitData("13812345678"), login: true),
        ["sdk-center"] = () => Sdk(() => SdkProxyModule.OpenGameCenter(), login: true),
        ["sdk-official"] = () => Sdk(() => SdkProxyModule.OpenOfficialCardView(null), login: true),
        ["sdk-pay"] = () => Sdk(() => SdkProxyModule.OpnePaySelectView(null), login: true),
        ["sdk-tips"] = () => Sdk(() =>
        {
            // Stacks a login screen, a message tip and the busy tip, so one shot shows them
            // together.
            SdkProxyModule.OpenLogin();
            SdkProxyModule.ShowTips("请输入正确的手机号");
            SdkLoadingTipController.Show("登录中", true, true, 0);
        }),
    };

    // The SDK root as the channel facade builds it, with a remembered account or a logged-in device account when asked.
    private static void Sdk(Action open, bool remember = false, bool login = false)
    {
        // The UI camera only clears depth; something must clear the picture under a moving toolbar.
        var backdrop = GameObject.CreatePersistent<Camera>("ShotBackdrop");
        backdrop.clearFlags = CameraClearFlags.SolidColor;
        backdrop.backgroundColor = new Color(0.16f, 0.2f, 0.26f, 1f);
        // With an empty mask this camera draws no objects and only fills the background; its depth
        // of -10 makes it render ahead of cameras with a higher depth.
        backdrop.cullingMask = 0;
        backdrop.depth = -10;
        // Two remembered accounts, separated by "|" with "&" between fields. They are stored
        // before the reset below, so the model that replaces the old one can find them.
        if (remember) KeyValueStore.SetString(SdkAccountModel.LOGINCACHE_KEY, "3&100234&游客100234&demo-sid&|1&100235&13812345678&demo-sid2&");
        SdkAccountModel.ResetInstance();
        // Relies on the layer manager's root being present, which holds because `Take` adds it
        // before the loop starts.
        SdkLoginMessage.Instance.C2SdkInitRoot(LayerManager.Root!.UIModuleRoot!.transform);
        // Done after the reset, since an account set on the earlier instance would be lost with
        // it, and before `open`, so the screen finds a logged-in account.
        if (login)
        {
            SdkAccountModel.Instance.loginAccount = new AccountDto(new LoginResponseDto
            {
                item = new LoginSessionDto { nickname = "游客100234", uid = "100234", sid = "demo", accountName = "13812345678", accountBound = false },
            }) { type = login ? AccountDto.AccountType.device : AccountDto.AccountType.phone };
        }
        open();
    }

    /// <summary>
    /// Returns 0 when the loop reports success, 1 when the game root is missing or the loop reports
    /// failure, and 2 for an unknown scene. The name is checked first, so a typo costs no window or
    /// temporary folder.
    /// </summary>
    public static int Take(string scene, string file)
    {
        if (!Scenes.TryGetValue(scene, out var open))
        {
            Console.Error.WriteLine("unknown scene " + scene + "; known: " + string.Join(", ", Scenes.Keys));
            return 2;
        }
        // The account scenes remember accounts in the key-value store: keep it out of the user's data folder.
        var data = Directory.CreateTempSubdirectory("morva-shot-").FullName;
        // The engine options and the store are given the same folder, and both are set before the
        // loop starts or any scene touches saved data.
        Application.Configure(EngineOptions.Parse(new[] { "--data-dir", data }));
        KeyValueStore.Open(data);
        // The `using` closes the window on each way out, including the early return below.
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
        // Scene actions reach the UI through this component, so it is added before the opener
        // exists.
        root.AddComponent<LayerManager>();
        var opener = GameObject.CreatePersistent<Opener>("ShotOpener");
        // Assigned before the loop runs. The opener counts frames even while this is null, so a
        // later assignment could miss its only chance. Opening on the third update leaves about 87
        // of an account scene's 90 frames, or 42 of the usual 45, for the dialog to settle.
        opener.open = open;
        // The account scenes wait for the toolbar's one-second unfolding.
        return loop.Run(scene.StartsWith("sdk-", StringComparison.Ordinal) ? 90 : 45, file) ? 0 : 1;
    }

    /// <summary>
    /// Carries the scene's action into the frame loop, so the dialog opens while the engine is
    /// updating rather than during setup.
    /// </summary>
    private sealed class Opener : Behaviour
    {
        public Action? open;
        private int _frames;

        protected override void Update()
        {
            // The counter is raised first and compared for equality, so the action runs on the
            // third update and not again.
            if (++_frames != 3 || open is null) return;
            // Attached before the action so that it is in place when the first dialog opens.
            DialogTemplates.Attach();
            open();
        }
    }
}
