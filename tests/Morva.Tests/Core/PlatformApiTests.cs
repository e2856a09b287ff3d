/*
 * Checks PlatformAPI from both sides: messages coming in from the Android side, and calls going
 * out to it, on android and on other platforms. Incoming messages are posted to the PlatformAPI
 * object by name and take effect after a frame, so PlatformAPI.Setup has to come first. Outgoing
 * calls land in a registered Java class, which a test can replace with a recorder. Platform
 * choice, registered classes, battery values and callbacks are static, so the tests put them back
 * when they finish.
 */
using Morva.Android;
using Morva.Engine;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Lua;
using Morva.Tests.Engine;

namespace Morva.Tests.Core;

/// <summary>A device class that records what the host asked of it, in place of the desktop one.</summary>
internal sealed class RecordingDeviceUtils : JavaClass
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Passing DeviceUtilsClass to the base makes this class answer under the name the host looks
    /// up. The handlers cover a plain value, an exception and a null result; a method that isn't
    /// declared here, such as getScreenBrightness, covers the missing case.
    /// </summary>
    public RecordingDeviceUtils() : base(AndroidSide.DeviceUtilsClass)
    {
        Static("RegisterPower", _ => { Calls.Add("RegisterPower"); });
        Static("UnregisterPower", _ => { Calls.Add("UnregisterPower"); });
        Static("getFreeMemory", _ => 123456);
        Static("getUUID", _ => throw new InvalidOperationException("device gone"));
        Static("GetDeviceId", _ => null);
    }
}

[Collection(EngineCollection.Name)]
public class PlatformApiTests
{
    /// <summary>
    /// Runs the body under the given platform, then undoes more than the options: the registered
    /// classes, the power flag and the two class references in AndroidAPI are static and would
    /// otherwise carry a recorder or a registration into the next test.
    /// </summary>
    private static void OnPlatform(string platform, Action body)
    {
        Application.Configure(EngineOptions.Parse(new[] { "--platform", platform }));
        try { body(); }
        finally
        {
            Application.Configure(EngineOptions.Parse(Array.Empty<string>()));
            AndroidSide.Reset();
            AndroidAPI._powerRegistered = false;
            AndroidAPI.SDK_DeviceUtils = AndroidAPI.SDK_AssetsUtils = null;
        }
    }

    /// <summary>
    /// Posts a message as the Android side would and runs one frame, so its effect is in place when
    /// the caller asserts. Needs PlatformAPI.Setup to have created the receiving object.
    /// </summary>
    private static void Deliver(EngineRun run, string method, string? text)
    {
        NamedMessages.Post(PlatformAPI.ObjectName, method, text);
        run.Frame();
    }

    /// <summary>
    /// The thousands carry the charging state and the rest the level: 2085 is state 2, charging, at
    /// 85, while 3085 is state 3, not charging, at 85. 2100 shows that a level of 100 fits. -1
    /// passes through as the level, and text that is no number gives 0.
    /// </summary>
    [Theory]
    [InlineData("2085", true, 85)]
    [InlineData("3085", false, 85)]
    [InlineData("2100", true, 100)]
    [InlineData("-1", false, -1)]
    [InlineData("abc", false, 0)]
    public void OnPower_message_sets_charging_and_level(string message, bool charging, int level)
    {
        using var run = new EngineRun();
        PlatformAPI.Setup();

        Deliver(run, "OnPower", message);

        Assert.Equal((charging, level), (PlatformAPI.IsBattleCharging(), PlatformAPI.GetBatteryLevel()));
        // These statics outlive the run, so they go back to a full battery that is not charging
        // before the next case.
        PlatformAPI.batteryLevelOfAndroid = 100;
        PlatformAPI.batteryChargingOfAndroid = false;
    }

    /// <summary>
    /// An argument that is valid JSON is embedded as it stands, so 5 stays a number and {"x":1} an
    /// object. The last row is not valid JSON and would add a second member if pasted between
    /// quotes; it must arrive as one escaped string in data.
    /// </summary>
    [Theory]
    [InlineData("OnLocationResult", "LocationResult", """{"x":1}""", """{"type":"LocationResult","code":"0","data":{"x":1}}""")]
    [InlineData("OnXGRegisterResult", "XGRegisterResult", "5", """{"type":"XGRegisterResult","code":"0","data":5}""")]
    [InlineData("OnXGRegisterWithAccountResult", "XGRegisterWithAccountResult", "\"ok\"", """{"type":"XGRegisterWithAccountResult","code":"0","data":"ok"}""")]
    [InlineData("OnLocationResult", "LocationResult", """abc","x":"1""", """{"type":"LocationResult","code":"0","data":"abc\",\"x\":\"1"}""")]
    public void Wrapped_events_reach_the_script_callback_once_as_one_valid_event(string message, string type, string argument, string expected)
    {
        using var run = new EngineRun();
        using var lua = new LuaState();
        lua.DoString("events = {} function onSdk(json) events[#events + 1] = json end");
        SPSDK.SetLuaCallback(lua.GetFunction("onSdk"));
        try
        {
            PlatformAPI.Setup();

            Deliver(run, message, argument);

            lua.DoString("function __n() return #events end function __first() return events[1] end");
            // The count proves single delivery; comparing only the first event would miss a
            // duplicate.
            Assert.Equal(1.0, lua.GetFunction("__n")!.Invoke<double>());
            Assert.Equal(expected, lua.GetFunction("__first")!.Invoke<string>());
            Assert.Contains(type, expected);
            Assert.Contains(run.Logs, l => l.Message.Contains(message + " json=" + expected, StringComparison.Ordinal));
        }
        finally
        {
            // The callback belongs to the Lua state, which is disposed on leaving the method, so
            // it is dropped first.
            SPSDK.SetLuaCallback(null);
        }
    }

    /// <summary>
    /// The callbacks write to one list, so the final comparison checks their order as well as their
    /// arrival. Showing the dialog raises cover and hiding it raises finish; the keyboard height
    /// adds nothing to the list and is only looked for in the log.
    /// </summary>
    [Fact]
    public void Every_android_message_reaches_its_receiver()
    {
        using var run = new EngineRun();
        var heard = new List<string>();
        VexilEditDialog.onInputCover = () => heard.Add("cover");
        VexilEditDialog.onInputFinish = () => heard.Add("finish");
        VexilEditDialog.onInputReturn = () => heard.Add("return");
        VexilEditDialog.onInputTextChanged = t => heard.Add("text:" + t);
        try
        {
            PlatformAPI.Setup();
            Deliver(run, "OnEditDialogShow", null);
            Assert.Equal(VexilEditDialog.State.Show, VexilEditDialog.currentState);
            Deliver(run, "OnInputTextChanged", "你好");
            Deliver(run, "OnInputReturn", null);
            Deliver(run, "OnSoftInputHeight", "320");
            Deliver(run, "OnEditDialogHide", null);

            Assert.Equal(new[] { "cover", "text:你好", "return", "finish" }, heard);
            Assert.Equal(VexilEditDialog.State.Hide, VexilEditDialog.currentState);
            Assert.Contains(run.Logs, l => l.Message.Contains("OnSoftInputHeight  320", StringComparison.Ordinal));
            Assert.Empty(run.Errors);
        }
        finally
        {
            VexilEditDialog.ClearCallbacks();
        }
    }

    [Fact]
    public void A_PlatformAPI_object_without_the_component_gets_it()
    {
        using var run = new EngineRun();
        // The object exists before Setup but lacks the component. Setup must add it to this very
        // object, since messages are addressed by object name.
        var existing = new GameObject(PlatformAPI.ObjectName);

        PlatformAPI.Setup();

        Assert.NotNull(existing.GetComponent<PlatformAPI>());
        Assert.Same(existing, GameObject.Find(PlatformAPI.ObjectName));
    }

    [Theory]
    [InlineData("desktop")]
    [InlineData("ios")]
    public void Off_android_every_call_answers_the_default_silently(string platform)
    {
        using var run = new EngineRun();
        OnPlatform(platform, () =>
        {
            var device = new RecordingDeviceUtils();
            // The recorder is registered even though the platform isn't android. Its empty call
            // list therefore shows that the calls stop before the Android side, not that no class
            // was found.
            AndroidSide.Register(device);
            PlatformAPI.Setup();
            PlatformAPI.Init();

            Assert.Equal(0, PlatformAPI.getFreeMemory());
            Assert.Equal("", PlatformAPI.GetDeviceId());
            Assert.Equal("", PlatformAPI.GetClipBoardText());
            Assert.Equal("WIFI", PlatformAPI.getNetworkType());
            Assert.Empty(device.Calls);
            Assert.Empty(run.Errors);
        });
    }

    [Fact]
    public void On_android_calls_reach_the_class_and_failures_become_logged_defaults()
    {
        using var run = new EngineRun();
        OnPlatform("android", () =>
        {
            var device = new RecordingDeviceUtils();
            AndroidSide.Register(device);
            PlatformAPI.Setup();

            Assert.Equal(123456, PlatformAPI.getFreeMemory());
            // The handler returns null here and throws for the next call; both become an empty
            // string, but the exception must also be logged.
            Assert.Equal("", PlatformAPI.GetDeviceId());
            Assert.Equal("", PlatformAPI.GetDeviceUID());
            Assert.Contains(run.Errors, e => e.Contains("device gone"));
            Assert.DoesNotContain(run.Logs, l => l.Message.Contains("getScreenBrightness"));
            // The recorder has no such method, so the call must answer 0 and log an error with the
            // method's name.
            Assert.Equal(0, PlatformAPI.getScreenBrightness());
            Assert.Contains(run.Errors, e => e.Contains("getScreenBrightness"));

            // Unregistering before any registration does nothing, and Init after RegisterPower
            // doesn't register twice. Release then unregisters, which leaves exactly one call of
            // each kind.
            PlatformAPI.UnregisterPower();
            PlatformAPI.RegisterPower();
            PlatformAPI.Init();
            PlatformAPI.Release();
            Assert.Equal(new[] { "RegisterPower", "UnregisterPower" }, device.Calls);

            AndroidSide.Unregister(AndroidSide.DeviceUtilsClass);
            // With the class gone, Setup runs again and finds no device class, so getWifiSignal
            // answers 0 and logs the missing class.
            AndroidAPI.Setup();
            Assert.Equal(0, PlatformAPI.getWifiSignal());
            Assert.Contains(run.Errors, e => e == "Cannot find javaClass with getWifiSignal");
        });
    }

    [Fact]
    public void The_device_id_never_reaches_the_log_in_clear()
    {
        using var run = new EngineRun();
        OnPlatform("android", () =>
        {
            PlatformAPI.Setup();

            var id = PlatformAPI.GetDeviceUID();

            Assert.False(string.IsNullOrEmpty(id));
            // The caller still gets the full identifier; only the log line must leave it out.
            Assert.Equal(SystemInfo.deviceUniqueIdentifier, id);
            Assert.Contains(run.Logs, l => l.Message.StartsWith("Vexil3D getUUID = ", StringComparison.Ordinal));
            Assert.DoesNotContain(run.Logs, l => l.Message.Contains(id, StringComparison.Ordinal));
        });
    }

    [Fact]
    public void The_internal_folder_on_android_is_the_android_sides()
    {
        using var run = new EngineRun();
        OnPlatform("android", () =>
        {
            PlatformAPI.Setup();

            Assert.Equal(DeviceUtils.InternalPersistencePath, new Morva.Host.Assets.EngineDataLocations().GetAndroidInternalPersistencePath());
        });
    }

    [Fact]
    public void An_event_record_under_the_android_identity_carries_the_platforms_facts()
    {
        using var run = new EngineRun();
        OnPlatform("android", () =>
        {
            // A local server takes the upload, so the record can be checked as it was sent.
            var log = Morva.DevServers.EventLogServer.Start();
            var manager = new GameObject("UploadDataManager").AddComponent<Morva.Host.Network.UploadDataManager>();
            Morva.Host.Network.UploadDataManager.UploadUrl = log.BaseUrl + Morva.DevServers.EventLogServer.PathName;
            try
            {
                PlatformAPI.Setup();

                manager.EndUpdateUpload("1.0.0", "1.0.1");

                // Pumps the manager for up to 10000 ms until nothing is pending; reading the
                // captured request earlier could find none.
                Assert.True(Morva.Tests.Network.NetworkFixtures.WaitUntil(() => manager.PendingCount == 0, 10000, manager.Pump));
                using var json = System.Text.Json.JsonDocument.Parse(Assert.Single(log.Captured).Body);
                // GetString throws on a JSON number, so this also requires each value in the
                // record to be sent as text, "1" for plat included.
                var values = json.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
                Assert.Equal((SystemInfo.deviceModel, SystemInfo.deviceUniqueIdentifier, "1", "WIFI", "voro"),
                    (values["device_model"], values["udid"], values["plat"], values["net"], values["app_channel"]));
            }
            finally
            {
                Morva.Host.Network.UploadDataManager.UploadUrl = null!;
                // The body is a synchronous Action, so the asynchronous shutdown is waited for
                // here.
                log.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        });
    }
}

[Collection(EngineCollection.Name)]
public class PlatformLuaTests
{
    [Fact]
    public void Scripts_read_device_facts_as_numbers_and_texts_and_write_the_battery_statics()
    {
        using var run = new EngineRun();
        using var lua = new LuaState();
        PlatformLuaBindings.Register(lua);
        PlatformAPI.Setup();

        // Assigning batteryLevelOfAndroid in Lua must write the C# static: 42 is read back through
        // GetBatteryLevel in the script and directly from C# below. The type of the free memory is
        // compared instead of its amount.
        lua.DoString("""
            PlatformAPI.batteryLevelOfAndroid = 42
            result = table.concat({ type(PlatformAPI.getFreeMemory()), PlatformAPI.getNetworkType(), PlatformAPI.NET_STATE_2G,
                tostring(PlatformAPI.GetBatteryLevel()), PlatformAPI.GetIdfv() == '' and 'empty' or 'x' }, ',')
            """);

        lua.DoString("function __r() return result end");
        Assert.Equal("number,WIFI,2G,42,empty", lua.GetFunction("__r")!.Invoke<string>());
        Assert.Equal(42, PlatformAPI.batteryLevelOfAndroid);
        PlatformAPI.batteryLevelOfAndroid = 100;
    }
}
