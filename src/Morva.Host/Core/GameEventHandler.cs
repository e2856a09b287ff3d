using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Media;
using Morva.Host.Network;
using Morva.Host.World;
using Morva.Lua;
using Morva.Widgets;

namespace Morva.Host.Core;

/// <summary>
/// Hands the application's pause, focus and quit, and every click the UI camera reports, to four
/// script functions, and runs the quit fan-out the scripts call. A script error inside a forwarded
/// call reaches the engine's dispatch, which reports it. Main thread.
/// </summary>
public sealed class GameEventHandler : Behaviour
{
    public const string ObjectName = "GameEventHandler";

    public LuaFunction? luaOnClick;
    public LuaFunction? luaApplicationPause;
    public LuaFunction? luaApplicationFocus;
    public LuaFunction? luaApplicationQuit;

    public static GameEventHandler? Instance { get; private set; }

    /// <summary>Creates the persistent "GameEventHandler"; a second call only reports that one exists.</summary>
    public static void CreateInstance()
    {
        if (Instance)
        {
            Debug.LogError("GameEventHandler.Instance already exist");
            return;
        }
        Instance = GameObject.CreatePersistent<GameEventHandler>(ObjectName);
    }

    public void SetClickCallback(LuaFunction? function) => LuaReference.Replace(ref luaOnClick, function);

    public void SetApplicationPauseCallback(LuaFunction? function) => LuaReference.Replace(ref luaApplicationPause, function);

    public void SetApplicationFocusCallback(LuaFunction? function) => LuaReference.Replace(ref luaApplicationFocus, function);

    public void SetApplicationQuitCallback(LuaFunction? function) => LuaReference.Replace(ref luaApplicationQuit, function);

    /// <summary>
    /// Tells the host's services that the game is ending, each fetched just before its step and none
    /// created: timers, archive extraction, the update, the photo reader, the path finder, the HTTP transport.
    /// </summary>
    public void CallApplicationQuit()
    {
        CSTimer.DoApplicationQuit();
        ZipManager.DoApplicationQuit();
        if (AssetUpdate.Instance is { } update && update) update.DoApplicationQuit();
        PhotoReaderManager.Existing?.DoApplicationQuit();
        AstarPathManager.Quit();
        HttpController.Instance.httpController?.DoApplicationQuit();
    }

    protected override void OnEnable() => UICamera.onClick += OnUIClick;

    protected override void OnDisable() => UICamera.onClick -= OnUIClick;

    protected override void OnDestroy()
    {
        LuaReference.Replace(ref luaOnClick, null);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void OnUIClick(GameObject go)
    {
        if (luaOnClick is { IsReleased: false } f) f.Call(go);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (luaApplicationPause is { IsReleased: false } f) f.Call(paused);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (luaApplicationFocus is { IsReleased: false } f) f.Call(focused);
    }

    // The scripts' quit function receives itself, as it always has.
    protected override void OnApplicationQuit()
    {
        if (luaApplicationQuit is { IsReleased: false } f) f.Call(f);
    }
}
