/*
 * Drives the launcher screen and the update-mode chooser through their static controllers and
 * reads the resulting widget state back. The constructor gives each test its own UI root and
 * camera. A test then opens a view, acts through a controller method or a button's onClick, and
 * checks which panels and texts are left. Both controllers keep their open instance in static
 * state, so Dispose has to close them before the next test starts.
 */
using Morva.Engine;
using Morva.Host.Launcher;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Launcher;

/// <summary>The launcher screen and the update-mode chooser on the templates the content builder packaged.</summary>
[Collection(EngineCollection.Name)]
public sealed class LauncherScreenTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the engine run exists
    /// before the first GameObject is made. Dispose ends it last for the same reason.
    /// </summary>
    private readonly EngineRun _run = new();
    private readonly GameObject _ui;

    public LauncherScreenTests()
    {
        // The packaged data the build wrote beside the tests, whatever an earlier test configured.
        Application.Configure(EngineOptions.Parse(["--game-data", Path.Combine(AppContext.BaseDirectory, "gamedata")]));
        _ui = new GameObject("UIRoot");
        _ui.AddComponent<UIRoot>().manualHeight = 600;
        var cam = new GameObject("UICamera");
        // Dispose destroys only _ui, so the camera object hangs under it to go with it.
        cam.transform.SetParent(_ui.transform, false);
        var camera = cam.AddComponent<Camera>();
        camera.orthographic = true;
        cam.AddComponent<UICamera>();
    }

    /// <summary>
    /// Opens the screen and stops the test at once if none came up. The message gives the data path
    /// and the UI camera's name, or "none", to show which part of the setup was absent.
    /// </summary>
    private static GameLauncherView Open()
    {
        var screen = GameLauncherViewController.OpenView("1.5.1.1");
        Assert.True(screen != null, $"no screen: packaged data {Application.streamingAssetsPath}, UI camera {UICamera.eventHandler?.name ?? "none"}");
        return screen.view!;
    }

    /// <summary>
    /// Names the panels that are switched on, in the fixed order of the list; a null panel counts
    /// as hidden. The labels differ from the view's field names: "UpdateTip" is DownloadObj,
    /// "UpdateAll" is UpdateTipObj and "UpdateRes" is UpdateInfoObj.
    /// </summary>
    private static string[] Visible(GameLauncherView v) =>
        new[] { ("UpdateTip", v.DownloadObj), ("UpdateAll", v.UpdateTipObj), ("UpdateRes", v.UpdateInfoObj), ("UpdateSlider", v.UpdateSlider) }
            .Where(p => p.Item2 != null && p.Item2.activeSelf).Select(p => p.Item1).ToArray();

    /// <summary>
    /// A progress of -1 means finished: full bar, 100% in the text, and "100%" in place of the
    /// given proportion. Above 100 only the bar is capped, so 250 gives a bar of 1 but the text
    /// 更新进度250%.
    /// </summary>
    [Theory]
    [InlineData(-1, "7 MB", 1f, "更新进度100%", "100%")]
    [InlineData(0, "0 KB/7 MB", 0f, "更新进度0%", "0 KB/7 MB")]
    [InlineData(37, "2 MB/7 MB", 0.37f, "更新进度37%", "2 MB/7 MB")]
    [InlineData(100, "7 MB/7 MB", 1f, "更新进度100%", "7 MB/7 MB")]
    [InlineData(250, "x", 1f, "更新进度250%", "x")]
    public void The_progress_panel_shows_alone_with_its_bar_and_labels(int progress, string proportion, float bar, string pro, string shown)
    {
        var view = Open();
        // Puts the UpdateRes panel up first, so the check below also proves that showing the
        // slider hides another panel.
        GameLauncherViewController.ShowUpdateInfo(null, "7 MB");
        GameLauncherViewController.ShowUpdateSlider(null, progress, proportion);
        Assert.Equal(new[] { "UpdateSlider" }, Visible(view));
        Assert.Equal(bar, view.UpdateSlider_Slider!.value, 3);
        Assert.Equal(pro, view.UpdateSlider_UpdatePro!.text);
        Assert.Equal(shown, view.UpdateSlider_Proportion!.text);
        Assert.Equal("正在使用WIFI网络", view.UpdateSlider_NetType!.text);
        Assert.False(view.tipsLbl!.gameObject.activeSelf);
    }

    [Fact]
    public void A_prompt_button_hides_the_prompts_then_runs_its_action_which_may_show_the_prompt_again()
    {
        var view = Open();
        var screen = GameLauncherViewController.instance!;
        int runs = 0;
        // Shows the prompt again with itself as the action. If the button hid the prompts after
        // running its action, the new prompt would vanish and the Visible check would find
        // nothing.
        void Again()
        {
            runs++;
            screen.ShowDownloadTip(Again);
        }
        screen.ShowDownloadTip(Again);
        view.UpdateTip_OkBtn!.onClick.Execute();
        Assert.Equal(1, runs);
        Assert.Equal(new[] { "UpdateTip" }, Visible(view));

        // The UpdateTip prompt is still up here, so this call must also take it down. The null
        // action makes the OK button below do nothing but hide the panel.
        GameLauncherViewController.ShowUpdateInfo(null, "3 MB");
        Assert.Equal(new[] { "UpdateRes" }, Visible(view));
        Assert.Equal("需要更新 3 MB游戏内容", view.UpdateRes_TotleSize!.text);
        Assert.Equal("立刻更新", view.UpdateRes_OkLabel!.text);
        view.UpdateRes_OkBtn!.onClick.Execute();
        Assert.Empty(Visible(view));
        Assert.False(view.UpdateRes_CloseBtn!.gameObject.activeSelf);

        // An empty text hides the tip label instead of showing it blank.
        GameLauncherViewController.ShowTips("");
        Assert.False(view.tipsLbl!.gameObject.activeSelf);
        GameLauncherViewController.ShowTips("加载公共资源");
        Assert.True(view.tipsLbl.gameObject.activeSelf);
        Assert.Equal("加载公共资源", view.tipsLbl.text);
    }

    [Fact]
    public void Closing_releases_the_pictures_and_forgets_the_screen()
    {
        var view = Open();
        GameLauncherViewController.instance!.ShowLoadingBg();
        // Kept in a local because closing clears the widget's own reference, and the texture is
        // still needed for the last check.
        var background = view.InitBgTexture_UITexture!.mainTexture;
        Assert.NotNull(background);
        Assert.Equal((960, 600), (background!.width, background.height));
        Assert.NotNull(view.LogoTexture_UITexture!.mainTexture);
        GameLauncherViewController.CloseView();
        Assert.Null(GameLauncherViewController.instance);
        Assert.Null(view.InitBgTexture_UITexture.mainTexture);
        // A frame has to pass before the texture is checked, so that a destruction queued by
        // CloseView can take effect.
        _run.Frame();
        Assert.False(EngineObject.Exists(background));
    }

    /// <summary>
    /// The logo is hidden only when the flag is true and the channel is not "voro"; with the flag
    /// off the channel has no influence.
    /// </summary>
    [Theory]
    [InlineData(false, "", true)]
    [InlineData(false, "pendrel", true)]
    [InlineData(true, "voro", true)]
    [InlineData(true, "pendrel", false)]
    [InlineData(true, "", false)]
    public void The_logo_shows_unless_the_QR_code_login_is_on_outside_voro(bool qrcode, string channel, bool shown) =>
        Assert.Equal(shown, GameLauncherViewController.ShowsLogo(qrcode, channel));

    [Fact]
    public void The_chooser_hands_over_one_mode_and_its_clean_start_restarts_with_the_chooser_open()
    {
        var chosen = new List<UpdateSettingViewController.UpdateMode>();
        var chooser = UpdateSettingViewController.OpenView(chosen.Add)!;
        // Opening while a chooser is up returns the same one and drops the new handler. Had the
        // throwing handler been taken, the button5 click below would raise.
        Assert.Same(chooser, UpdateSettingViewController.OpenView(_ => throw new InvalidOperationException("a second handler")));
        int restarts = 0;
        // The restart action is static, so the counting one must be swapped out again in the
        // finally block even when a check fails.
        var previous = UpdateSettingViewController.restart;
        UpdateSettingViewController.restart = () => restarts++;
        try
        {
            // This button calls restart, hands over no mode and leaves the chooser open. The
            // button5 click then adds the only entry to chosen and closes the chooser.
            chooser.button4!.onClick.Execute();
            Assert.Equal(1, restarts);
            Assert.Same(chooser, UpdateSettingViewController.instance);
            chooser.button5!.onClick.Execute();
            Assert.Equal(new[] { UpdateSettingViewController.UpdateMode.SKIP_UPDATE }, chosen);
            Assert.Null(UpdateSettingViewController.instance);
        }
        finally { UpdateSettingViewController.restart = previous; }
    }

    /// <summary>
    /// The order matters: the views close and the tip is cleared while the UI root still exists,
    /// then the root goes, then the options return to those of an empty command line.
    /// </summary>
    public void Dispose()
    {
        GameLauncherViewController.CloseView();
        UpdateSettingViewController.CloseView();
        GameLauncherViewController.ResetTipsObj();
        GameLauncherViewController.ShowTips("");
        EngineObject.DestroyImmediate(_ui);
        Application.Configure(EngineOptions.Parse(Array.Empty<string>()));
        _run.Dispose();
    }
}
