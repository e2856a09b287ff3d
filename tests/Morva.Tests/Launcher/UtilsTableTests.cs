/*
 * Checks the functions the host offers to its scripts, mainly the Utils table, by running Lua
 * snippets and comparing the outcome. NewState builds a state with the host's registrations, and
 * Eval turns an expression's results or its error into one string, so a single case table can
 * cover answers and refusals alike. The file loader is declared before the state, so the state is
 * disposed first. Settings that outlive a test, such as the log level, the server address and the
 * scrambling key, are put back afterwards.
 */
using System.Globalization;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.Network;
using Morva.Lua;
using Morva.Tests.Engine;

namespace Morva.Tests.Launcher;

/// <summary>
/// The shared collection keeps these tests from running beside others in it, as they change static
/// settings and the fixture redirects the logger.
/// </summary>
[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public sealed class UtilsTableTests
{
    /// <summary>
    /// The names are compared letter by letter with the keys scripts use, so a spelling here can
    /// change only together with the registration. Their order is free, because the test sorts
    /// them.
    /// </summary>
    private static readonly string[] Members =
    [
        "StringToByte", "ByteToString", "LoadProto", "IsObjectExist", "ShowLuaObjectInfo", "HideGameLoading",
        "GetNetworkType", "GetWifiSignal", "GetBatteryLevel", "IsBattleCharging", "NewGuid", "GetDeviceUID",
        "GetDeviceName", "GetDeviceMac", "FindShader", "SetWindowTitle", "GetAppVersion", "GetResVersion",
        "GetSvnVersion", "SetClipBoardText", "GetClipBoardText", "ReleaseTamselObjects", "SetGlobalEventHanlder",
        "SetLogLevel", "DumpLuaDataFile", "Vibrate", "GetStaticConfigUrl", "GetAndroidMeta", "GetHubSDKExtraMeta",
        "GetHubSDKChannelIdMeta", "LogError", "SetTcpParerXorKey", "GetScreenBrightness", "SetBrightness",
        "GetResourcesData", "ExitGame", "GetBanhao", "GetAppID", "GetAppName",
    ];

    /// <summary>A state with every registration of the host, as the script host makes it.</summary>
    private static LuaState NewState()
    {
        var lua = new LuaState { FileLoader = LuaFileUtils.Instance };
        LuaBinder.Bind(lua);
        return lua;
    }

    /// <summary>"ok:" and the results joined by ",", or "err:" and the message of the protected call.</summary>
    private static string Eval(LuaState lua, string code)
    {
        // With $$ only double braces are filled in, so Lua's own braces stay as they are.
        // select('#') counts nils, which the length operator would not do reliably; r[1] is
        // pcall's flag, so results start at index 2. Three calls of which the first returns
        // nothing give "ok:nil,false,false", while one call that returns nothing gives just "ok:".
        // A syntax error in the expression is not caught by pcall, since the whole chunk then
        // fails to compile.
        lua.DoString($$"""
            __result = (function()
              local function pack(...) return { n = select('#', ...), ... } end
              local r = pack(pcall(function() return {{code}} end))
              if not r[1] then return "err:" .. tostring(r[2]) end
              local parts = {}
              for i = 2, r.n do parts[#parts + 1] = tostring(r[i]) end
              return "ok:" .. table.concat(parts, ",")
            end)()
            """);
        return lua.GetGlobal<string>("__result")!;
    }

    [Fact]
    public void Utils_holds_exactly_the_scripts_members_beside_the_timer_table()
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        using var loader = LuaFileUtils.Instance;
        using var lua = NewState();

        // pairs has no fixed order, so both sides are sorted before comparing. Only functions are
        // collected, which leaves out the nested timer table and would also let another
        // non-function member pass unnoticed.
        lua.DoString("__names = {} for k, v in pairs(Utils) do if type(v) == 'function' then __names[#__names + 1] = k end end table.sort(__names) __names = table.concat(__names, ' ')");
        Assert.Equal(string.Join(' ', Members.Order(StringComparer.Ordinal)), lua.GetGlobal<string>("__names"));
        Assert.Equal("ok:function,function,function", Eval(lua, "type(Timer.GetTickS), type(Timer.GetTickMS), type(Timer.GetTicks)"));
    }

    /// <summary>
    /// Expected texts follow Eval's form. In "Utils.SetLogLevel(1), Utils.SetLogLevel('2')" the
    /// first call is cut to one nil and the last adds nothing, hence "ok:nil"; it also shows that a
    /// numeric string is accepted. The case with 'x' expects level 2 to be in force, so a level
    /// left behind by another case would change its message. SetBrightness('x') raises nothing, and
    /// the brightness then reads 0.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "Utils.StringToByte()", "err:Utils.StringToByte: expected 1 argument(s), got 0" },
        { "Utils.StringToByte('a', 'b')", "err:Utils.StringToByte: expected 1 argument(s), got 2" },
        { "Utils.StringToByte(5)", "err:Utils.StringToByte: string expected" },
        { "Utils.ByteToString({})", "err:Utils.ByteToString: bytes or string expected" },
        { "Utils.ByteToString('a', 'b')", "err:Utils.ByteToString: expected 1 argument(s), got 2" },
        { "Utils.LoadProto()", "err:Utils.LoadProto: expected 1 argument(s), got 0" },
        { "Utils.LoadProto(7)", "err:Utils.LoadProto: string expected" },
        { "Utils.LoadProto('missing.pb')", "err:Utils.LoadProto: no protocol file missing.pb" },
        { "Utils.LoadProto('game.pb')", "ok:pb\0data" },
        { "Utils.GetDeviceMac(1)", "err:Utils.GetDeviceMac: expected 0 argument(s), got 1" },
        { "type(Utils.GetDeviceMac())", "ok:string" },
        { "Utils.GetNetworkType()", "ok:WIFI" },
        { "Utils.GetBatteryLevel(), Utils.IsBattleCharging()", "ok:100,false" },
        { "type(Utils.GetWifiSignal()), type(Utils.GetScreenBrightness())", "ok:number,number" },
        { "type(Utils.GetDeviceUID()), type(Utils.GetDeviceName())", "ok:string,string" },
        { "Utils.FindShader({})", "err:Utils.FindShader: string expected" },
        { "Utils.FindShader('No/Such Shader')", "ok:nil" },
        { "Utils.SetWindowTitle()", "err:Utils.SetWindowTitle: string expected" },
        { "Utils.SetWindowTitle('标题')", "ok:" },
        { "select('#', Utils.GetResVersion())", "ok:4" },
        { "Utils.GetSvnVersion()", "ok:0" },
        { "Utils.SetClipBoardText(nil)", "err:Utils.SetClipBoardText: string expected" },
        { "Utils.SetClipBoardText('复制的字'), Utils.GetClipBoardText()", "ok:nil,复制的字" },
        { "Utils.ReleaseTamselObjects(1)", "err:Utils.ReleaseTamselObjects: table expected" },
        { "Utils.SetGlobalEventHanlder(3)", "err:Utils.SetGlobalEventHanlder: function or nil expected" },
        { "Utils.SetLogLevel(1), Utils.SetLogLevel('2')", "ok:nil" },
        { "Utils.SetLogLevel('x')", "err:Utils.SetLogLevel: number expected; the level stays 2" },
        { "Utils.SetBrightness('x'), Utils.GetScreenBrightness()", "ok:nil,0" },
        { "Utils.SetBrightness(120), Utils.GetScreenBrightness()", "ok:nil,120" },
        { "Utils.GetStaticConfigUrl()", "ok:http://config.test/servers/" },
        { "Utils.GetAndroidMeta(false)", "err:Utils.GetAndroidMeta: string expected" },
        { "type(Utils.GetAndroidMeta('channel'))", "ok:string" },
        { "Utils.GetHubSDKExtraMeta(), Utils.GetHubSDKChannelIdMeta()", "ok:,0" },
        { "Utils.LogError()", "err:Utils.LogError: string expected" },
        { "Utils.SetTcpParerXorKey('not hex')", "err:The key is not a 64-bit hexadecimal number." },
        { "Utils.SetTcpParerXorKey(12)", "err:Utils.SetTcpParerXorKey: string expected" },
        { "Utils.GetResourcesData(1)", "err:Utils.GetResourcesData: string expected" },
        { "Utils.GetResourcesData('no/such/resource')", "ok:nil" },
        { "Utils.GetAppID(), Utils.GetAppName() == Utils.GetAppName()", "ok:6,true" },
        { "Utils.Vibrate(), Utils.IsObjectExist(), Utils.IsObjectExist(Utils.StringToByte('x'))", "ok:nil,false,false" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_member_answers_or_raises_on_bad_arguments(string code, string expected)
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        // The embedded zero byte checks that LoadProto returns the whole entry and does not stop
        // at a terminator.
        fx.WritePackage(("game.pb", "pb\0data"));
        AndroidAPI.Setup();
        // These two static fields supply the "ok:100,false" of the battery case.
        PlatformAPI.batteryLevelOfAndroid = 100;
        PlatformAPI.batteryChargingOfAndroid = false;
        GameSetting.CONFIG_SERVER = "http://config.test";
        using var loader = LuaFileUtils.Instance;
        using var lua = NewState();
        try
        {
            Assert.Equal(expected, Eval(lua, code));
        }
        finally
        {
            // Both settings are static, so they are reset even when the assertion fails.
            GameSetting.CONFIG_SERVER = "";
            GameDebug.SetLogLevel(GameDebug.LEVEL_LOG);
        }
    }

    [Fact]
    public void Versions_split_into_one_integer_per_part_and_a_part_that_is_no_number_raises_with_nothing_pushed()
    {
        using var run = new EngineRun();
        using var lua = new LuaState();
        // PushVersion's return value is handed to Lua as the number of results, so '1.2.30' comes
        // back as three integers. A bare state is enough, because Eval needs only the standard
        // library.
        lua.RegisterFunction("split", s => UtilsLuaBindings.PushVersion(s, s.ToText(1)));

        Assert.Equal("ok:1,2,30", Eval(lua, "split('1.2.30')"));
        Assert.Equal("ok:7", Eval(lua, "split('7')"));
        Assert.StartsWith("err:version part 'x' of '1.x.3' is not a number", Eval(lua, "split('1.x.3')"));
        // Splitting '1..3' gives an empty middle part, which is refused like a letter.
        Assert.StartsWith("err:version part '' of '1..3'", Eval(lua, "split('1..3')"));
        // Parts come back as integers, so this comparison holds only while no part of the version
        // has a leading zero: "05" would return as 5.
        Assert.Equal("ok:" + string.Join(',', GameVersion.ResVersion.Split('.')), Eval(lua, "split('" + GameVersion.ResVersion + "')"));
    }

    [Fact]
    public void Bytes_round_trip_every_byte_value_and_a_guid_has_the_hyphenated_lower_case_form()
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        using var loader = LuaFileUtils.Instance;
        using var lua = NewState();

        // The string holds all 256 byte values, including zero and those above 127, which a detour
        // through text decoding would damage. ByteToString is tried with both the byte array and a
        // plain string.
        lua.DoString("""
            local t = {} for i = 0, 255 do t[#t + 1] = string.char(i) end
            all = table.concat(t)
            bytes = Utils.StringToByte(all)
            back = Utils.ByteToString(bytes) == all
            same = Utils.ByteToString(all) == all
            guid = Utils.NewGuid()
            """);
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), lua.GetGlobal<byte[]>("bytes"));
        Assert.True(lua.GetGlobal<bool>("back"));
        Assert.True(lua.GetGlobal<bool>("same"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", lua.GetGlobal<string>("guid"));
    }

    [Fact]
    public void Released_host_objects_leave_the_object_table_and_a_replaced_event_handler_releases_its_reference()
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        using var loader = LuaFileUtils.Instance;
        using var lua = NewState();
        lua.SetGlobal("a", new GameObject("a"));
        lua.SetGlobal("b", new byte[] { 1 });
        lua.SetGlobal("c", new object());
        // Counted after the three globals are set, so the baseline already includes a, b and c.
        int objects = lua.Objects.Count;

        lua.DoString("Utils.ReleaseTamselObjects({})");
        Assert.Equal(objects, lua.Objects.Count);
        lua.DoString("Utils.ReleaseTamselObjects({ a, b, c, 'text', 4 })");
        // Only the three host objects leave the table; 'text' and 4 are passed over without an
        // error.
        Assert.Equal(objects - 3, lua.Objects.Count);
        // The Lua variable b still exists, but what it holds no longer leads to a byte array, so
        // the call is refused.
        Assert.StartsWith("err:Utils.ByteToString: bytes or string expected", Eval(lua, "Utils.ByteToString(b)"));

        int references = lua.ReferenceCount;
        lua.DoString("""
            heard = {}
            Utils.SetGlobalEventHanlder(function(id) heard[#heard + 1] = 'first ' .. id end)
            Utils.SetGlobalEventHanlder(function(id) heard[#heard + 1] = 'second ' .. id end)
            """);
        // Two handlers were set but only one reference was added: setting the second released the
        // first. That is why only "second 7" is heard.
        Assert.Equal(references + 1, lua.ReferenceCount);
        GlobalEventHanlder.Call(7);
        Assert.Equal("ok:second 7", Eval(lua, "table.concat(heard, ';')"));
        lua.DoString("Utils.SetGlobalEventHanlder(nil)");
        Assert.Equal(references, lua.ReferenceCount);
        Assert.Null(GlobalEventHanlder.luaGlobalCallback);
    }

    [Fact]
    public void Object_tests_the_launcher_the_console_count_the_export_the_scrambling_key_and_the_orderly_quit()
    {
        using var run = new EngineRun();
        using var fx = new ScriptHostFixture();
        using var loader = LuaFileUtils.Instance;
        using var lua = NewState();
        var launcherObject = new GameObject("GameLauncher");
        var launcher = launcherObject.AddComponent<GameLauncher>();
        var gone = new GameObject("gone");
        lua.SetGlobal("live", launcherObject);
        lua.SetGlobal("gone", gone);
        // Destroyed while the state still holds it, so IsObjectExist must report the engine
        // object's life and not just whether a value is there.
        EngineObject.DestroyImmediate(gone);

        Assert.Equal("ok:true,false", Eval(lua, "Utils.IsObjectExist(live), Utils.IsObjectExist(gone)"));
        // Hiding twice in a row must do no harm. The object turns inactive at once, but the
        // launcher is only gone after the next frame, and a third call then finds nothing to hide.
        lua.DoString("Utils.HideGameLoading() Utils.HideGameLoading()");
        Assert.False(launcherObject.activeSelf);
        run.Frame();
        Assert.False(EngineObject.Exists(launcher));
        lua.DoString("Utils.HideGameLoading()");
        Assert.Equal("ok:false", Eval(lua, "Utils.IsObjectExist(live)"));

        lua.DoString("Utils.ShowLuaObjectInfo()");
        // The message has two spaces before "count", and the number must equal the state's own
        // object count.
        Assert.Contains(run.Logs, l => l.Message == "objectsBackMap  count " + lua.Objects.Count.ToString(CultureInfo.InvariantCulture));
        lua.DoString("Utils.DumpLuaDataFile()");
        // The export lands under the fixture's temp folder, which is deleted with it.
        Assert.True(Directory.Exists(Path.Combine(fx.Root, "dataout")));

        // The key is process-wide: put the old one back at once.
        var shared = TcpScrambler.Shared;
        var (wasOn, wasKey) = (shared.isEncrypt, shared.XOR_KEY);
        lua.DoString("Utils.SetTcpParerXorKey(nil)");
        // Read before the restore but asserted after it, so a failed assertion cannot leave the
        // changed key in place. A nil key is expected to leave scrambling on with key 0.
        var (nilOn, nilKey) = (shared.isEncrypt, shared.XOR_KEY);
        // SetXorKey takes hexadecimal text, hence the "x" format.
        TcpParser.SetXorKey(wasKey.ToString("x", CultureInfo.InvariantCulture));
        if (!wasOn) TcpParser.SetXorKey("");
        Assert.Equal((true, 0UL), (nilOn, nilKey));

        Assert.Empty(run.Errors);
        lua.DoString("Utils.ExitGame()");
        Assert.True(Application.isQuitting);
        // ExitGame only requests the quit; the loop finishes in the following frame.
        Assert.False(run.Loop.IsFinished);
        run.Frame();
        Assert.True(run.Loop.IsFinished);
    }
}
