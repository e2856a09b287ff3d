/*
 * Checks how GlobalEventHanlder passes events from C# to a Lua function. The script's onEvent
 * turns each argument into type=value text and appends one entry per call to the global heard,
 * which Heard joins with semicolons. The callback is static, so it is cleared in a finally block
 * while the Lua state is still alive.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Lua;

namespace Morva.Tests.Core;

[Collection(Morva.Tests.Engine.EngineCollection.Name)]
public class GlobalEventHanlderTests
{
    private static string Heard(LuaState lua)
    {
        lua.DoString("function __heard() return table.concat(heard, ';') end");
        using var f = lua.GetFunction("__heard")!;
        return f.Invoke<string>() ?? "";
    }

    [Fact]
    public void Each_overload_hands_the_script_its_values_as_lua_types_and_nothing_is_sent_before_a_function_is_set()
    {
        using var lua = new LuaState();
        // A table argument is printed through its y field, so Vector3(1, 2, 3) shows as table=2.
        lua.DoString("""
            heard = {}
            function onEvent(...)
              local parts = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                parts[#parts + 1] = type(v) .. '=' .. (type(v) == 'table' and tostring(v.y) or tostring(v))
              end
              heard[#heard + 1] = table.concat(parts, ',')
            end
            """);
        // No function is set yet, so this call must neither throw nor show up as a first entry in
        // the list compared below.
        GlobalEventHanlder.Call(1, 2);
        try
        {
            GlobalEventHanlder.SetCallback(lua.GetFunction("onEvent"));

            GlobalEventHanlder.Call(7);
            GlobalEventHanlder.Call(7, 3);
            GlobalEventHanlder.Call(7, 3, 0.5f);
            GlobalEventHanlder.Call(7, 3, true);
            GlobalEventHanlder.Call(7, 3, new Vector3(1, 2, 3));
            GlobalEventHanlder.Call(7, "路径", 9, "x");
            GlobalEventHanlder.Call(7, 3, "文本");

            Assert.Equal(
                "number=7;number=7,number=3;number=7,number=3,number=0.5;number=7,number=3,boolean=true;"
                + "number=7,number=3,table=2;number=7,string=路径,number=9,string=x;number=7,number=3,string=文本",
                Heard(lua));

            // After null is set, calls are dropped again, so event 8 must leave no trace in heard.
            GlobalEventHanlder.SetCallback(null);
            GlobalEventHanlder.Call(8, 1);
            Assert.DoesNotContain("number=8", Heard(lua));
        }
        finally
        {
            GlobalEventHanlder.SetCallback(null);
        }
    }
}
