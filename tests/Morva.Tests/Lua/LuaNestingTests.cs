/*
 * Checks errors that cross many alternating Lua and host calls. A registered function named
 * through calls back the Lua function it is given, so each level uses native stack as well as Lua
 * stack. The tests expect a catchable error with a single traceback, and a state that still works
 * afterwards. OnStack repeats the recursion on a thread with a small stack, where the native stack
 * would run out sooner.
 */
using Morva.Lua;

namespace Morva.Tests.Lua;

public class LuaNestingTests
{
    private sealed class Thing
    {
        public override string ToString() => "thing failed";
    }

    public static TheoryData<string> StackSizes => new() { "test thread", "256 KiB thread" };

    [Theory]
    [MemberData(nameof(StackSizes))]
    public void Recursion_through_the_host_ends_in_a_catchable_stack_overflow_and_the_state_goes_on(string where)
    {
        var outcome = OnStack(where, () =>
        {
            using var lua = new LuaState();
            // The Lua stack height is noted before the recursion, so that values left behind by
            // the unwinding show up as a difference at the end.
            int top = LuaErrorSafetyTests.LuaTopOf(lua);
            lua.RegisterFunction("through", s =>
            {
                using var f = s.TakeFunction(1)!;
                f.Call();
                return 0;
            });
            lua.DoString("""
                depth = 0
                local function down() depth = depth + 1; through(down) end
                ok, err = pcall(down)
                through(function() after = true end)
                """);
            return (Ok: lua.Eval<bool>("ok"), Err: lua.Eval<string>("err") ?? "", Depth: lua.Eval<double>("depth"),
                After: lua.Eval<bool>("after"), TopKept: LuaErrorSafetyTests.LuaTopOf(lua) == top);
        });

        Assert.False(outcome.Ok);
        Assert.StartsWith("stack overflow", outcome.Err);
        // One traceback, cut in the middle, not one per level.
        Assert.Single(outcome.Err.Split("stack traceback:").Skip(1));
        Assert.InRange(outcome.Err.Split('\n').Length, 2, 40);
        // At least 20 levels must work even on the 256 KiB thread, and the overflow must come
        // within 1000 levels.
        Assert.InRange(outcome.Depth, 20, 1000);
        Assert.True(outcome.After);
        Assert.True(outcome.TopKept);
    }

    [Fact]
    public void A_host_failure_deep_inside_nested_calls_carries_one_traceback()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("through", s =>
        {
            using var f = s.TakeFunction(1)!;
            f.Call();
            return 0;
        });
        // The call nest(30) passes through the host 30 times before it raises at n = 0, so the
        // error unwinds through 30 host frames.
        lua.DoString("function nest(n) if n == 0 then error('bottom') end through(function() nest(n - 1) end) end", "@nest.lua");
        using var nest = lua.GetFunction("nest")!;

        var e = Assert.Throws<LuaException>(() => nest.Call(30));
        Assert.StartsWith("nest.lua:1: bottom", e.Message);
        Assert.Single(e.Message.Split("stack traceback:").Skip(1));
    }

    [Theory]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'table failed' end }))", "table failed")]
    [InlineData("error(thing)", "thing failed")]
    public void An_error_value_with_a_text_form_keeps_the_text_and_gains_the_traceback(string raise, string text)
    {
        using var lua = new LuaState();
        lua.RegisterClass<Thing>("Thing");
        lua.SetGlobal("thing", new Thing());
        lua.DoString("function fail()\n  " + raise + "\nend", "@fail.lua");
        using var fail = lua.GetFunction("fail")!;

        var e = Assert.Throws<LuaException>(() => fail.Call());
        Assert.StartsWith(text + "\nstack traceback:", e.Message);
        Assert.Contains("fail.lua:2", e.Message);
    }

    private static T OnStack<T>(string where, Func<T> body)
    {
        if (where == "test thread") return body();
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception that escapes a thread's body ends the process, so it is kept and
            // rethrown on the test thread after Join.
            try { result = body(); }
            catch (Exception e) { failure = e; }
        }, 256 * 1024);
        thread.Start();
        thread.Join();
        if (failure is not null) throw new InvalidOperationException("the recursion failed on its thread", failure);
        return result;
    }
}
