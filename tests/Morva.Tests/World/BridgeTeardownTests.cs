/*
 * Checks the order of teardown when a script host is destroyed while the touch and hotkey bridges
 * still hold Lua functions. A start script registers three callbacks, then the host object is
 * destroyed, and the references must be freed and the bridges emptied by the time the state is
 * closed.
 */
using Morva.Engine;
using Morva.Host.World;
using Morva.Lua;
using Morva.Tests.Engine;
using Morva.Tests.Launcher;

namespace Morva.Tests.World;

[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public sealed class BridgeTeardownTests
{
    [Fact]
    public void A_script_host_that_ends_with_bridge_callbacks_held_releases_them_before_the_state_closes()
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        fx.WritePackage(("main.lua", """
            local M = {}
            function M.start()
              EasyTouchHandler.SetCallback(function() end)
              HotkeyHandler.Instance:SetKeyDownCallback(function() end)
              HotkeyHandler.Instance:SetKeyUpCallback(function() end)
            end
            return M
            """));
        var host = ScriptHostFixture.StartHost();
        run.Frame();
        var lua = host.luaState!;
        // Taken before the teardown, since the bridges' own fields are null afterwards and could
        // no longer show whether the references were freed.
        var held = new LuaReference[] { EasyTouchHandler.luaCallback!, HotkeyHandler.Instance!.luaKeyDownCallback!, HotkeyHandler.Instance.luaKeyUpCallback! };
        Assert.True(EasyTouchHandler.isStarted);

        EngineObject.Destroy(host.gameObject);
        // Destroy takes effect during this frame, not at the call.
        run.Frame();

        Assert.True(lua.IsClosed);
        // LUA_NOREF marks a reference that no longer holds a registry slot.
        Assert.All(held, r => Assert.Equal(LuaNative.LUA_NOREF, r.RefId));
        Assert.Null(EasyTouchHandler.luaCallback);
        Assert.Null(HotkeyHandler.Instance.luaKeyDownCallback);
        Assert.False(EasyTouchHandler.isStarted);
        // A gesture after the end reaches nobody.
        EasyTouchHandler.OnTouchUp(new Morva.Libraries.Gestures.Gesture { touchCount = 1 });
        Assert.Empty(run.Errors);
    }
}
