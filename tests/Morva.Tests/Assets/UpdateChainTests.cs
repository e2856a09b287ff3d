/*
 * Tests how the updater chooses a download root, repeats failed requests and keeps the last good
 * static configuration. A CdnFixture runs local HTTP servers as roots, and faults set on single
 * paths make a root refuse, fail or answer with a web page. FetchVersionConfig moves from root to
 * root until one gives a usable record, and Setup with a list of roots starts again at the first.
 * The tests judge the outcome by request counts, log lines, status texts and the fatal list. The
 * last test checks the progress label alone.
 */
using Morva.DevServers;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Network;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class UpdateChainTests
{
    [Fact]
    public void The_version_record_falls_over_to_the_next_root_on_refusal_and_on_an_html_page()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run, roots: 3);
        // The first root refuses, the second answers with a page that is no version record, and
        // only the third gives version 9.
        cdn.Servers[0].SetFault(CdnFixture.RootPath + "/versionConfig.json", new HttpFault.Refuse());
        cdn.Servers[1].SetFault(CdnFixture.RootPath + "/versionConfig.json", new HttpFault.Html("<html><body>portal</body></html>"));
        cdn.PublishVersion(resVersion: 9);

        Assert.True(cdn.Complete(done => cdn.Update.FetchVersionConfig(false, done)));
        Assert.Equal(9, cdn.Update.CurVersionConfig!.resVersion);
        Assert.Equal(cdn.Servers[2].Url(CdnFixture.RootPath), cdn.Update.CdnUrlRoot);
        // The refused root gets its three attempts, the HTML page ends its root at once.
        Assert.Equal(2, run.Logs.Count(l => l.Message.StartsWith("Try again Link url : " + cdn.Servers[0].BaseUrl, StringComparison.Ordinal)));
        Assert.Equal(new[] { 1, 1 }, cdn.Servers.Skip(1).Select(s => s.Requests.Count).ToArray());
        // The ending test keeps only the reports that have nothing after 'error:'.
        Assert.Equal(2, run.Logs.Count(l => l.Message.StartsWith("CdnReport url:", StringComparison.Ordinal) && l.Message.EndsWith(" error:", StringComparison.Ordinal)));
        // The status is shown once for each root, which makes 3. Once for each attempt would make
        // 3 + 1 + 1 = 5.
        Assert.Equal(3, cdn.Status.Count(s => s == "检查游戏版本更新"));
        Assert.Empty(cdn.Fatal);
    }

    [Fact]
    public void A_plain_http_root_elsewhere_is_refused_without_a_request()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        cdn.PublishVersion(resVersion: 4);
        // Replaces the roots of the fixture. Both use plain HTTP, but the second is on this
        // machine, which is allowed.
        cdn.Update.Setup(new List<string> { "http://cdn.example/gameres/android", cdn.Servers[0].Url(CdnFixture.RootPath) });
        Assert.True(cdn.Complete(done => cdn.Update.FetchVersionConfig(false, done)));
        Assert.Equal(4, cdn.Update.CurVersionConfig!.resVersion);
        // A refused root is logged as an error and then passed over; the fetch itself still
        // succeeds through the second root.
        Assert.Contains(run.Errors, e => e.StartsWith("Update refused http://cdn.example/gameres/android/versionConfig.json", StringComparison.Ordinal));
    }

    [Fact]
    public void One_failing_root_is_fatal_after_three_attempts_two_seconds_apart()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        cdn.Servers[0].SetFault(CdnFixture.RootPath + "/versionConfig.json", new HttpFault.Status(500, "down"));
        // With a single root there is nowhere to move on to, so the third failed attempt ends the
        // fetch.
        Assert.False(cdn.Complete(done => cdn.Update.FetchVersionConfig(false, done)));
        Assert.Equal(new[] { AssetUpdate.NetworkErrorText }, cdn.Fatal);
        Assert.Equal(3, cdn.Servers[0].Requests.Count);
        var tries = run.Logs.Where(l => l.Message.StartsWith("Try again Link url : ", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.Equal(2, tries.Count);
        // The number at the end counts the repeats, so the second and last line carries 2.
        Assert.EndsWith(" , time : 2", tries[1], StringComparison.Ordinal);
        Assert.True(Time.realtimeSinceStartup >= 4, "two waits of 2 s between the attempts");
        // A second run of the chain in the same process starts again from the first root.
        cdn.Update.Setup(new List<string> { cdn.Servers[0].Url(CdnFixture.RootPath) });
        Assert.Equal(cdn.Servers[0].Url(CdnFixture.RootPath), cdn.Update.CdnUrlRoot);
    }

    [Fact]
    public void An_unreadable_static_configuration_is_an_error_and_keeps_the_last_good_copy()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        HttpController.Instance.Setup();
        var saved = cdn.PersistentFile(GameResPath.STATICCONFIG_FILE);
        // These settings are static, so their values are kept here and put back in the finally
        // block.
        var (httpRoot, resDir) = (GameSetting.HttpRoot, GameSetting.ResDir);
        try
        {
            GameSetting.HttpRoot = cdn.Servers[0].BaseUrl + "/cfg";
            GameSetting.ResDir = "gameres";
            // Follows from the settings above: the /cfg root, the gameres folder, and then the
            // platform path of the file.
            string configPath = "/cfg/gameres/android/servers/staticconfig.txt";
            var root = cdn.Servers[0].BaseUrl;
            // The empty slaveCdnUrl must be left out: the list below holds just /a and /b, each
            // with /gameres/android added, and the first becomes the current root.
            cdn.Servers[0].AddFile(configPath, $$"""{"masterCdnUrl":"{{root}}/a","slaveCdnUrl":"","srcCdnUrl":"{{root}}/b"}""");
            var errors = new List<string>();
            int finished = 0;
            cdn.Update.LoadStaticConfig(false, () => finished++, errors.Add);
            // Waiting on the sum ends the wait on success and on failure alike, so an error shows
            // up in the asserts and not as a timeout.
            Assert.True(cdn.RunUntil(() => finished + errors.Count > 0));
            Assert.Equal(1, finished);
            Assert.Equal(new[] { root + "/a/gameres/android", root + "/b/gameres/android" }, GameSetting.PlatformResPathList);
            Assert.Equal(root + "/a/gameres/android", cdn.Update.CdnUrlRoot);
            // Taken after the first success, to compare with the file once the bad answer has been
            // handled.
            var good = File.ReadAllText(saved);

            // The text null is valid JSON but yields no object. It must count as a failure and
            // must not overwrite the saved copy.
            cdn.Servers[0].AddFile(configPath, "null");
            cdn.Update.LoadStaticConfig(false, () => finished++, errors.Add);
            Assert.True(cdn.RunUntil(() => errors.Count > 0));
            Assert.Equal(new[] { AssetUpdate.NetworkErrorText }, errors);
            // Still 1: a failed load reports through the error callback only.
            Assert.Equal(1, finished);
            Assert.Equal(good, File.ReadAllText(saved));
            Assert.Equal(root + "/a", cdn.Update.ReadLocalStaticConfig()!.masterCdnUrl);
        }
        finally
        {
            (GameSetting.HttpRoot, GameSetting.ResDir) = (httpRoot, resDir);
        }
    }

    [Fact]
    public void Progress_labels_give_each_size_its_own_unit()
    {
        // 1536 * 1024 bytes are 1.5 MB, while 512 * 1024 bytes stay below one megabyte and are
        // shown in KB. One unit for both would give a different label.
        AssetUpdate.ShowProgress(512 * 1024, 1536 * 1024);
        Assert.Equal(66, Morva.Host.Launcher.GameLauncherViewController.Progress);
        Assert.Equal("512 KB/1.5 MB", Morva.Host.Launcher.GameLauncherViewController.Proportion);
    }
}
