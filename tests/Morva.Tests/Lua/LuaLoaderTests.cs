/*
 * Checks how scripts reach files through ILuaFileLoader and how package contents are turned into
 * modules. NewState builds a started LuaState over an in-memory MemoryLoader, whose Asked list
 * records the names that got through to it. The tests run dofile, loadfile and require from both
 * the host and Lua, then compare the results, the error texts and that list.
 */
using Morva.Lua;

namespace Morva.Tests.Lua;

public class LuaLoaderTests
{
    private static (LuaState lua, MemoryLoader loader) NewState(Dictionary<string, string> files)
    {
        var lua = new LuaState();
        var loader = new MemoryLoader(files);
        // The loader is set before Start because the support script is asked of it during this
        // setup, as the support script test relies on.
        lua.FileLoader = loader;
        lua.Start();
        return (lua, loader);
    }

    [Fact]
    public void RequireMapsDotsToSlashesAndNamesTheChunkAfterTheFile()
    {
        var (lua, loader) = NewState(new()
        {
            ["ui/login"] = "return { source = debug.getinfo(1, 'S').source, name = ... }",
        });
        using var _ = lua;
        var module = lua.Require("ui.login");
        // The leading @ is Lua's mark for a chunk named after a file. The chunk name has the slash
        // form, while the script's own argument keeps the dotted module name.
        Assert.Equal("@ui/login", module.Get<string>("source"));
        Assert.Equal("ui.login", module.Get<string>("name"));
        Assert.Contains("ui/login", loader.Asked);
        module.Dispose();
    }

    [Fact]
    public void MissingFilesGiveTheCannotOpenText()
    {
        var (lua, _) = NewState([]);
        using var __ = lua;
        var e = Assert.Throws<LuaException>(() => lua.DoFile("main"));
        Assert.Equal("cannot open main: No such file or directory", e.Message);
        // The three calls fail differently: dofile raises, loadfile returns nil and the message,
        // and require puts the message inside a longer one, hence Contains below.
        lua.DoString("""
            ok, err = pcall(dofile, 'gone')
            f, lerr = loadfile('gone')
            rok, rerr = pcall(require, 'a.b')
            """);
        Assert.Equal("cannot open gone: No such file or directory", lua.Eval<string>("err"));
        Assert.Equal("cannot open gone: No such file or directory", lua.Eval<string>("lerr"));
        Assert.Contains("cannot open a/b: No such file or directory", lua.Eval<string>("rerr"));
    }

    [Fact]
    public void DofileAndLoadfileGoThroughTheLoaderOnly()
    {
        var (lua, loader) = NewState(new()
        {
            ["lib"] = "value = (value or 0) + 1; return 'ran'",
            ["broken"] = "return = 1",
        });
        using var _ = lua;
        // The dofile call runs lib once, making value 1; loadfile just compiles it, and f() is the
        // second run that makes value 2.
        lua.DoString("r = dofile('lib'); f = loadfile('lib'); f()");
        Assert.Equal("ran", lua.Eval<string>("r"));
        Assert.Equal(2, lua.Eval<double>("value"));
        lua.DoString("f, err = loadfile('broken')");
        Assert.StartsWith("broken:1:", lua.Eval<string>("err"));
        Assert.Equal("", lua.Eval<string>("package.path .. package.cpath"));
        // Standard Lua 5.1 has four package loaders; with two left and both search paths empty,
        // require does not look on disk by itself.
        Assert.Equal(2, lua.Eval<double>("#package.loaders"));
        Assert.DoesNotContain(loader.Asked, n => n.Contains('.') || n.EndsWith(".lua", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("ui\\..\\outside")]
    [InlineData("C:/outside")]
    public void NamesThatWouldLeaveThePackageNeverReachTheLoader(string name)
    {
        // The file exists in the loader under the same name, so a name that slipped through would
        // run and set escaped.
        var (lua, loader) = NewState(new() { [name] = "escaped = true; return {}" });
        using var _ = lua;
        // Setup has already asked for files, so the list is emptied to record just the calls
        // below.
        loader.Asked.Clear();
        Assert.Throws<LuaException>(() => lua.DoFile(name));
        // Backslashes are doubled because the name goes into a Lua string literal, where a single
        // one would start an escape.
        string quoted = "'" + name.Replace("\\", "\\\\") + "'";
        lua.DoString($"dok = pcall(dofile, {quoted}); f = loadfile({quoted})");
        // Turning dots into slashes would make this //etc, an absolute path.
        lua.DoString("rok = pcall(require, '..etc')");
        Assert.False(lua.Eval<bool>("dok or f ~= nil or rok or escaped == true"));
        Assert.Empty(loader.Asked);
    }

    [Fact]
    public void RequireOfAModuleThatIsNotATableFailsForTheHost()
    {
        var (lua, _) = NewState(new() { ["main"] = "return 5" });
        using var __ = lua;
        var e = Assert.Throws<LuaException>(() => lua.Require("main"));
        Assert.Equal("module 'main' did not return a table", e.Message);
    }

    [Fact]
    public void PackageCopyOfTheSupportScriptWinsOverTheBuiltInOne()
    {
        var (lua, loader) = NewState(new() { [LuaState.SupportScriptName] = "support = 'game'" });
        using var _ = lua;
        Assert.Equal("game", lua.Eval<string>("support"));
        Assert.Contains(LuaState.SupportScriptName, loader.Asked);
    }

    [Fact]
    public void CJsonIsFoundByRequireAndRoundTrips()
    {
        var (lua, _) = NewState([]);
        using var __ = lua;
        lua.OpenCJson();
        lua.DoString("""
            local cjson = require 'cjson'
            text = cjson.encode({ a = { 1, 2, 3 }, b = 'x\"y', c = true })
            back = cjson.decode(text)
            ok, err = pcall(cjson.decode, '{bad')
            """);
        Assert.Equal(3, lua.Eval<double>("#back.a"));
        Assert.Equal("x\"y", lua.Eval<string>("back.b"));
        Assert.True(lua.Eval<bool>("back.c"));
        Assert.False(lua.Eval<bool>("ok"));
        Assert.True(lua.Eval<bool>("require('cjson') == package.loaded.cjson"));
    }
}
