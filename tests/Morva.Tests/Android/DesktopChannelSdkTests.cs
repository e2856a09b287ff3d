/*
 * Drives the desktop version of the channel SDK from call to answer. A test calls the player
 * activity, steps frames, operates any window with simulated keys or clicks, and then reads the
 * JSON event caught by SdkEventRecorder. Answers travel as messages delivered on a later frame, so
 * frames must run between a call and its check. The channel configuration is a JSON file in the
 * packaged folder, which a test may write before or between calls. GameInputProbe stands on the
 * game's side of the input to show what a window lets through.
 */
using System.Text.Json;
using Morva.Android;
using Morva.Engine;
using Morva.Tests.Engine;
using E = Morva.Android.DesktopChannelEvents;

namespace Morva.Tests.Android;

/// <summary>Catches the SDK events the Android side sends to "PlatformAPI".</summary>
public sealed class SdkEventRecorder : Behaviour
{
    public readonly List<string> Events = new();

    public void OnSdkCallback(string json) => Events.Add(json);
}

/// <summary>Notes every Escape and click the game would see this frame.</summary>
public sealed class GameInputProbe : Behaviour
{
    /// <summary>
    /// Typed counts characters, not frames, so two letters typed in one frame add two.
    /// </summary>
    public int Escapes, Clicks, Typed;

    protected override void Update()
    {
        // GetKeyDown holds only for the frame in which the key goes down, so a key held over
        // several frames counts once.
        if (Input.GetKeyDown(KeyCode.Escape)) Escapes++;
        if (Input.GetMouseButtonDown(0)) Clicks++;
        Typed += Input.inputString.Length;
    }
}

[Collection(EngineCollection.Name)]
public sealed class DesktopChannelSdkTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-channel-");
    private readonly EngineRun _run;
    private readonly SdkEventRecorder _sdk;
    private readonly AndroidJavaClass _activity;

    /// <summary>
    /// xUnit builds a new instance for each case, so events and windows start afresh. The paths are
    /// configured first because the folder creation and the engine run rely on them, and the
    /// recorder needs a running engine to live in.
    /// </summary>
    public DesktopChannelSdkTests()
    {
        Application.Configure(EngineOptions.Parse(["--data-dir", Path.Combine(_dir.FullName, "data"), "--game-data", Path.Combine(_dir.FullName, "pkg")]));
        Directory.CreateDirectory(Application.streamingAssetsPath);
        _run = new EngineRun();
        _sdk = new GameObject(AndroidSide.MessageTarget).AddComponent<SdkEventRecorder>();
        _activity = new AndroidJavaClass(AndroidSide.PlayerActivityClass);
    }

    public void Dispose()
    {
        // The engine run ends while its folder and options still stand. The shared options and
        // Android state are then reset, and the folder goes last.
        _run.Dispose();
        Application.Configure(EngineOptions.Parse([]));
        AndroidSide.Reset();
        _dir.Delete(recursive: true);
    }

    /// <summary>
    /// May be called after the activity was already queried; the support-flag test expects the new
    /// content to take effect on the next call.
    /// </summary>
    private void Configure(string json) => File.WriteAllText(Path.Combine(Application.streamingAssetsPath, VexilPlayerActivity.FileName), json);

    /// <summary>
    /// Two frames by default leave room for a queued message to be delivered and for a window to
    /// open or close.
    /// </summary>
    private void Frames(int n = 2) => _run.Frames(n);

    /// <summary>
    /// The key stays down for exactly one frame before its release, so the press is seen as a
    /// single key-down, and the further frames let the resulting event arrive.
    /// </summary>
    private void Key(KeyCode key)
    {
        _run.Window.Press(key);
        _run.Frame();
        _run.Window.Release(key);
        Frames();
    }

    /// <summary>A click at the centre of a window pixel rectangle given from the bottom-left, as the mouse reports.</summary>
    private void Click(Rect r)
    {
        // The pointer is moved before the press so that the button goes down over the target. A
        // rectangle at x 100 with width 80 is clicked at x 140.
        _run.Window.MoveMouse(r.x + r.width / 2f, r.y + r.height / 2f);
        _run.Window.Press(KeyCode.Mouse0);
        _run.Frame();
        _run.Window.Release(KeyCode.Mouse0);
        Frames();
    }

    private JsonElement OnlyEvent()
    {
        // Fails on no event as well as on a second one, which is how the tests enforce a single
        // answer. Reading does not consume the event, so it can be called repeatedly.
        var json = Assert.Single(_sdk.Events);
        return JsonDocument.Parse(json).RootElement;
    }

    // The 28 names the bridge calls on the activity, with the kind of their result.
    public static TheoryData<string, string> BridgeMethods => new()
    {
        { "VexilInitFinish", "none" }, { "AfterInit", "none" }, { "Init", "none" }, { "Login", "none" },
        { "SwitchAccount", "none" }, { "Bind", "none" }, { "IsSupportLogout", "bool" }, { "Logout", "none" },
        { "DoExiter", "none" }, { "Exit", "none" }, { "Regster", "none" }, { "UpdateUserInfo", "none" },
        { "SubmitRoleData", "none" }, { "GainGameCoin", "none" }, { "ConsumeGameCoin", "none" },
        { "GetChannelId", "text" }, { "GetSubChannelId", "text" }, { "GetMutilPackageId", "text" },
        { "GetGameId", "text" }, { "GetAppName", "text" }, { "IsSupportUserCenter", "bool" },
        { "EnterUserCenter", "none" }, { "IsSupportBBS", "bool" }, { "EnterSdkBBS", "none" },
        { "IsSupportShowOrHideToolbar", "bool" }, { "ShowFloatToolBar", "none" }, { "HideFloatToolBar", "none" },
        { "DoPay", "none" },
    };

    [Theory]
    [MemberData(nameof(BridgeMethods))]
    public void Every_method_the_bridge_calls_exists_with_its_result_kind(string method, string kind)
    {
        // The same two arguments go to all the methods, including those that need none, so surplus
        // arguments have to be accepted. A method without a result must return null.
        var result = AndroidSide.Open(AndroidSide.PlayerActivityClass).CallStatic(method, ["{}", "u1"]);
        switch (kind)
        {
            case "bool": Assert.IsType<bool>(result); break;
            case "text": Assert.IsType<string>(result); break;
            default: Assert.Null(result); break;
        }
    }

    [Theory]
    [InlineData("enter", "0")]
    [InlineData("click-accept", "0")]
    [InlineData("escape", "1")]
    [InlineData("click-cancel", "1")]
    public void The_login_window_answers_once_with_the_typed_account_or_a_cancel(string how, string code)
    {
        _activity.CallStatic("Login");
        Frames();
        Assert.Equal(VexilPlayerActivity.LoginTitle, DesktopWindows.Top?.Title);
        // The window opens with the default account filled in, so one backspace per character
        // clears it before the new name is typed.
        for (int i = 0; i < VexilPlayerActivity.DefaultAccount.Length; i++) _run.Window.Type("\b");
        _run.Window.Type("勇者7");
        Frames();
        switch (how)
        {
            case "enter": Key(KeyCode.Return); break;
            case "escape": Key(KeyCode.Escape); break;
            case "click-accept": Click(DesktopSdkWindow.ButtonRect(0)); break;
            default: Click(DesktopSdkWindow.ButtonRect(1)); break;
        }
        var e = OnlyEvent();
        Assert.Equal((E.Login, code), (e.GetProperty("type").GetString(), e.GetProperty("code").GetString()));
        Assert.Null(DesktopWindows.Top);
        // A cancel carries no account to check, so those two cases end here.
        if (code != "0") return;
        var data = e.GetProperty("data");
        Assert.Equal("勇者7", data.GetProperty("account").GetString());
        Assert.StartsWith("desk_勇者7|", data.GetProperty("sessionId").GetString(), StringComparison.Ordinal);
        // The session id belongs in the event only; the log must not repeat it.
        Assert.DoesNotContain(_run.Logs, l => l.Message.Contains(data.GetProperty("sessionId").GetString()!, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "0")]
    [InlineData(false, "1")]
    public void The_pay_confirmation_shows_the_order_and_answers_with_its_id(bool pay, string code)
    {
        const string json = """{"appOrderId":"o-17","productName":"\u5143\u5b9d","productPrice":"6","productCount":"3","sid":"secret-sid"}""";
        _activity.CallStatic("DoPay", json);
        Frames();
        var window = Assert.IsType<DesktopSdkWindow>(DesktopWindows.Top);
        Assert.Equal(VexilPlayerActivity.PayTitle, window.Title);
        Assert.Equal(json, ((VexilPlayerActivity)AndroidSide.Open(AndroidSide.PlayerActivityClass)).LastPayJson);
        Key(pay ? KeyCode.Return : KeyCode.Escape);
        var e = OnlyEvent();
        Assert.Equal((E.Pay, code, "o-17"), (e.GetProperty("type").GetString(), e.GetProperty("code").GetString(), e.GetProperty("data").GetProperty("appOrderId").GetString()));
        Assert.DoesNotContain(_run.Logs, l => l.Message.Contains("secret-sid", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_pay_text_fails_at_once_without_a_window()
    {
        _activity.CallStatic("DoPay", "not json");
        Frames();
        Assert.Null(DesktopWindows.Top);
        // The failure must still name the pay type, so the caller can tell which request it
        // answers.
        Assert.Equal((E.Pay, E.Failed), (OnlyEvent().GetProperty("type").GetString(), OnlyEvent().GetProperty("code").GetString()));
    }

    /// <summary>
    /// A null key also means that no window is expected. Without configuration the answer is
    /// NoExiter; with exitDialog a window opens and Return gives code 0, Escape 1; an entry under
    /// answers replaces the event with its own type and code.
    /// </summary>
    [Theory]
    [InlineData(null, null, E.NoExiter, "0")]
    [InlineData("""{"exitDialog": true}""", KeyCode.Return, E.Exit, "0")]
    [InlineData("""{"exitDialog": true}""", KeyCode.Escape, E.Exit, "1")]
    [InlineData("""{"answers": {"DoExiter": {"type":"canned","code":"5","data":[1]}}}""", null, "canned", "5")]
    public void The_exit_dialog_shows_only_where_the_channel_configuration_gives_one(string? config, KeyCode? key, string type, string code)
    {
        if (config is not null) Configure(config);
        _activity.CallStatic("DoExiter");
        Frames();
        Assert.Equal(key is not null, DesktopWindows.Top is not null);
        if (key is { } k) Key(k);
        var e = OnlyEvent();
        Assert.Equal((type, code), (e.GetProperty("type").GetString(), e.GetProperty("code").GetString()));
    }

    [Theory]
    [InlineData("Init", E.Init)]
    [InlineData("Logout", E.Logout)]
    [InlineData("Bind", E.Bind)]
    [InlineData("EnterUserCenter", E.UserCenter)]
    [InlineData("EnterSdkBBS", E.BBS)]
    public void Calls_without_a_window_answer_once_next_frame(string method, string type)
    {
        _activity.CallStatic(method);
        // The event must not fire inside the call itself, so the caller can finish its own work
        // before the answer comes.
        Assert.Empty(_sdk.Events);
        Frames();
        Assert.Equal((type, "0"), (OnlyEvent().GetProperty("type").GetString(), OnlyEvent().GetProperty("code").GetString()));
    }

    [Fact]
    public void Support_flags_come_from_the_channel_configuration_and_default_to_false()
    {
        // This runs before any configuration file exists, so it covers the default. The same
        // activity handle then has to see the file written next.
        Assert.False(_activity.CallStatic<bool>("IsSupportUserCenter"));
        Configure("""{"supportUserCenter": true, "supportBBS": false}""");
        Assert.True(_activity.CallStatic<bool>("IsSupportUserCenter"));
        Assert.False(_activity.CallStatic<bool>("IsSupportBBS"));
    }

    [Theory]
    [InlineData("channel window")]
    [InlineData("edit bar")]
    public void Keys_clicks_and_text_a_desktop_window_answers_never_reach_the_game(string window)
    {
        var probe = new GameObject("game").AddComponent<GameInputProbe>();
        if (window == "edit bar") DesktopEditDialog.Show("", null);
        else _activity.CallStatic("Login");
        Frames();
        _run.Window.Type("ab");
        // A point near the bottom-left corner, where the edit bar lies across the bottom of the
        // window.
        _run.Window.MoveMouse(5, 5);
        _run.Window.Press(KeyCode.Mouse0);
        Frames();
        _run.Window.Release(KeyCode.Mouse0);
        // This Escape closes the window or bar, and the game must not see the key that closed it.
        Key(KeyCode.Escape);
        Assert.Equal((0, 0, 0), (probe.Escapes, probe.Clicks, probe.Typed));
        Assert.Null(DesktopWindows.Top);
        Assert.False(DesktopEditDialog.IsShown);

        // With nothing open the next Escape does reach the game, which also proves that the probe
        // was able to count all along.
        Key(KeyCode.Escape);
        Assert.Equal(1, probe.Escapes);
    }
}
