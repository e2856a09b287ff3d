using System.Runtime.CompilerServices;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Media;
using Morva.Host.Network;
using Morva.Host.UI;
using Morva.Host.World;
using Morva.Libraries;
using Morva.Lua;
using Morva.Lua.Protobuf;
using Morva.Widgets;

namespace Morva.Host.Launcher;

/// <summary>
/// The script host on "GameRoot", the one owner of the Lua state. When created it starts the managers and
/// runs the module "main"; it then calls the scripts' "start" once, "update" every frame once started,
/// "lateupdate" after every frame, and "pause" on the way back from the background, and at its end it
/// closes the state and releases the bridges. A script error ends the step it happens in for that frame.
/// Main thread.
/// </summary>
public sealed partial class LuaMain : Behaviour
{
    public const string RootName = "GameRoot";

    [NonSerialized] private LuaTable? _main;
    [NonSerialized] private LuaFileUtils? _loader;
    [NonSerialized] private bool _failed;

    /// <summary>The host; set first thing when it is created.</summary>
    public static LuaMain? Instance { get; set; }

    /// <summary>The process's Lua state; null only when it could not be created.</summary>
    public LuaState? luaState { get; set; }

    internal LuaFunction? luaStart { get; private set; }
    internal LuaFunction? luaUpdate { get; private set; }
    internal LuaFunction? luaLateUpdate { get; private set; }
    internal LuaFunction? luaPause { get; private set; }

    /// <summary>Set once the start step has run; the per-frame update does nothing before.</summary>
    internal bool initDone { get; private set; }

    /// <summary>When the app last went to the background (UTC); the zero date before that.</summary>
    internal DateTime pauseTime { get; private set; }

    /// <summary>The time last spent in the background.</summary>
    internal TimeSpan leftTime { get; private set; }

    /// <summary>The clock of pause and resume.</summary>
    [NonSerialized] internal Func<DateTime> utcNow = static () => DateTime.UtcNow;

    /// <summary>Told the name of each host step of the frame just before it runs; tests follow the order with it.</summary>
    [NonSerialized] internal Action<string>? trace;

    protected override void Awake()
    {
        Instance = this;
        // Whatever keeps the scripts from opening (a manager that cannot be made, a missing library, a bad
        // package, a script error), the player is told, rather than left on the launcher screen.
        try
        {
            CreateManagers();
            OpenScripts();
        }
        catch (Exception e)
        {
            Fatal(e.Message);
        }
    }

    private static void CreateManagers()
    {
        EasyTouchHandler.Init();
        TweenSettings.Init(recycleAllByDefault: false, useSafeMode: true, TweenLogBehaviour.ErrorsOnly);
        TcpParser.InitKeyMap();
        NetworkManager.CreateInstance();
        WWWRequest.CreateInstance();
        AstarPathManager.CreateInstance();
        AudioRecord.CreateInsatnce();
        HotkeyHandler.CreateInsatnce();
        GameEventHandler.CreateInstance();
        PayManager.CreateInstance();
        PlatformAPI.Init();
        SPSDK.Setup();
    }

    private void OpenScripts()
    {
        var lua = luaState = new LuaState();
        lua.Log = static message => GameDebug.LogError(message);
        lua.FileLoader = _loader = LuaFileUtils.Instance;
        LuaProtobuf.Open(lua);
        lua.OpenCJson();
        LuaBinder.Bind(lua);
        lua.Start();
        _main = lua.Require("main");
        luaStart = _main.GetFunction("start");
        luaUpdate = _main.GetFunction("update");
        luaLateUpdate = _main.GetFunction("lateupdate");
        luaPause = _main.GetFunction("pause");
    }

    protected override void Start()
    {
        GameDebug.SetLogLevel(GameDebug.LEVEL_LOG);
        if (_failed) return;
        if (luaStart is { } start)
        {
            luaStart = null;
            try { start.Call(); }
            catch (LuaException e)
            {
                Fatal(e.Message);
                return;
            }
            finally { start.Dispose(); }
        }
        initDone = true;
        GameLauncherViewController.ShowTips("");
    }

    protected override void Update()
    {
        if (!initDone) return;
        // Read once: nine field loads between the steps cost a visible share of an empty frame.
        var trace = this.trace;
        Mark(trace, "hotkey");
        HotkeyHandler.Instance?.CallUpdate();
        Mark(trace, "network");
        NetworkManager.Instance?.CallUpdate();
        Mark(trace, "log");
        GameDebug.CallUpdate();
        Mark(trace, "voice");
        QiniuCloud.CallUpdate();
        Mark(trace, "resource");
        ResourceManager.CallUpdate();
        // A script error leaves here, so that frame's collect is skipped; the next frame runs it again.
        luaUpdate?.Call(Time.deltaTime);
        Mark(trace, "collect");
        luaState!.Collect();
    }

    protected override void LateUpdate()
    {
        luaLateUpdate?.Call(Time.deltaTime);
        var trace = this.trace;
        Mark(trace, "camera");
        var camera = Map2DCamera.Instance;
        if (camera) camera!.CallLateUpdate();
        Mark(trace, "hud");
        Hud.CallUpdateAll();
        Mark(trace, "list");
        UpdateManager.CallLateUpdate();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            pauseTime = utcNow();
            return;
        }
        leftTime = utcNow() - pauseTime;
        luaPause?.Call(false, leftTime.TotalSeconds);
    }

    protected override void OnDestroy()
    {
        ReleaseScriptCallbacks();
        luaState?.Close();
        // The loader goes with its state, so a later state reads the package again.
        _loader?.Dispose();
        EasyTouchHandler.Release();
        PlatformAPI.Release();
        AudioRecord.Release();
        HotkeyHandler.Instance?.Release();
        GameDebug.Release();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Every script function the host and the bridges hold is released while the state is still open.</summary>
    private void ReleaseScriptCallbacks()
    {
        var start = luaStart;
        luaStart = null;
        start?.Dispose();
        var update = luaUpdate;
        luaUpdate = null;
        update?.Dispose();
        var lateUpdate = luaLateUpdate;
        luaLateUpdate = null;
        lateUpdate?.Dispose();
        var pause = luaPause;
        luaPause = null;
        pause?.Dispose();
        _main?.Dispose();
        _main = null;
        GlobalEventHanlder.SetCallback(null);
        SPSDK.SetLuaCallback(null);
        EasyTouchHandler.SetCallback(null);
        HotkeyHandler.Instance?.Release();
        QiniuCloud.ReleaseCallbacks();
        PhotoReaderManager.Existing?.SetCallback(null);
        if (GameEventHandler.Instance is { } events && events)
        {
            events.SetClickCallback(null);
            events.SetApplicationPauseCallback(null);
            events.SetApplicationFocusCallback(null);
            events.SetApplicationQuitCallback(null);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Mark(Action<string>? trace, string step) => trace?.Invoke(step);

    /// <summary>The scripts cannot run: the error is logged with its traceback and shown without it, with one button that quits.</summary>
    private void Fatal(string message)
    {
        _failed = true;
        GameDebug.LogError(message);
        int traceback = message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        var shown = traceback < 0 ? message : message[..traceback];
        // Through the launcher while it is up, so that no other launcher dialog (Escape's "退出游戏") replaces it.
        if (GameLauncher.Instance is { } launcher && launcher.IsAlive && launcher.gameObject.activeInHierarchy)
            launcher.ShowFatal(shown, static () => Application.Quit(1));
        else
            BuiltInDialogueViewController.OpenView(shown, static () => Application.Quit(1), null, UIWidget.Pivot.Center,
                BuiltInDialogueViewController.DefaultOkLabel);
    }
}
