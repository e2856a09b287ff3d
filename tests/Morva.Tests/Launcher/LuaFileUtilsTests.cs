/*
 * Checks where the script loader finds modules and protocol files, and how data tables are
 * exported. Each test lays out a package and data tables in a ScriptHostFixture before it takes
 * LuaFileUtils.Instance or calls the export. Modules are asked for through a real Lua state whose
 * FileLoader is that instance, so the name conversion done by require is covered too. Data tables
 * are looked up by the last step of a module name, package entries by the whole path.
 */
using System.Text;
using Morva.Host.Launcher;
using Morva.Lua;
using Morva.Tests.Engine;

namespace Morva.Tests.Launcher;

/// <summary>
/// Sharing the logger collection keeps these tests from running in parallel with the others in it,
/// which matters because the export test reads the captured log.
/// </summary>
[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public sealed class LuaFileUtilsTests
{
    /// <summary>What <c>pcall(require, name)</c> gives, as "true:value" or "false:message".</summary>
    private static string Require(LuaState lua, string name)
    {
        // The name is pasted into Lua source between single quotes, so it must not hold a quote or
        // a backslash. Because pcall turns a failed require into a value, errors come back as text
        // and not as a .NET exception.
        lua.DoString($"__result = (function() local ok, v = pcall(require, '{name}') return tostring(ok) .. ':' .. tostring(v) end)()");
        return lua.GetGlobal<string>("__result")!;
    }

    [Fact]
    public void A_module_comes_from_the_data_table_of_its_last_name_step_before_the_package()
    {
        using var fx = new ScriptHostFixture();
        fx.WritePackage(
            ("ui/login.lua", "return 'package login'"),
            ("main.lua", "return 'package main'"),
            ("hero.lua", "return 'package hero'"),
            ("ui/shop.lua", "return 'package shop'"));
        fx.WriteTable("login", "login", "return 'table login'");
        fx.WriteTable("main", "main", "return 'table main'");
        // The entry inside this table is "SHOP" while the file is "shop", so the match between the
        // two must ignore case.
        fx.WriteTable("shop", "SHOP", "return 'table shop'");
        // Four bytes with nothing after them count as no table, and the search goes on to the
        // package. With more bytes that are no zip archive, as in "bad", the load fails with an
        // error.
        fx.WriteRaw("hero", [1, 2, 3, 4]);
        fx.WriteRaw("bad", [1, 2, 3, 4, .. "not a zip archive at all"u8.ToArray()]);
        // A folder bearing the module's name must not be taken for a table; the module is simply
        // not found.
        Directory.CreateDirectory(Path.Combine(fx.DataFolder, "dir"));
        using var loader = LuaFileUtils.Instance;
        // Using declarations are disposed in reverse, so the Lua state closes before the loader it
        // reads from, and the fixture goes last.
        using var lua = new LuaState { FileLoader = loader };

        Assert.Equal("true:table login", Require(lua, "ui.login"));
        Assert.Equal("true:table main", Require(lua, "main"));
        Assert.Equal("true:table shop", Require(lua, "ui.shop"));
        Assert.Equal("true:package hero", Require(lua, "hero"));
        var bad = Require(lua, "bad");
        Assert.StartsWith("false:", bad);
        Assert.Contains("data table bad is not a zip archive", bad);
        Assert.Contains("cannot open dir", Require(lua, "dir"));
        // The trailing dot turns into a slash and leaves an empty last step, which must end as
        // "not found" and not open the data folder itself.
        Assert.Contains("cannot open a/", Require(lua, "a."));
        Assert.Null(loader.ReadFile("ui/"));
    }

    [Fact]
    public void Without_a_package_only_data_tables_load_and_no_protocol_file_is_found()
    {
        using var fx = new ScriptHostFixture();
        fx.WriteTable("config", "Config", "return 'table config'");
        using var loader = LuaFileUtils.Instance;
        using var lua = new LuaState { FileLoader = loader };

        // A missing package is no error when the loader is created: the main script stays null,
        // and data tables still load.
        Assert.Null(loader.mainLuaScript);
        Assert.True(loader.beZip);
        Assert.Equal("true:table config", Require(lua, "data.config"));
        Assert.Contains("cannot open main", Require(lua, "main"));
        Assert.Null(loader.ReadProto("proto/game.pb"));
    }

    [Fact]
    public void A_protocol_file_is_the_package_entry_of_exactly_its_name()
    {
        using var fx = new ScriptHostFixture();
        // The ".pb.lua" entry is there to catch a lookup that appends an extension. The byte 0xFF
        // cannot occur in UTF-8, so the content would change if it passed through text decoding.
        fx.WritePackage(("proto/game.pb", new byte[] { 0x0A, 0x00, 0xFF }), ("proto/game.pb.lua", "return 1"u8.ToArray()));
        using var loader = LuaFileUtils.Instance;

        Assert.Equal(new byte[] { 0x0A, 0x00, 0xFF }, loader.ReadProto("proto/game.pb"));
        Assert.Null(loader.ReadProto("proto/GAME.pb"));
        Assert.Null(loader.ReadProto("proto/game"));
    }

    [Fact]
    public void The_export_writes_each_table_as_a_plain_file_and_logs_the_ones_it_cannot_read()
    {
        using var fx = new ScriptHostFixture();
        var export = Path.Combine(fx.Root, "dataout");
        // Leftovers in the target folder. The first export has no tables to write, so an empty
        // result shows that it clears both files and subfolders.
        Directory.CreateDirectory(Path.Combine(export, "old"));
        File.WriteAllText(Path.Combine(export, "stale"), "x");
        Directory.CreateDirectory(fx.DataFolder);

        LuaZip.DumpAllFile();
        Assert.Empty(Directory.EnumerateFileSystemEntries(export));

        fx.WriteTable("items", "items", "return 'items'");
        // This table and "broken" must end up in the error log without stopping the export:
        // "roles" is still written, under its file name although its entry is "Roles".
        fx.WriteTable("skills.bytes", "skills", "return 'skills'");
        fx.WriteRaw("broken", [9, 9, 9, 9, 9, 9]);
        fx.WriteTable("roles", "Roles", "return 'roles'");
        LuaZip.DumpAllFile();

        // Sorted because GetFiles promises no order.
        Assert.Equal(["items", "roles"], Directory.GetFiles(export).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("return 'roles'", Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(export, "roles"))));
        var errors = fx.Log.ErrText();
        Assert.Contains("导出导表文件错误 skills", errors);
        Assert.Contains("导出导表文件错误 broken", errors);
    }
}
