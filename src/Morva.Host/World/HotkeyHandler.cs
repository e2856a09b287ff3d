using Morva.Engine;
using Morva.Host.UI;
using Morva.Lua;

namespace Morva.Host.World;

/// <summary>
/// The hot-key bridge to the scripts: once per frame the watched keys that went down, and those that went
/// up, reach two Lua callbacks as one reused integer list each (a key that went down and up in one frame
/// counts as down). Watched-key changes take effect at the next frame's step. A callback's error leaves
/// <see cref="CallUpdate"/> and ends the script host's step for that frame. Main thread.
/// </summary>
public sealed class HotkeyHandler
{
    private readonly List<KeyCode> hotkeyList = new();
    private readonly List<KeyCode> addList = new();
    private readonly List<KeyCode> delList = new();
    private readonly GrowList<int> keyDownList = new();
    private readonly GrowList<int> keyUpList = new();
    internal LuaFunction? luaKeyDownCallback;
    internal LuaFunction? luaKeyUpCallback;

    private HotkeyHandler() { }

    static HotkeyHandler() => RunState.Join(static () =>
    {
        Instance?.Release();
        Instance = null;
    });

    /// <summary>The one handler; null until created.</summary>
    public static HotkeyHandler? Instance { get; private set; }

    /// <summary>The keys watched now, in the order they were added.</summary>
    public IReadOnlyList<KeyCode> WatchedKeys => hotkeyList;

    /// <summary>Creates the handler once; a second call keeps the first. Never throws.</summary>
    public static void CreateInsatnce() => Instance ??= new HotkeyHandler();

    public void SetKeyDownCallback(LuaFunction? function) => LuaReference.Replace(ref luaKeyDownCallback, function);

    public void SetKeyUpCallback(LuaFunction? function) => LuaReference.Replace(ref luaKeyUpCallback, function);

    /// <summary>Queues the key for watching unless it is watched or queued already.</summary>
    public void AddHotKey(int keyCode)
    {
        var key = (KeyCode)keyCode;
        if (hotkeyList.Contains(key) || addList.Contains(key)) return;
        addList.Add(key);
    }

    /// <summary>Queues the key for removal when it is watched or queued for watching.</summary>
    public void DelHotKey(int keyCode)
    {
        var key = (KeyCode)keyCode;
        if (hotkeyList.Contains(key) || addList.Contains(key)) delList.Add(key);
    }

    /// <summary>The per-frame step, before the scripts' own update.</summary>
    public void CallUpdate()
    {
        if (addList.Count > 0)
        {
            hotkeyList.AddRange(addList);
            addList.Clear();
        }
        if (delList.Count > 0)
        {
            foreach (var key in delList) hotkeyList.Remove(key);
            delList.Clear();
        }
        keyUpList.Clear();
        keyDownList.Clear();
        foreach (var key in hotkeyList)
        {
            if (Input.GetKeyDown(key)) keyDownList.Add((int)key);
            else if (Input.GetKeyUp(key)) keyUpList.Add((int)key);
        }
        if (keyDownList.Count > 0 && luaKeyDownCallback is { IsReleased: false } down) down.Call(keyDownList);
        if (keyUpList.Count > 0 && luaKeyUpCallback is { IsReleased: false } up) up.Call(keyUpList);
    }

    /// <summary>Releases both key callbacks; safe to call again.</summary>
    public void Release()
    {
        SetKeyDownCallback(null);
        SetKeyUpCallback(null);
    }
}
