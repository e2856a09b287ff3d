/*
 * Runs the whole update in sequence, from the check of the packaged data through the static
 * configuration, the version record and the bundles to the scripts. Each step builds on the one
 * before: the static configuration gives the download root, and the version record read from there
 * names the versions to fetch. The nested Settings class points the static GameSetting values at
 * the local server and restores them afterwards. A second test checks when a configuration handed
 * over by the launcher takes the place of the served one.
 */
using System.Text;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.Network;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class UpdateFullChainTests
{
    private sealed class Settings : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the values from before
        /// they are changed.
        /// </summary>
        private readonly (string? Http, string? Res, GameSetting.UpdateMode Mode) _saved = (GameSetting.HttpRoot, GameSetting.ResDir, GameSetting.updateMode);

        public Settings(CdnFixture cdn)
        {
            HttpController.Instance.Setup();
            GameSetting.HttpRoot = cdn.Servers[0].BaseUrl + "/cfg";
            GameSetting.ResDir = "gameres";
            GameSetting.updateMode = GameSetting.UpdateMode.Update;
        }

        public void Dispose()
        {
            (GameSetting.HttpRoot, GameSetting.ResDir, GameSetting.updateMode) = _saved;
            // Cleared and not restored, since the override test sets it and later tests must not
            // see it.
            GameLauncher.andriodUpdateInfo = null;
        }
    }

    /// <summary>
    /// Must agree with the /cfg root and the gameres folder set in Settings, or the load finds no
    /// file.
    /// </summary>
    private const string ConfigPath = "/cfg/gameres/android/servers/staticconfig.txt";

    private static LuaScript Scripts(int version)
    {
        var s = new LuaScript { scriptVersion = version };
        s.AddFile("main.lua", Encoding.UTF8.GetBytes("print(" + version + ")"));
        return s;
    }

    [Fact]
    public void The_whole_chain_runs_from_the_packaged_data_to_the_latest_bundles_and_scripts()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        using var settings = new Settings(cdn);
        var root = cdn.Servers[0].BaseUrl + "/cdn";
        // Three dollar signs make triple braces the insertion mark, so the double brace that
        // closes the nested object stays literal text.
        cdn.Servers[0].AddFile(ConfigPath, $$$"""{"masterCdnUrl":"{{{root}}}","channelVersion":{"commom":"0.0.1"}}""");
        // The packaged manifest is empty and the published one lists a single bundle, so exactly
        // that bundle is missing.
        var packaged = new ResConfig { Version = 1, BuildTime = 100 };
        cdn.AddPackaged("resConfig.jz", packaged.ToBytes(true));
        cdn.AddPackaged("dllVersion.json", Encoding.UTF8.GetBytes(JsonHelper.ToJson(new DllVersion { Version = 6 })));
        cdn.AddPackaged("script", Scripts(1).GetEncryptByte());
        var bundle = Encoding.UTF8.GetBytes("bundle body");
        var latest = new ResConfig { Version = 2, BuildTime = 100 };
        // Digest and size are taken from the real body so that the download passes its check. The
        // CRC becomes part of the file name: ui/new with CRC 3 is published and stored as
        // ui/new_3.
        latest.Manifest["ui/new"] = new ResInfo { bundleName = "ui/new", CRC = 3, MD5 = MD5Hashing.HashBytes(bundle), size = bundle.Length };
        cdn.Publish("resconfig/resConfig_2.jz", latest.ToBytes(true));
        cdn.Publish("res/ui/new_3", bundle);
        // Resource version 2 leads to resConfig_2.jz, and DLL version 6 equals the packaged one,
        // so ValidateDllVersion lets the chain go on.
        cdn.PublishVersion(resVersion: 2, dllVersion: 6);
        var index = cdn.PublishScripts(Scripts(1), Scripts(2));

        bool? restart = null;
        cdn.Update.StartCheckOutGameRes(r => restart = r);
        Assert.True(cdn.RunUntil(() => restart is not null));
        Assert.False(restart);
        var errors = new List<string>();
        int configured = 0;
        cdn.Update.LoadStaticConfig(false, () => configured++, errors.Add);
        Assert.True(cdn.RunUntil(() => configured + errors.Count > 0));
        Assert.Empty(errors);
        // The later steps fetch from this root, so it has to match the place where the fixture
        // publishes its files.
        Assert.Equal(root + "/gameres/android", cdn.Update.CdnUrlRoot);
        Assert.Equal("0.0.1", cdn.Update.ReadLocalStaticConfig()!.channelVersion["commom"]);
        Assert.True(cdn.Complete(done => cdn.Update.FetchVersionConfig(false, done)));
        Assert.True(cdn.Update.ValidateDllVersion(() => { }));
        Assert.True(cdn.Complete(done => cdn.Update.UpdateGameRes(done)));
        Assert.True(cdn.Complete(done => cdn.Update.UpdateScript(done, true)));
        Assert.True(cdn.Complete(done => cdn.Update.ValidateScript(done)));

        Assert.Empty(cdn.Fatal);
        // The exact list fixes the order of the steps, and a status that is skipped or shown twice
        // would fail here.
        Assert.Equal(new[] { "验证游戏资源完整性", "检查游戏版本更新", "获取最新游戏资源版本信息", "准备游戏资源下载中", "下载资源完成，正在加载游戏资源", "获取补丁信息", "检查资源文件" }, cdn.Status);
        Assert.Equal(2, ResConfig.ReadFile(File.ReadAllBytes(cdn.PersistentFile("resConfig.jz")), true)!.Version);
        Assert.True(File.Exists(Path.Combine(GameResPath.bundleRoot, "ui", "new_3")));
        Assert.Equal(index.Scripts["script_2"].md5, MD5Hashing.HashFile(cdn.PersistentFile("script")));
        // Saved at the end, once the bundles and scripts are in place; the stored record then
        // names resource version 2.
        cdn.Update.SaveVersionConfig();
        Assert.Equal(2, JsonHelper.ToObject<VersionConfig>(File.ReadAllText(cdn.PersistentFile("versionConfig.json")))!.resVersion);
    }

    [Fact]
    public void The_developer_override_is_honoured_only_in_developer_runs()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        using var settings = new Settings(cdn);
        var served = cdn.Servers[0].BaseUrl + "/served";
        cdn.Servers[0].AddFile(ConfigPath, $$"""{"masterCdnUrl":"{{served}}"}""");
        // The override names a root that differs from the served one, so CdnUrlRoot shows which of
        // the two was used.
        GameLauncher.andriodUpdateInfo = new GameLauncher.AndriodUpdateInfo { cndUrls = """{"masterCdnUrl":"http://dropped.example"}""" };

        int finished = 0;
        // Without the developer option the override is ignored and the file comes from the server.
        cdn.Update.LoadStaticConfig(false, () => finished++, _ => { });
        Assert.True(cdn.RunUntil(() => finished > 0));
        Assert.Equal(served + "/gameres/android", cdn.Update.CdnUrlRoot);

        Application.Configure(EngineOptions.Parse(new[] { "--dev" }));
        try
        {
            cdn.Update.LoadStaticConfig(false, () => finished++, _ => { });
            // There is no wait before this assert: the override is answered inside the call,
            // without a download.
            Assert.Equal(2, finished);
            Assert.Equal("http://dropped.example/gameres/android", cdn.Update.CdnUrlRoot);
            // The options are static, so the developer mode must be switched off for later tests.
            Assert.Contains("andriod 已经下载过不再重新获取", run.Logs.Select(l => l.Message));
        }
        finally { Application.Configure(EngineOptions.Parse(Array.Empty<string>())); }
        // Two loads but one request, which confirms that the developer run did not ask the server.
        Assert.Equal(1, cdn.Servers[0].Requests.Count(r => r.Path == ConfigPath));
    }
}
