/*
 * Exercises asset loading both from Lua scripts and through direct host calls, over bundles that a
 * LoaderFixture lays out for each test. The script tests build a LuaState whose onEvent function
 * records callbacks in the Lua table calls, and read that table back through Eval. The callback
 * hangs on the static GlobalEventHanlder, so a test that uses ScriptState clears it in a finally
 * block. Queued loads are answered later, so those tests wait with f.Until before they assert. The
 * memory test needs no bundles and sets up the platform, the device profile and the engine run
 * itself.
 */
using Morva.Android;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Lua;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

[Collection(EngineCollection.Name)]
public class ResourceManagerTests
{
    /// <summary>
    /// Registers the bindings, defines the recording functions and only then hands onEvent to the
    /// static callback. Every callback appends one string, such as '7 UI/Panel.prefab asset', or
    /// '... nil' when no asset came. The caller owns the state and must also clear the callback.
    /// </summary>
    private static LuaState ScriptState()
    {
        var lua = new LuaState();
        AssetLuaBindings.Register(lua);
        lua.DoString("""
            calls = {}
            function onEvent(id, path, asset) calls[#calls + 1] = id .. ' ' .. path .. ' ' .. (asset and 'asset' or 'nil') end
            function result() return table.concat(calls, ';') end
            function try(f) local ok, err = pcall(f) return tostring(ok) .. ':' .. tostring(err) end
            """);
        GlobalEventHanlder.SetCallback(lua.GetFunction("onEvent"));
        return lua;
    }

    /// <summary>
    /// Wraps the expression in a global Lua function, because GetFunction finds functions by name;
    /// each call overwrites the last __eval. A nil result comes back as an empty string.
    /// </summary>
    private static string Eval(LuaState lua, string expression)
    {
        lua.DoString("function __eval() return " + expression + " end");
        using var f = lua.GetFunction("__eval")!;
        return f.Invoke<string>() ?? "";
    }

    [Fact]
    public void Script_loads_answer_through_the_global_callback_with_the_asset_or_nil()
    {
        using var f = new LoaderFixture();
        using var lua = ScriptState();
        try
        {
            f.AddBundle("common/base", texts: ["base"], package: true);
            f.AddBundle("ui/panel", templates: ["Panel"], deps: ["common/base"]);
            // Neither template is pair_3_mask, so request 8 below asks for a name that no bundle
            // here holds.
            f.AddBundle("ui/pair_mat", templates: ["pair_1_mask", "pair_2_mask"]);
            f.AddBundle("model/hero", templates: ["Hero"]);
            // The queue is cleared in the same chunk, before the test waits for anything. Request
            // 7 still delivers its asset while request 10 is answered with nil, so clearing
            // answers a request and does not silently drop it.
            lua.DoString("""
                ResourceManager.LoadAsync(7, 'UI/Panel.prefab', 100)
                ResourceManager.LoadAsync(8, 'UI/pair_3_mask.prefab', 100)
                ResourceManager.LoadAsync(9, 'UI/unknown.prefab', 100)
                ResourceManager.LoadAsync(10, 'Model/Hero.prefab', 100)
                ResourceManager.CleanLoadQueue()
                """);
            // Waiting for four answers also covers the cleared request: if it were dropped, the
            // count would stop at three.
            f.Until(() => Eval(lua, "tostring(#calls)") == "4");

            // Sorted as text, which puts '10' before '7'; the order in which the answers arrive is
            // left open.
            Assert.Equal(new[] { "10 Model/Hero.prefab nil", "7 UI/Panel.prefab asset", "8 UI/pair_3_mask.prefab nil", "9 UI/unknown.prefab nil" },
                Eval(lua, "result()").Split(';').Order());
            // Only the two names that cannot be resolved log an error. The cleared request 10 gets
            // nil without one.
            Assert.Equal(new[] { "LoadAssetAsync Error! UI/pair_3_mask.prefab", "LoadAssetAsync Error! UI/unknown.prefab" },
                f.Run.Errors.Where(e => e.StartsWith("LoadAssetAsync Error!", StringComparison.Ordinal)).Order());

            // An asset is known by its full path: 'UI/Panel.prefab' exists, while the bare
            // 'Panel.prefab' does not. A load of an unknown path gives nil and raises no Lua
            // error.
            Assert.Equal("true true false false", Eval(lua, "tostring(ResourceManager.IsExist('UI/Panel.prefab')) .. ' ' .. tostring(ResourceManager.Load('UI/Panel.prefab') ~= nil) .. ' ' .. tostring(ResourceManager.IsExist('Panel.prefab')) .. ' ' .. tostring(ResourceManager.Load('UI/nothing.prefab') ~= nil)"));
            // The priority argument is missing here, and the next two calls pass a wrong type. All
            // three must raise a Lua error that pcall can catch, which try turns into 'false:'
            // plus the message.
            Assert.StartsWith("false:", Eval(lua, "try(function() ResourceManager.LoadAsync(1, 'UI/Panel.prefab') end)"));
            Assert.StartsWith("false:", Eval(lua, "try(function() ResourceManager.IsExist(1) end)"));
            Assert.StartsWith("false:", Eval(lua, "try(function() ResourceManager.UnloadAsset('x') end)"));
        }
        finally
        {
            // The handler is static and outlives this test, while the LuaState is disposed right
            // after this block. Left in place, the callback would point into a dead state.
            GlobalEventHanlder.SetCallback(null);
        }
    }

    [Fact]
    public void Host_loads_get_the_reason_and_a_cleared_queue_reports_cancel()
    {
        using var f = new LoaderFixture();
        f.AddBundle("model/hero", templates: ["Hero"]);
        var got = new List<(string, LoadErrorCode)>();
        // This request is still waiting when the queue is cleared, so it gets Cancel. The second
        // request for the same path comes after the clearing and must load as usual.
        ResourceManager.LoadAsync("Model/Hero.prefab", (a, c) => got.Add((a?.name ?? "null", c)));
        ResourceManager.CleanLoadQueue();
        ResourceManager.LoadAsync("Model/Hero.prefab", (a, c) => got.Add((a?.name ?? "null", c)));
        ResourceManager.LoadAsync("Model/none.prefab", (a, c) => got.Add((a?.name ?? "null", c)));
        f.Until(() => got.Count == 3);

        // The cancelled request has to be answered first. The other two may finish in either
        // order, so they are sorted, and 'Hero' comes before 'null'.
        Assert.Equal(("null", LoadErrorCode.Cancel), got[0]);
        Assert.Equal(new[] { ("Hero", LoadErrorCode.None), ("null", LoadErrorCode.BundleLoadFail) }, got.Skip(1).Order());
    }

    [Fact]
    public void Packaged_textures_are_read_at_once_and_paths_leaving_the_package_are_refused()
    {
        using var f = new LoaderFixture();
        using var lua = ScriptState();
        try
        {
            var logo = new Texture2D(2, 2);
            Directory.CreateDirectory(Path.Combine(f.Root, "pkg", "Textures"));
            // The same valid PNG goes inside the package folder and one level above it. A nil
            // answer for secret.png therefore cannot come from a missing or broken image.
            File.WriteAllBytes(Path.Combine(f.Root, "pkg", "Textures", "logo.png"), logo.EncodeToPNG());
            File.WriteAllBytes(Path.Combine(f.Root, "secret.png"), logo.EncodeToPNG());
            File.WriteAllText(Path.Combine(f.Root, "pkg", "Textures", "ProjectIconConfig.bytes"), "icon");

            // Both refused paths lead to secret.png next to pkg. The third starts in a real
            // package folder and climbs two levels, so a check of the first path segment alone
            // would let it through.
            lua.DoString("""
                ResourceManager.LoadStreamingAssetsTexture(1, 'Textures/logo.png')
                ResourceManager.LoadStreamingAssetsTexture(2, '../secret.png')
                ResourceManager.LoadStreamingAssetsTexture(3, 'Textures/../../secret.png')
                """);

            // There is no wait before this assert: the answers have arrived by the time the script
            // chunk returns, and in call order.
            Assert.Equal("1 Textures/logo.png asset;2 ../secret.png nil;3 Textures/../../secret.png nil", Eval(lua, "result()"));
            Assert.Equal(2, f.Run.Errors.Count(e => e.StartsWith("LoadStreamingAssetsTexture Error! ", StringComparison.Ordinal)));
            Assert.Equal("icon", AssetManager.LoadStreamingAssetsText("Textures/ProjectIconConfig.bytes"));
            // An absolute path must give null. Joining one to a root with Path.Combine would drop
            // the root and read the file itself.
            Assert.Null(AssetManager.LoadStreamingAssetsText("/etc/hostname"));
        }
        finally
        {
            GlobalEventHanlder.SetCallback(null);
        }
    }

    [Fact]
    public void SpawnUIGo_gives_an_active_instance_and_leaves_the_cached_template_alone()
    {
        using var f = new LoaderFixture();
        f.AddBundle("ui/tip", templates: ["Tip"]);
        // A layer other than the default 0 lets the assert below show that the instance takes over
        // the layer of its parent.
        var parent = new GameObject("parent") { layer = 5 };

        var a = ResourceManager.SpawnUIGo("UI/Tip.prefab", parent)!;
        var b = ResourceManager.SpawnUIGo("UI/Tip.prefab", null)!;
        var template = ResourceManager.Load("UI/Tip.prefab") as GameObject;

        Assert.NotSame(a, b);
        Assert.Same(parent.transform, a.transform.parent);
        Assert.Equal((true, 5), (a.activeSelf, a.layer));
        // Loading the same path after two spawns must give a template that is still marked as one
        // and has no parent. Parenting the cached object in place of a copy would break this.
        Assert.Null(template!.transform.parent);
        Assert.True(template.IsTemplate);
    }

    /// <summary>
    /// The phone limit is 71680 KB, which is 70 * 1024, and it is exclusive: 71679 unloads and
    /// 71680 does not. On desktop even 1 KB free does nothing unless the call is forced.
    /// </summary>
    public static TheoryData<string, long, bool, bool> MemoryCases() => new()
    {
        // platform, free KB, force, unloads
        { "desktop", 1, false, false },
        { "desktop", 1, true, true },
        { "android", 71679, false, true },
        { "android", 71680, false, false },
        { "android", 900000, true, true },
    };

    [Theory]
    [MemberData(nameof(MemoryCases))]
    public void Unused_assets_are_unloaded_when_forced_or_when_a_phone_runs_low(string platform, long freeKB, bool force, bool unloads)
    {
        var dir = Directory.CreateTempSubdirectory("morva-mem-").FullName;
        // The options carry the data folder, so they are set before the EngineRun is created.
        Application.Configure(EngineOptions.Parse(["--platform", platform, "--data-dir", dir]));
        try
        {
            using var run = new EngineRun();
            // With two dollar signs single braces are literal and double braces insert the value,
            // giving for example {"freeMemoryKB":71679}. The file is in place before
            // AndroidAPI.Setup is called.
            File.WriteAllText(Path.Combine(dir, DeviceProfile.FileName), $$"""{"freeMemoryKB":{{freeKB}}}""");
            AndroidAPI.Setup();

            var operation = ResourceManager.UnloadAssetsAndGC(force);

            // A null operation means that nothing was unloaded, and then the log line must be
            // missing too.
            Assert.Equal(unloads, operation is not null);
            Assert.Equal(unloads ? 1 : 0, run.Logs.Count(l => l.Message == ResourceManager.UnloadLogLine));
        }
        finally
        {
            // The run is already disposed here, since it was declared inside the try. The options
            // and the Android objects are static and would otherwise carry this platform into
            // later tests.
            Application.Configure(EngineOptions.Parse([]));
            AndroidSide.Reset();
            AndroidAPI.SDK_DeviceUtils = AndroidAPI.SDK_AssetsUtils = null;
            Directory.Delete(dir, true);
        }
    }
}
