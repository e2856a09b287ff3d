/*
 * Runs payment calls from a real Lua script so that tests can see what the scripts hear and what
 * reaches the Android activity. The constructor registers a recording activity, writes the script
 * package and only then starts the host. Charge builds a Lua call as text, and the script passes
 * it to PayManager under pcall and keeps any error. Heard then reads the script's tables back,
 * while Activity.Payments holds what DoPay received. The activity registration and SPSDK.cls are
 * static, so Dispose has to clear them for the next test.
 */
using Morva.Android;
using Morva.Host.Channel;
using Morva.Host.Launcher;
using Morva.Lua;
using Morva.Tests.Launcher;

namespace Morva.Tests.Channel;

/// <summary>
/// The script host over a small "main" whose "main.tip" and pay callbacks record what they hear, with
/// an activity on the Android side that answers the channel facts and records the pay JSON handed to it.
/// </summary>
internal sealed class PayScripts : IDisposable
{
    /// <summary>
    /// Callbacks append to the heard tables, and count and at let C# read them one entry at a time.
    /// chargeText overwrites lastError on each call, so a success after a failure reads as nil
    /// again.
    /// </summary>
    public const string Main = """
        local M = {}
        main = M
        heard = { tips = {}, results = {}, restored = {} }
        function M.tip(text) table.insert(heard.tips, tostring(text)) end
        function M.start() end
        function M.update() end
        function M.lateupdate() end
        function onResult(ok, msg) table.insert(heard.results, tostring(ok) .. ":" .. tostring(msg)) end
        function charge(productId, quantity, orderId, extra, withCallback, sid)
          return pcall(function()
            PayManager.Instance:ChargeByOrderJsonDto(productId, quantity, sid, orderId, 9, "p-7", "6", extra,
              withCallback and onResult or nil)
          end)
        end
        function chargeText(...)
          local ok, e = charge(...)
          lastError = (not ok) and tostring(e) or nil
        end
        function lastErrorText() return lastError end
        function count(list) return #heard[list] end
        function at(list, i) return heard[list][i] end
        return M
        """;

    private readonly ScriptHostFixture _fixture = new();

    public PayScripts(PayRig rig)
    {
        // The fixture's field initializer has already run here, so its log exists; without this
        // line the rig's LogLines would miss what it captured.
        rig.LaterLogs.Add(_fixture.Log);
        Activity = new RecordingActivity();
        AndroidSide.Register(Activity);
        SPSDK.cls = null;
        _fixture.WritePackage(("main.lua", Main));
        Host = ScriptHostFixture.StartHost();
    }

    public LuaMain Host { get; }

    public LuaState Lua => Host.luaState!;

    public RecordingActivity Activity { get; }

    /// <summary>
    /// Lua lists start at 1, hence the range 1 to n; an empty list gives n = 0 and an empty array.
    /// </summary>
    public string[] Heard(string list)
    {
        using var count = Lua.GetFunction("count")!;
        using var at = Lua.GetFunction("at")!;
        int n = (int)count.Invoke<string, double>(list);
        return Enumerable.Range(1, n).Select(i => at.Invoke<string, double, string>(list, i)!).ToArray();
    }

    /// <summary>Runs the scripts' <c>charge</c>; null when it returned, else the script error.</summary>
    public string? Charge(string productId, int quantity, string orderId, string extra, bool withCallback = true, string sid = "sid-1")
    {
        Lua.DoString($"chargeText({Quote(productId)}, {quantity}, {Quote(orderId)}, {Quote(extra)}, {(withCallback ? "true" : "false")}, {Quote(sid)})");
        using var error = Lua.GetFunction("lastErrorText")!;
        return error.Invoke<string>();
    }

    /// <summary>
    /// Backslashes are doubled before quotes are escaped; the other order would double the
    /// backslash that escapes a quote. For example a"b becomes "a\"b" and a\b becomes "a\\b".
    /// </summary>
    public static string Quote(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    public void Dispose()
    {
        _fixture.Dispose();
        AndroidSide.Reset();
        SPSDK.cls = null;
    }

    /// <summary>The channel activity of these tests: fixed channel facts, and every pay JSON it is handed.</summary>
    internal sealed class RecordingActivity : JavaClass
    {
        public RecordingActivity() : base(AndroidSide.PlayerActivityClass)
        {
            // The lambdas read the properties when called, so a test may still change Channel or
            // SubChannel after construction.
            Static("GetChannelId", _ => Channel);
            Static("GetSubChannelId", _ => SubChannel);
            Static("GetMutilPackageId", _ => "");
            Static("GetAppName", _ => "");
            Static("GetGameId", _ => "");
            Static("AfterInit", static _ => { });
            Static("VexilInitFinish", static _ => { });
            Static("DoPay", args => Payments.Add(Text(args, 0)));
        }

        public string Channel { get; set; } = "pendrel";

        public string SubChannel { get; set; } = "";

        public List<string> Payments { get; } = new();
    }
}
