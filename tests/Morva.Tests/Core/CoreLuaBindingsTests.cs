/*
 * Runs short pieces of Lua against the script-facing hashing, log and clock tables and compares
 * the results as text. NewState builds a state with the bindings under test plus a Fixture table,
 * and Eval and ErrorOf turn an expression or a call into a string. Both helpers leave globals
 * behind in the state they are given, so each test makes its own state and disposes it.
 */
using System.Text;
using Morva.Host.Core;
using Morva.Lua;

namespace Morva.Tests.Core;

public class CoreLuaBindingsTests
{
    /// <summary>
    /// Fixture hands scripts two host objects that plain Lua text cannot express, a ByteArray and
    /// an Encoding, so the overloads that take them can be called.
    /// </summary>
    private static LuaState NewState()
    {
        var lua = new LuaState();
        CoreLuaBindings.Register(lua);
        lua.RegisterClass<ByteArray>("ByteArray");
        lua.RegisterClass<Encoding>("Encoding");
        lua.RegisterStaticClass("Fixture")
            .StaticMethod("Bytes", (string? s) => ByteArray.CreateFromUtf8(s ?? ""))
            .StaticMethod("UTF8", () => (Encoding)Encoding.UTF8);
        return lua;
    }

    /// <summary>
    /// Wraps the expression in a global Lua function and invokes that to get a value back. A null
    /// result becomes empty text, so a test cannot tell the two apart here.
    /// </summary>
    private static string Eval(LuaState lua, string expression)
    {
        lua.DoString("function __eval() return " + expression + " end");
        using var f = lua.GetFunction("__eval")!;
        return f.Invoke<string>() ?? "";
    }

    private static string ErrorOf(LuaState lua, string call)
    {
        // pcall turns a raised error into data, giving "false:" plus the message. The wrapped
        // function returns nothing, so "true:nil" proves only that no error was raised, not what
        // the call returned.
        lua.DoString("__ok, __err = pcall(function() " + call + " end)");
        return Eval(lua, "tostring(__ok) .. ':' .. tostring(__err)");
    }

    [Fact]
    public void MD5Hashing_gives_lower_case_for_texts_and_upper_case_for_bytes_and_raw_lua_strings()
    {
        using var lua = NewState();

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Eval(lua, "MD5Hashing.HashString('abc')"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Eval(lua, "MD5Hashing.HashString(Fixture.UTF8(), 'abc')"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Eval(lua, "MD5Hashing.HashBytes('abc')"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Eval(lua, "MD5Hashing.HashBytes(Fixture.Bytes('abc'))"));
        // Bytes that are not UTF-8 are hashed as they are.
        var raw = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(new byte[] { 0xFF, 0x00, 0x80 }));
        // Lua reads the decimal escapes as the bytes 255, 0 and 128. The zero in the middle also
        // shows that the string is not cut at a null byte.
        Assert.Equal(raw, Eval(lua, "MD5Hashing.HashBytes('\\255\\0\\128')"));
    }

    [Fact]
    public void MD5Hashing_HashFile_reads_a_file_and_gives_empty_text_for_a_missing_one()
    {
        using var lua = NewState();
        var dir = Directory.CreateTempSubdirectory("morva-lua-md5-").FullName;
        try
        {
            var path = Path.Combine(dir, "a.txt");
            File.WriteAllText(path, "abc");
            // Long brackets keep the backslashes of a Windows path literal, where a quoted Lua
            // string would treat them as escapes.
            lua.DoString($"p = [[{path}]]");

            Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Eval(lua, "MD5Hashing.HashFile(p)"));
            Assert.Equal("", Eval(lua, "MD5Hashing.HashFile(p .. '.missing')"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("MD5Hashing.HashString()", "false:invalid arguments to method: MD5Hashing.HashString")]
    [InlineData("MD5Hashing.HashString(1, 'a')", "false:invalid arguments to method: MD5Hashing.HashString")]
    [InlineData("MD5Hashing.HashBytes({})", "false:invalid arguments to method: MD5Hashing.HashBytes")]
    [InlineData("MD5Hashing.HashFile('a', 'b')", "false:MD5Hashing.HashFile: expected 1 argument(s), got 2")]
    [InlineData("LogMgr.SendLog()", "false:invalid arguments to method: LogMgr.SendLog")]
    [InlineData("LogMgr.SendLog(1, 2)", "false:invalid arguments to method: LogMgr.SendLog")]
    [InlineData("LogMgr.SendLog(true)", "false:invalid arguments to method: LogMgr.SendLog")]
    [InlineData("LogMgr.SendLog(3)", "true:nil")]
    [InlineData("LogMgr.SendLog('{\"a\":1}')", "true:nil")]
    public void Wrong_arguments_raise_the_script_errors(string call, string expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, ErrorOf(lua, call));
    }

    [Fact]
    public void The_Timer_table_has_only_the_clock_functions_and_they_ignore_extra_arguments()
    {
        using var lua = NewState();

        lua.DoString("s, ms, t = Timer.GetTickS('extra'), Timer.GetTickMS(), Timer.GetTicks(1, 2)");
        double s = double.Parse(Eval(lua, "string.format('%.0f', s)"), System.Globalization.CultureInfo.InvariantCulture);
        double ms = double.Parse(Eval(lua, "string.format('%.0f', ms)"), System.Globalization.CultureInfo.InvariantCulture);

        // Seconds are read before milliseconds, so a second may tick over in between: 100 followed
        // by 101000 gives 1, which is allowed, while a negative difference is not.
        Assert.InRange(Math.Floor(ms / 1000) - s, 0, 1);
        // The tick count lies above 2^53, where a double no longer holds each whole number, so
        // only its size is checked.
        Assert.Equal("true", Eval(lua, "tostring(t > 2^53)"));
        Assert.Equal("nil", Eval(lua, "tostring(Timer.SetupTimer)"));
        Assert.Equal("nil", Eval(lua, "tostring(JSTimer)"));
    }
}
