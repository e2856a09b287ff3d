/*
 * Tests how SDK events travel from the host to a Lua callback, and how channel settings and
 * session ids are read. Each test gets its own engine run and Lua state; onSdk collects events in
 * a Lua table, which Heard and At read back. Reference counts on the Lua state show whether a
 * replaced callback was released. The callback, the channel settings and the activity registration
 * are static, so Dispose resets them.
 */
using System.Text.Json;
using Morva.Android;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Lua;
using Morva.Tests.Engine;

namespace Morva.Tests.Channel;

[Collection(EngineCollection.Name)]
public sealed class SpsdkTests : IDisposable
{
    private readonly EngineRun _run = new();
    private readonly LuaState _lua = new();

    public SpsdkTests()
    {
        _lua.DoString("events = {} function onSdk(json) events[#events + 1] = json end function __n() return #events end function __at(i) return events[i] end");
    }

    public void Dispose()
    {
        // The callback belongs to this Lua state, so it is released before the state is disposed.
        SPSDK.SetLuaCallback(null);
        GameSetting.Channel = GameSetting.SubChannel = GameSetting.MutilPackageId = "";
        AndroidSide.Reset();
        _lua.Dispose();
        _run.Dispose();
    }

    private int Heard
    {
        get
        {
            using var n = _lua.GetFunction("__n")!;
            return (int)n.Invoke<double>();
        }
    }

    private string At(int i)
    {
        using var at = _lua.GetFunction("__at")!;
        return at.Invoke<double, string>(i)!;
    }

    /// <summary>
    /// The last row is a session id that would close its own string and add a second uid if it were
    /// pasted in unescaped.
    /// </summary>
    [Theory]
    [InlineData("abc|123", """{"type":"login","code":"0","data":{"sessionId":"abc|123", "uid":""}}""")]
    [InlineData("", """{"type":"login","code":"0","data":{"sessionId":"", "uid":""}}""")]
    [InlineData("a\"b\\c", """{"type":"login","code":"0","data":{"sessionId":"a\"b\\c", "uid":""}}""")]
    [InlineData("x\",\"uid\":\"evil", """{"type":"login","code":"0","data":{"sessionId":"x\",\"uid\":\"evil", "uid":""}}""")]
    public void The_login_event_keeps_its_bytes_for_a_plain_sid_and_escapes_one_with_quotes(string sid, string expected)
    {
        var json = SPSDK.BuildLoginEvent(sid);
        Assert.Equal(expected, json);
        using var doc = JsonDocument.Parse(json);
        var data = doc.RootElement.GetProperty("data");
        Assert.Equal(sid, data.GetProperty("sessionId").GetString());
        Assert.Equal("", data.GetProperty("uid").GetString());
        // EnumerateObject also yields duplicate names, so an injected uid would raise the count to
        // 3 even though the last uid is still blank.
        Assert.Equal(2, data.EnumerateObject().Count());
    }

    [Fact]
    public void Events_reach_only_the_registered_callback_and_a_replaced_one_is_released()
    {
        // No callback is registered yet, so this event is dropped and not queued; the final count
        // of 1 confirms it.
        SPSDK.OnSdkCallback("lost");
        SPSDK.SetLuaCallback(_lua.GetFunction("onSdk"));
        SPSDK.OnSdkCallback("first");
        int held = _lua.ReferenceCount;
        SPSDK.SetLuaCallback(_lua.GetFunction("onSdk"));
        // GetFunction takes a new reference and the replaced callback gives one up, so the count
        // stays level. Setting null then lowers it by one.
        Assert.Equal(held, _lua.ReferenceCount);
        SPSDK.SetLuaCallback(null);
        Assert.Equal(held - 1, _lua.ReferenceCount);
        SPSDK.OnSdkCallback("after null");
        Assert.Equal(1, Heard);
        Assert.Equal("first", At(1));
    }

    [Fact]
    public void Assigning_luaCallback_from_the_scripts_releases_the_function_it_held()
    {
        ChannelLuaBindings.Register(_lua);
        _lua.DoString("SPSDK.luaCallback = onSdk");
        int held = _lua.ReferenceCount;
        // Two more assignments go through a different function and back to onSdk; if either kept
        // the old reference, the count would end above held.
        _lua.DoString("SPSDK.luaCallback = function(json) end");
        _lua.DoString("SPSDK.luaCallback = onSdk");
        Assert.Equal(held, _lua.ReferenceCount);
        _lua.DoString("SPSDK.OnSdkCallback('via lua')");
        Assert.Equal("via lua", At(1));
        _lua.DoString("SPSDK.luaCallback = nil");
        Assert.Equal(held - 1, _lua.ReferenceCount);
    }

    [Fact]
    public void A_failing_script_callback_is_reported_with_its_traceback_and_the_host_step_goes_on()
    {
        // The counter goes up before the error is raised, so a value of 1 proves that the handler
        // ran once and was not retried.
        _lua.DoString("calls = 0 function bad(json) calls = calls + 1 error('handler broke') end function __calls() return calls end");
        SPSDK.SetLuaCallback(_lua.GetFunction("bad"));
        // The re-login step sends "logout" and must still return to the login state after the script fails.
        var exit = Morva.Engine.GameObject.CreatePersistent<ExitGameScript>("GameRoot");
        exit.HanderRelogin(false);
        // relogin must be set although the script failed, which shows that the error did not leave
        // HanderRelogin.
        Assert.True(exit.relogin);
        Assert.Contains(_run.Errors, e => e.Contains("handler broke", StringComparison.Ordinal) && e.Contains("stack traceback", StringComparison.Ordinal));
        Assert.Equal(1.0, _lua.GetFunction("__calls")!.Invoke<double>());
    }

    /// <summary>
    /// Channel voro counts as the voro channel with sub-channel "voro" or "0", but not with
    /// "voronb" or a blank one; "voronb" is matched by IsVoroNBSdk instead.
    /// </summary>
    [Theory]
    [InlineData("voro", "voro", true, false)]
    [InlineData("voro", "0", true, false)]
    [InlineData("voro", "voronb", false, false)]
    [InlineData("voro", "", false, false)]
    [InlineData("qz", "2144", false, true)]
    [InlineData("pendrel", "pendrel", false, false)]
    public void Channel_tests_read_the_channel_and_sub_channel(string channel, string sub, bool voro, bool qz)
    {
        GameSetting.Channel = channel;
        GameSetting.SubChannel = sub;
        Assert.Equal((voro, qz), (AgencyPlatform.IsVoroChannel(), AgencyPlatform.IsQzChannel()));
        Assert.Equal(channel == "voro" && sub == "voronb", AgencyPlatform.IsVoroNBSdk());
    }

    [Fact]
    public void An_empty_channel_answer_of_the_activity_gives_errorID()
    {
        AndroidSide.Register(new CannedActivity(""));
        // A stored channel is set first to show that the blank answer leads to errorID and not
        // back to "qz".
        GameSetting.Channel = "qz";
        Assert.Equal("errorID", GameSetting.GetChannel());
    }

    /// <summary>
    /// "abc|def|g" is cut at the first bar only, a text without a bar comes back whole, and null
    /// gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("abc|def|g", "abc")]
    [InlineData("plain", "plain")]
    [InlineData(null, "")]
    public void The_open_id_is_the_session_id_before_its_first_bar(string? sid, string openId)
    {
        var session = ServerManager.Instance;
        // ServerManager is a shared instance, so its session id is put back after the check.
        var before = session.sid;
        session.sid = sid;
        Assert.Equal(openId, session.GetOpenId());
        session.sid = before;
    }

    private sealed class CannedActivity : JavaClass
    {
        public CannedActivity(string channel) : base(AndroidSide.PlayerActivityClass) => Static("GetChannelId", _ => channel);
    }
}
