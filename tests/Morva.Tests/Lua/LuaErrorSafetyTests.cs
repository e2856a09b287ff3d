/*
 * Checks that failures crossing between C# and Lua neither crash the process nor leave values on
 * the Lua stack. Host exceptions have to reach scripts as errors that pcall can catch, and Lua
 * errors have to reach C# as LuaException with a status and message. Further cases cover failing
 * finalizers, stack exhaustion, closing, unsupported values and null names. Many tests read the
 * stack count with LuaTopOf before the work and compare it afterwards.
 */
using Morva.Lua;

namespace Morva.Tests.Lua;

public class LuaErrorSafetyTests
{
    private sealed class Thrower
    {
        public static int Fail(string why) => throw new InvalidOperationException("host says " + why);
    }

    [Fact]
    public void HostExceptionBecomesCatchableLuaErrorWithItsMessage()
    {
        using var lua = new LuaState();
        lua.RegisterStaticClass("Host").StaticMethod("Fail", (string? why) => Thrower.Fail(why!));
        lua.DoString("ok, err = pcall(Host.Fail, 'no')");
        Assert.False(lua.Eval<bool>("ok"));
        // The error is the exception's message alone, with no type name or script position added.
        Assert.Equal("host says no", lua.Eval<string>("err"));
    }

    [Fact]
    public void LuaErrorInCalledFunctionComesBackAsHostFailureWithTraceback()
    {
        using var lua = new LuaState();
        int top = LuaTopOf(lua);
        // The leading @ marks the chunk name as a file name, so messages begin with boom.lua:2,
        // the script line that calls error.
        lua.DoString("function boom(x)\n  error('bad ' .. x)\nend", "@boom.lua");
        using var boom = lua.GetFunction("boom")!;
        var e = Assert.Throws<LuaException>(() => boom.Call("value"));
        Assert.StartsWith("boom.lua:2: bad value", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Equal(LuaStatus.ErrorRun, e.Status);
        Assert.Equal(top, LuaTopOf(lua));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FrameTimeCallReturnsAnErrorWithTracebackAndRestoresTheStackAtTopLevelAndNested(bool nested)
    {
        using var lua = new LuaState();
        int top = LuaTopOf(lua);
        lua.DoString("function tick(dt)\n  seen = dt\n  if dt < 0 then error('bad dt ' .. dt) end\nend", "@tick.lua");
        using var tick = lua.GetFunction("tick")!;
        string? failure = null;
        // Imbalances are collected and asserted at the end, because an assertion thrown inside
        // Host.Tick would have to pass through Lua first.
        var unbalanced = new List<string>();
        void Run(double dt)
        {
            // Measured inside the call, since a nested run has its own stack depth.
            int before = LuaTopOf(lua);
            try { tick.Call(dt); }
            catch (LuaException e) { failure = e.Message; }
            if (LuaTopOf(lua) != before) unbalanced.Add($"{dt}: {before} -> {LuaTopOf(lua)}");
        }
        lua.RegisterStaticClass("Host").StaticMethod("Tick", (double dt) => Run(dt));

        // The failing call sits between two good ones, so the last shows that an error does not
        // spoil later calls.
        foreach (var dt in new[] { 0.25, -1.0, 0.5 })
        {
            // The invariant culture keeps 0.25 from being written as 0,25, which Lua would read as
            // two arguments.
            if (nested) lua.DoString($"Host.Tick({dt.ToString(System.Globalization.CultureInfo.InvariantCulture)}) after = true");
            else Run(dt);
            // The script stores seen before it checks dt, so this holds for the failing -1 as
            // well.
            Assert.Equal(dt, lua.Eval<double>("seen"));
        }
        Assert.Empty(unbalanced);
        Assert.StartsWith("tick.lua:3: bad dt -1", failure);
        Assert.Contains("stack traceback:", failure);
        Assert.Equal(top, LuaTopOf(lua));
        if (nested) Assert.True(lua.Eval<bool>("after"));
    }

    [Fact]
    public void ScriptErrorInsideHostCallbackInsideScriptCallIsCaughtByTheScript()
    {
        using var lua = new LuaState();
        // Host function that calls back into Lua; the callback raises.
        lua.RegisterStaticClass("Host").StaticMethod("Run", (LuaFunction? fn) => fn!.Call());
        // Level 0 makes error add no position, so the text starts with 'deep' even after passing
        // through C#. The second Run shows that the same host function still works.
        lua.DoString("""
            ok, err = pcall(function() Host.Run(function() error('deep', 0) end) end)
            after = Host.Run(function() ran = true end)
            """);
        Assert.False(lua.Eval<bool>("ok"));
        Assert.StartsWith("deep", lua.Eval<string>("err"));
        Assert.True(lua.Eval<bool>("ran"));
    }

    [Fact]
    public void SyntaxErrorIsReportedWithItsStatus()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("x = = 1"));
        Assert.Equal(LuaStatus.ErrorSyntax, e.Status);
    }

    [Fact]
    public void AMillionFailingHostCallsNeitherCrashNorLeak()
    {
        using var lua = new LuaState();
        int top = LuaTopOf(lua);
        lua.RegisterFunction("fail", _ => throw new LuaArgumentException("nope"));
        // The first 1000 calls let one-time allocations settle before the baseline is taken.
        // Collecting twice also frees objects whose finalizers ran in the first pass. The count is
        // in kilobytes, so a million calls may add less than 64 KB.
        lua.DoString("""
            local pcall, fail = pcall, fail
            for i = 1, 1000 do pcall(fail) end
            collectgarbage(); collectgarbage()
            before = collectgarbage('count')
            n = 0
            for i = 1, 1000000 do
              local ok, e = pcall(fail, i)
              if not ok and e == 'nope' then n = n + 1 end
            end
            collectgarbage(); collectgarbage()
            after = collectgarbage('count')
            """);
        Assert.Equal(1000000, lua.Eval<double>("n"));
        Assert.True(lua.Eval<double>("after - before") < 64, "Lua memory grew");
        Assert.Equal(top, LuaTopOf(lua));
    }

    [Fact]
    public void ErroringScriptFinalizerDoesNotEscapeIntoTheHost()
    {
        // No start step: the guards are in place from creation.
        using var lua = new LuaState();
        int top = LuaTopOf(lua);
        // Creates garbage from inside a host call, which gives the collector a chance to run
        // finalizers while C# is on the call stack.
        lua.RegisterFunction("alloc", s => { for (int i = 0; i < 200; i++) s.PushText("garbage " + i); return 0; });
        // Failing finalizers are met in three ways: while alloc runs, in a full collection and
        // through ffi.gc. Getting past DoString without an exception is part of the check.
        lua.DoString("""
            for i = 1, 2000 do
              local p = newproxy(true)
              getmetatable(p).__gc = function() error('finalizer fails') end
            end
            for i = 1, 2000 do alloc() end
            collectgarbage()
            local ffi = require 'ffi'
            for i = 1, 100 do ffi.gc(ffi.new('int[1]'), function() error('ffi finalizer fails') end) end
            collectgarbage()
            """);
        Assert.Equal(top, LuaTopOf(lua));
    }

    /// <summary>
    /// The cases are a raw write into the metatable, a metatable attached through debug, a __gc
    /// added after attaching, and one table shared by all the proxies.
    /// </summary>
    [Theory]
    [InlineData("rawset(getmetatable(newproxy(true)), '__gc', fail)")]
    [InlineData("debug.setmetatable(newproxy(), { __gc = fail })")]
    [InlineData("local mt = {}; debug.setmetatable(newproxy(), mt); mt.__gc = fail")]
    [InlineData("shared = shared or { __gc = fail }; debug.setmetatable(newproxy(), shared)")]
    public void FinalizersSetAroundTheMetatableGuardAreProtectedToo(string attach)
    {
        using var lua = new LuaState();
        int top = LuaTopOf(lua);
        lua.RegisterFunction("alloc", s => { for (int i = 0; i < 200; i++) s.PushText("garbage " + i); return 0; });
        lua.DoString("local function fail() error('finalizer fails') end\nfor i = 1, 2000 do " + attach + " end\nfor i = 1, 2000 do alloc() end\ncollectgarbage()");
        Assert.Equal(top, LuaTopOf(lua));
    }

    [Fact]
    public void StoringAValueLuaCannotCarryLeavesTheStackAsItWas()
    {
        using var lua = new LuaState();
        lua.DoString("t = {}");
        using var table = lua.GetGlobal<LuaTable>("t")!;
        int top = LuaTopOf(lua);
        // A Guid has no Lua form. Globals and table fields are both tried, as a key or table
        // already pushed must be removed again when the value is refused.
        Assert.Throws<NotSupportedException>(() => lua.SetGlobal("g", Guid.Empty));
        Assert.Throws<NotSupportedException>(() => table.Set("k", Guid.Empty));
        Assert.Equal(top, LuaTopOf(lua));
    }

    [Fact]
    public void ClosedStateRefusesCallsAndReleasingIsANoOp()
    {
        var lua = new LuaState();
        lua.DoString("function f() end");
        var f = lua.GetFunction("f")!;
        lua.Close();
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        // Disposing a function after its state has closed, and closing twice, must both pass
        // quietly.
        f.Dispose();
        lua.Close();
    }

    [Fact]
    public void StackGrowthAtTheLimitIsALuaErrorNotACrash()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("reserve", s => { s.Reserve(7000); return 0; });
        // Recurse ever deeper until asking for more stack fails; LuaJIT would raise there.
        lua.DoString("""
            local function deep(n) if n == 0 then reserve() return 0 end return 1 + deep(n - 1) end
            for depth = 1000, 40000, 1000 do
              local ok, err = pcall(deep, depth)
              if not ok then result = err break end
            end
            """);
        Assert.Equal("stack overflow (cannot reserve 7000 slots)", lua.Eval<string>("result"));
    }

    [Fact]
    public void ClosingFromInsideAHostCallIsRefused()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("close", _ => { lua.Close(); return 0; });
        lua.DoString("ok, err = pcall(close)");
        // Evaluating err also shows that the state is still open after the refused Close.
        Assert.Equal("cannot close a Lua state from inside a Lua call", lua.Eval<string>("err"));
    }

    [Fact]
    public void ANullNameIsRefusedBeforeItReachesLua()
    {
        using var lua = new LuaState();
        var table = lua.Eval<LuaTable>("{}")!;
        int top = LuaTopOf(lua);
        Assert.Throws<ArgumentNullException>(() => lua.SetGlobal<int>(null!, 1));
        Assert.Throws<ArgumentNullException>(() => table.Set<int>(null!, 1));
        Assert.Throws<ArgumentNullException>(() => lua.RegisterFunction(null!, _ => 0));
        // The names are rejected before anything is left on the stack, so the count is unchanged.
        Assert.Equal(top, LuaTopOf(lua));
    }

    /// <summary>
    /// Counts the values on the state's stack through a new LuaStack view. Tests compare two
    /// readings, so the first need not be zero.
    /// </summary>
    internal static int LuaTopOf(LuaState lua) => LuaNative_Top(lua);

    private static int LuaNative_Top(LuaState lua) => new LuaStack(lua, lua.Handle).Count;
}
