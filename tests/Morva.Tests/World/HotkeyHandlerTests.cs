/*
 * Drives the hotkey handler through simulated key presses and checks what reaches its Lua
 * callbacks. Setup creates the handler first, because the Lua chunk reads the shared instance and
 * registers two recording functions with it. Each test then steps frames, in which the engine
 * polls the keys before the handler's update reports changes, and reads the Lua table log back as
 * strings. Disposal runs for each test, so no watched key or callback passes on to the next.
 */
using Morva.Engine;
using Morva.Host.World;
using Morva.Lua;
using Morva.Tests.Engine;
using Morva.Tests.Lua;

namespace Morva.Tests.World;

[Collection(EngineCollection.Name)]
public sealed class HotkeyHandlerTests : IDisposable
{
    private readonly EngineRun _run = new();
    private readonly LuaState _lua = WorldLua.Create();
    private readonly HotkeyHandler _keys;

    public HotkeyHandlerTests()
    {
        HotkeyHandler.CreateInsatnce();
        _keys = HotkeyHandler.Instance!;
        // record(kind) builds one callback per direction. It copies the zero-based list into a Lua
        // table and logs a line such as "down 273,97". The first list of each kind is kept, and
        // same tells whether the latest call received that very object again.
        _lua.DoString("""
            log = {}
            local function record(kind)
              return function(list)
                local keys = {}
                for i = 0, list.Count - 1 do keys[#keys + 1] = list:Get(i) end
                log[#log + 1] = kind .. " " .. table.concat(keys, ",")
                lists = lists or {}
                lists[kind] = lists[kind] or list
                same = rawequal(lists[kind], list)
              end
            end
            local keys = HotkeyHandler.Instance
            keys:SetKeyDownCallback(record("down"))
            keys:SetKeyUpCallback(record("up"))
            """);
    }

    public void Dispose()
    {
        // The handler holds Lua functions as callbacks, so it is released before the Lua state
        // that owns them.
        _keys.Release();
        _lua.Dispose();
        _run.Dispose();
    }

    /// <summary>One frame: the engine polls the keys, then the host's step runs, as the script host does.</summary>
    private void Frame(Action? input = null)
    {
        // Input goes in before the engine's frame, since that frame's poll is what turns it into a
        // down or up.
        input?.Invoke();
        _run.Frame();
        _keys.CallUpdate();
    }

    private string[] Log()
    {
        var n = _lua.Eval<int>("#log");
        return Enumerable.Range(1, n).Select(i => _lua.Eval<string>($"log[{i}]")!).ToArray();
    }

    [Fact]
    public void Watched_keys_change_at_the_next_step_and_report_downs_and_ups()
    {
        Frame(() => _run.Window.Press(KeyCode.UpArrow));
        // Added after this frame's step: first tested in the next frame, when the key no longer went down.
        _lua.DoString("HotkeyHandler.Instance:AddHotKey(KeyCode.UpArrow); HotkeyHandler.Instance:AddHotKey(KeyCode.A)");
        Frame();
        Assert.Empty(Log());
        _run.Window.Release(KeyCode.UpArrow);
        Frame();
        Assert.Equal(new[] { "up 273" }, Log());

        _lua.DoString("HotkeyHandler.Instance:AddHotKey(KeyCode.A)"); // watched already: nothing
        // A is pressed first, yet the expected line is "down 273,97": the order matches the adding
        // of the keys. B is not watched and stays out.
        Frame(() => { _run.Window.Press(KeyCode.A); _run.Window.Press(KeyCode.UpArrow); _run.Window.Press(KeyCode.B); });
        Frame(); // a quiet frame calls nothing
        // Down and up in one frame counts as down only.
        Frame(() => { _run.Window.Release(KeyCode.A); _run.Window.Release(KeyCode.UpArrow); _run.Window.Press(KeyCode.UpArrow); _run.Window.Release(KeyCode.UpArrow); });
        Assert.Equal(new[] { "up 273", "down 273,97", "down 273" }, Log()[..3]);
        Assert.Equal("up 97", Log()[3]);
        Assert.Equal(4, Log().Length);
        Assert.True(_lua.Eval<bool>("same"));
    }

    /// <summary>
    /// Both call orders must end with the key unwatched, so within one frame a delete wins over an
    /// add.
    /// </summary>
    [Theory]
    [InlineData("add then delete", false, "AddHotKey", "DelHotKey")]
    [InlineData("delete then add a watched key", true, "DelHotKey", "AddHotKey")]
    public void Add_and_delete_within_one_frame_leave_the_key_unwatched(string _, bool watchedBefore, string first, string second)
    {
        if (watchedBefore)
        {
            _keys.AddHotKey((int)KeyCode.Space);
            // Additions wait for the next step, so this frame is what makes the key watched
            // beforehand.
            Frame();
        }
        _lua.DoString($"HotkeyHandler.Instance:{first}(KeyCode.Space); HotkeyHandler.Instance:{second}(KeyCode.Space)");
        Frame();
        Assert.DoesNotContain(KeyCode.Space, _keys.WatchedKeys);
        Frame(() => _run.Window.Press(KeyCode.Space));
        Assert.Empty(Log());
    }

    [Fact]
    public void A_callback_error_leaves_the_step_and_creation_keeps_the_first_handler()
    {
        _lua.DoString("HotkeyHandler.Instance:SetKeyDownCallback(function() error('key broke') end); HotkeyHandler.Instance:AddHotKey(KeyCode.Z)");
        Frame();
        _run.Window.Press(KeyCode.Z);
        // The engine's frame runs outside the assertion, so only the handler's own update can
        // supply the expected exception.
        _run.Frame();
        var e = Assert.ThrowsAny<LuaException>(() => _keys.CallUpdate());
        Assert.Contains("key broke", e.Message);

        HotkeyHandler.CreateInsatnce();
        Assert.Same(_keys, HotkeyHandler.Instance);
        // Release must bear repeating: Dispose calls it a third time.
        _keys.Release();
        _keys.Release();
    }
}
