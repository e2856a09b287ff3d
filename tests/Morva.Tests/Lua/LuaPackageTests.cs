/*
 * Runs a fixture package from disk through a whole session: set up the state, register the host
 * class, start, require main, call start once and then update per frame. The Lua script hands its
 * callback to Counter.SetCallback, and Counter.Tick calls it back with a rising count. One update
 * raises on purpose, and the next must work normally.
 */
using Morva.Lua;

namespace Morva.Tests.Lua;

/// <summary>A script package run through the layer the way the script host drives it.</summary>
public class LuaPackageTests
{
    /// <summary>Reads "name.lua" from the fixture folder, as the host's loader adds the extension.</summary>
    private sealed class FixtureLoader : ILuaFileLoader
    {
        private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Lua", "Fixtures");

        public byte[]? ReadFile(string fileName)
        {
            var path = Path.Combine(Root, fileName + ".lua");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
    }

    private static class Counter
    {
        public static int Count;
        public static LuaFunction? Callback;
    }

    [Fact]
    public void PackageRunsFrameByFrameAndSurvivesErrors()
    {
        using var lua = new LuaState { FileLoader = new FixtureLoader() };
        lua.OpenCJson();
        // Counter is static and outlives the state, so the count is reset here and the callback is
        // released at the end, while lua is still alive.
        Counter.Count = 0;
        lua.RegisterStaticClass("Counter")
            .StaticMethod("SetCallback", (LuaFunction? f) => LuaReference.Replace(ref Counter.Callback, f))
            .StaticMethod("Tick", () => Counter.Callback?.Call(++Counter.Count))
            .StaticMethod("Fail", (string? why) => throw new InvalidOperationException("host failed " + why));
        lua.Start();

        using var main = lua.Require("main");
        using var update = main.GetFunction("update")!;
        using (var start = main.GetFunction("start")!) start.Call();

        update.Call(0.016);
        var e = Assert.Throws<LuaException>(() => update.Call(0.016));
        Assert.StartsWith("main:15: bad frame", e.Message);
        update.Call(0.016);
        lua.Collect();

        // The failed update is counted as a frame too. This require returns the module already
        // loaded, so its counter is kept.
        Assert.Equal(3, lua.Eval<int>("require('main').frames()"));
        Assert.Equal("count 2", lua.Eval<string>("main_shown"));
        Assert.Equal("host failed inside", main.Get<string>("lastError"));
        Assert.Equal("{\"title\":\"登录\"}", main.Get<string>("json"));
        LuaReference.Replace(ref Counter.Callback, null);
    }
}
