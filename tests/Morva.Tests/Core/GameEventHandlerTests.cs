/*
 * Checks that the GameEventHandler component passes clicks, pause, focus and quit on to Lua
 * functions and gives back the script references it holds. Each test starts an EngineRun, creates
 * the handler and only then calls ScriptState, because that script registers its callbacks on the
 * existing instance. The callbacks append to the Lua table heard, which Heard joins into one
 * string for comparison. Window focus changes are followed by a frame so that the handler gets to
 * see them.
 */
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Lua;
using Morva.Tests.Engine;
using Morva.Tests.Widgets;

namespace Morva.Tests.Core;

[Collection(EngineCollection.Name)]
public class GameEventHandlerTests
{
    private static string Heard(LuaState lua)
    {
        lua.DoString("function __heard() return table.concat(heard, ';') end");
        using var f = lua.GetFunction("__heard")!;
        return f.Invoke<string>() ?? "";
    }

    /// <summary>
    /// Needs GameEventHandler.CreateInstance to have run, as the script calls methods on Instance
    /// while it loads. onQuit records how many arguments it got and whether the first one is onQuit
    /// itself.
    /// </summary>
    private static LuaState ScriptState()
    {
        var lua = new LuaState();
        PlatformLuaBindings.Register(lua);
        Morva.Scripting.PlatformLua.Register(lua);
        lua.DoString("""
            heard = {}
            function onClick(go) heard[#heard + 1] = 'click:' .. go.name end
            function onPause(p) heard[#heard + 1] = 'pause:' .. tostring(p) end
            function onFocus(f) heard[#heard + 1] = 'focus:' .. tostring(f) end
            function onQuit(...) heard[#heard + 1] = 'quit:' .. select('#', ...) .. ':' .. tostring(select(1, ...) == onQuit) end
            local h = GameEventHandler.Instance
            h:SetClickCallback(onClick)
            h:SetApplicationPauseCallback(onPause)
            h:SetApplicationFocusCallback(onFocus)
            h:SetApplicationQuitCallback(onQuit)
            """);
        return lua;
    }

    [Fact]
    public void Clicks_pause_focus_and_quit_reach_the_script_functions_with_their_values()
    {
        using var run = new EngineRun();
        GameEventHandler.CreateInstance();
        using var lua = ScriptState();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Panel", 0);
        ui.AddSprite(panel.gameObject, "OkButton", 0, 100, 40, collider: true);
        run.Frame();

        ui.Click(0, 0);
        // Losing focus reports focus before pause, and regaining it reports them the other way
        // round, so the expected text holds focus:false;pause:true and then
        // pause:false;focus:true.
        run.Window.SetFocused(false);
        run.Frame();
        run.Window.SetFocused(true);
        run.Frame();
        var handler = GameEventHandler.Instance!;
        // Calls the engine's quit method by name without ending the run. The script callback
        // receives itself as its only argument, hence "quit:1:true".
        handler.SendMessage("OnApplicationQuit");

        Assert.Equal("click:OkButton;focus:false;pause:true;pause:false;focus:true;quit:1:true", Heard(lua));
    }

    [Fact]
    public void A_nil_callback_stops_its_forwarding_and_a_new_one_releases_the_old_reference()
    {
        using var run = new EngineRun();
        GameEventHandler.CreateInstance();
        using var lua = ScriptState();
        int held = lua.ReferenceCount;

        // Replacing a callback takes one reference and releases one, so the count is unchanged.
        // Setting nil releases without taking, which leaves it one lower.
        lua.DoString("GameEventHandler.Instance:SetApplicationFocusCallback(function(f) heard[#heard + 1] = 'new' end)");
        Assert.Equal(held, lua.ReferenceCount);
        lua.DoString("GameEventHandler.Instance:SetApplicationFocusCallback(nil)");
        Assert.Equal(held - 1, lua.ReferenceCount);
        run.Window.SetFocused(false);
        run.Frame();
        Assert.DoesNotContain("focus", Heard(lua));
        Assert.DoesNotContain("new", Heard(lua));

        // The frame lets the destruction take effect. It releases one further reference, so the
        // count ends two below the start.
        EngineObject.Destroy(GameEventHandler.Instance!.gameObject);
        run.Frame();
        Assert.Equal(held - 2, lua.ReferenceCount);
    }

    /// <summary>
    /// The cases are a missing argument, a value that is not a function, and a dot in place of the
    /// colon, which puts the function where the instance belongs.
    /// </summary>
    [Theory]
    [InlineData("GameEventHandler.Instance:SetClickCallback()")]
    [InlineData("GameEventHandler.Instance:SetClickCallback(1)")]
    [InlineData("GameEventHandler.SetClickCallback(function() end)")]
    public void A_setter_called_wrongly_is_a_script_error(string call)
    {
        using var run = new EngineRun();
        GameEventHandler.CreateInstance();
        using var lua = ScriptState();

        lua.DoString($"ok = pcall(function() {call} end) function __ok() return ok end");

        Assert.False(lua.GetFunction("__ok")!.Invoke<bool>());
    }

    [Fact]
    public void The_quit_fan_out_tells_the_services_that_exist_creates_none_and_can_run_again()
    {
        using var run = new EngineRun();
        GameEventHandler.CreateInstance();
        // The second call on purpose finds an instance already there; it logs the error checked
        // next and does not throw.
        GameEventHandler.CreateInstance();
        Assert.Contains(run.Errors, e => e == "GameEventHandler.Instance already exist");
        using var lua = ScriptState();
        // Called with a dot and surplus numbers, which must not raise. The lookups that follow
        // make sure that telling services about the quit does not bring missing ones into being.
        lua.DoString("GameEventHandler.CallApplicationQuit(1, 2, 3)");
        Assert.True(CSTimer.IsQuit);
        Assert.Null(ZipManager.Instance);
        Assert.Null(GameObject.Find("ZipManager"));
        Assert.Null(GameObject.Find("AssetUpdate"));
        Assert.Null(GameObject.Find("PhotoReaderManager"));

        GameEventHandler.Instance!.CallApplicationQuit();
        Assert.Null(ZipManager.Instance);
        // The fan-out does not run the script's quit callback; that one is reached through
        // OnApplicationQuit.
        Assert.DoesNotContain("quit", Heard(lua));
    }
}
