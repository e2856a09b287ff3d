/*
 * Exercises the background download that turns a small install into a full one. SmallInstall
 * publishes bundles on the test server, gives cdn.Update a manifest and a list of bundles still to
 * fetch, and prepares the download. Tests then call SlientDownloadMiniRes for one bundle or
 * StartUpgrade for the whole list, pump frames with RunUntil, and look at the list, the disk and
 * the server's hit counts. A bundle leaves the list once its download has passed the check, and an
 * empty list ends the small-install state.
 */
using System.Text;
using Morva.DevServers;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class MiniResTests
{
    /// <summary>"ui/a" needs "ui/b" (which needs "ui/c") and "ui/d"; a, b and c are listed, d is on disk.</summary>
    private static Dictionary<string, byte[]> SmallInstall(CdnFixture cdn, params string[] extraListed)
    {
        var config = new ResConfig { Version = 3, isMiniRes = true };
        var bodies = new Dictionary<string, byte[]>();
        // Files a bundle in the manifest and publishes it under its name and CRC, such as
        // "res/ui/a_4". MD5 and size come from this body, so other bytes published there later
        // count as damaged.
        void Add(string name, params string[] deps)
        {
            var body = Encoding.UTF8.GetBytes("bundle " + name + new string('#', 2000));
            bodies[name] = body;
            config.Manifest[name] = new ResInfo { bundleName = name, CRC = 4, MD5 = MD5Hashing.HashBytes(body), size = body.Length, Dependencies = deps.ToList() };
            cdn.Publish("res/" + name + "_4", body);
        }
        Add("ui/a", "ui/b", "ui/d");
        Add("ui/b", "ui/c");
        Add("ui/c");
        Add("ui/d");
        foreach (var e in extraListed) Add(e);
        var d = config.Manifest["ui/d"].GetABPath(GameResPath.bundleRoot);
        Directory.CreateDirectory(Path.GetDirectoryName(d)!);
        File.WriteAllBytes(d, bodies["ui/d"]);
        cdn.Update._curResConfig = config;
        cdn.Update._miniResConfig = new MiniResConfig();
        // The value is the key of the replacement, so TryGetReplaceRes("ui/a") yields "ui/a_hd".
        // "ui/d" is left out because it is already on disk.
        foreach (var name in new[] { "ui/a", "ui/b", "ui/c" }.Concat(extraListed)) cdn.Update._miniResConfig.replaceResConfig[name] = name + "_hd";
        // Comes last, once the manifest, the list and the file of "ui/d" are in place for it to
        // work from.
        cdn.Update.SetupMiniResDownloadInfo();
        return bodies;
    }

    /// <summary>
    /// Reads the list back from disk rather than from memory, so tests can see what a next start
    /// would find.
    /// </summary>
    private static MiniResConfig? SavedList(CdnFixture cdn) =>
        FileHelper.ReadJsonFile<MiniResConfig>(cdn.PersistentFile("miniResConfig.jz"), true);

    [Fact]
    public void A_bundle_and_its_missing_dependencies_download_together_and_the_install_becomes_whole()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        SmallInstall(cdn);
        // Slowed responses make the transfers overlap, which the assert on concurrent connections
        // needs.
        foreach (var n in new[] { "a", "b", "c" }) cdn.Servers[0].SetFault(CdnFixture.RootPath + "/res/ui/" + n + "_4", new HttpFault.Trickle(500, 20));
        var savedCounts = new List<int>();
        // Reads the file inside the event, so the counts 2, 1, 0 show that the shorter list is
        // already saved when the event fires for a bundle.
        cdn.Update.OnMinResUpdateFinish += () => savedCounts.Add(SavedList(cdn)!.replaceResConfig.Count);
        Assert.True(cdn.Update.TryGetReplaceRes("ui/a", out var key));
        Assert.Equal("ui/a_hd", key);

        int finished = 0;
        Assert.True(cdn.Update.SlientDownloadMiniRes("ui/a", () => finished++));
        Assert.True(cdn.RunUntil(() => finished > 0));
        Assert.Equal(new[] { 2, 1, 0 }, savedCounts);
        Assert.True(cdn.Servers[0].MaxConcurrentConnections >= 2);
        Assert.Equal(0, cdn.Hits("res/ui/d_4"));
        foreach (var n in new[] { "a", "b", "c" }) Assert.True(File.Exists(Path.Combine(GameResPath.bundleRoot, "ui", n + "_4")));
        var saved = ResConfig.ReadFile(File.ReadAllBytes(cdn.PersistentFile("resConfig.jz")), true)!;
        // The last bundle leaving the list must also clear the flag in the saved manifest, not
        // just in memory.
        Assert.False(saved.isMiniRes);
        Assert.Equal(0, cdn.Update.RemainMiniResSize);
        Assert.False(cdn.Update.ValidateMiniRes("ui/a"));
    }

    [Fact]
    public void The_list_is_saved_only_after_the_manifest_so_a_stop_between_leaves_a_loadable_pair()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        SmallInstall(cdn);
        // Puts a list naming "ui/c" on disk first, since the last assert is about that file
        // staying as it is.
        cdn.Update.SaveMiniResConfig();
        // The manifest cannot be saved now, as when the app is killed at that moment.
        Directory.CreateDirectory(cdn.PersistentFile("resConfig.jz.tmp"));
        int finished = 0;
        Assert.True(cdn.Update.SlientDownloadMiniRes("ui/c", () => finished++));
        Assert.True(cdn.RunUntil(() => finished > 0));
        // The saved list still names the bundle, so the next start fetches it again instead of finding it neither listed nor loadable.
        Assert.Contains("ui/c", SavedList(cdn)!.replaceResConfig.Keys);
    }

    /// <summary>
    /// NONE refuses even on WIFI, WIFI refuses 3G, and ALL accepts 2G. A refusal is the return
    /// value false, and the finish callback does not run.
    /// </summary>
    [Theory]
    [InlineData(AssetUpdate.AutoUpgradeType.NONE, "WIFI", false)]
    [InlineData(AssetUpdate.AutoUpgradeType.WIFI, "3G", false)]
    [InlineData(AssetUpdate.AutoUpgradeType.WIFI, "WIFI", true)]
    [InlineData(AssetUpdate.AutoUpgradeType.ALL, "2G", true)]
    public void The_auto_upgrade_setting_decides_and_a_refusal_is_answered(AssetUpdate.AutoUpgradeType mode, string network, bool taken)
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        SmallInstall(cdn);
        cdn.Update.AutoUpgrade = mode;
        cdn.Update.NetworkType = () => network;
        int finished = 0;
        Assert.Equal(taken, cdn.Update.SlientDownloadMiniRes("ui/c", () => finished++));
        // For a refusal the condition is expected to stay false, so the result is ignored and the
        // short wait gives a wrong callback or request time to show up.
        cdn.RunUntil(() => finished > 0, timeoutMs: taken ? 20000 : 300);
        Assert.Equal(taken ? 1 : 0, finished);
        Assert.Equal(taken ? 1 : 0, cdn.Hits("res/ui/c_4"));
    }

    [Fact]
    public void A_mismatch_leaves_the_bundle_listed_and_a_request_for_a_bundle_already_downloading_waits_for_it()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        var bodies = SmallInstall(cdn);
        cdn.Publish("res/ui/c_4", Encoding.UTF8.GetBytes("damaged"));
        int finished = 0;
        Assert.True(cdn.Update.SlientDownloadMiniRes("ui/c", () => finished++));
        Assert.True(cdn.RunUntil(() => finished > 0));
        // The finish callback ran although the content was wrong, so callers cannot take it as
        // success; the list tells them.
        Assert.True(cdn.Update.ValidateMiniRes("ui/c"));

        cdn.Publish("res/ui/c_4", bodies["ui/c"]);
        cdn.Servers[0].SetFault(CdnFixture.RootPath + "/res/ui/c_4", new HttpFault.Trickle(200, 20));
        int first = 0, second = 0;
        // Starts as true so that the assert below cannot pass without the callback having set it.
        bool listedWhenAnswered = true;
        Assert.True(cdn.Update.SlientDownloadMiniRes("ui/b", () => first++));
        Assert.True(cdn.Update.SlientDownloadMiniRes("ui/c", () => { second++; listedWhenAnswered = cdn.Update.ValidateMiniRes("ui/c"); }));
        Assert.True(cdn.RunUntil(() => first > 0 && second > 0));
        Assert.False(listedWhenAnswered);
        // One hit for the damaged body and one for the good body. "ui/c" is already being fetched
        // as a dependency of "ui/b", so the second request adds none.
        Assert.Equal(2, cdn.Hits("res/ui/c_4"));
    }

    [Fact]
    public void The_full_download_gives_up_on_a_bundle_that_keeps_failing()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        SmallInstall(cdn, "ui/broken");
        cdn.Publish("res/ui/broken_4", Encoding.UTF8.GetBytes("wrong"));
        Assert.True(cdn.Update.StartUpgrade());
        // A second start while the first is still running is turned down.
        Assert.False(cdn.Update.StartUpgrade());
        Assert.True(cdn.RunUntil(() => !cdn.Update.IsUpgradeTotalRes));
        Assert.Equal(new[] { "ui/broken" }, cdn.Update.MiniResConfig!.replaceResConfig.Keys);
        // The constant counts total attempts, the first one included. The other three bundles
        // still complete, which leaves just the broken one listed.
        Assert.Equal(MiniResStep.MaxMiniResRetries, cdn.Hits("res/ui/broken_4"));
        Assert.Contains(run.Errors, e => e == "UpgradeTotalRes failed: ui/broken");
    }
}
