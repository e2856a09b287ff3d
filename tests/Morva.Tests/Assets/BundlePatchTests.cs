/*
 * Runs the bundle update of AssetUpdate against a loopback CDN and checks what it leaves on disk,
 * in the saved manifest and in the server's request list. Layout builds the shared starting point:
 * manifest 1 on disk, manifest 2 published, and the version config already fetched, which the
 * update needs before it can run. A test then bends one thing, such as a body, an HTTP answer or a
 * path on disk, and drives UpdateGameRes or StartDownloadRes through CdnFixture.Complete. Failure
 * tests go on stepping frames until OnFinishResUpdate, because Complete returns soon after the
 * first fatal error, while the manifest is judged after the batch has ended.
 */
using System.IO.Compression;
using System.Text;
using Morva.DevServers;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

/// <summary>
/// CdnFixture swaps the static GameResPath.Source and restores it on Dispose, so two of these tests
/// must not overlap. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BundlePatchTests
{
    /// <summary>
    /// Size and MD5 describe the bytes as published, so for a zip they cover the archive and not
    /// the bundle inside. With md5 false the digest is the empty string.
    /// </summary>
    private static ResInfo Entry(string name, uint crc, byte[] published, CompressType type = CompressType.VexilLZ4, bool md5 = true) => new()
    {
        bundleName = name, CRC = crc, remoteZipType = type, size = published.Length, MD5 = md5 ? MD5Hashing.HashBytes(published) : "",
    };

    private static byte[] Bundle(string name, uint crc)
    {
        // Incompressible, like real bundles, so an archive of one stays within the extractor's expansion bound.
        var noise = new byte[3000];
        // The seed depends only on name and crc, so repeated calls give equal bytes; Layout hashes
        // one call's result and publishes another's. "map/m1" and "map/m2" with crc 5 share the
        // seed 6 * 31 + 5 = 191, and only the text put before the noise tells them apart.
        new Random(name.Length * 31 + (int)crc).NextBytes(noise);
        return [.. Encoding.UTF8.GetBytes("bundle " + name + " " + crc), .. noise];
    }

    private static byte[] Zip(string fileName, byte[] content)
    {
        using var stream = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must close before
        // ToArray; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        using (var e = zip.CreateEntry(fileName).Open()) e.Write(content);
        return stream.ToArray();
    }

    /// <summary>
    /// Persistent manifest 1 with "ui/kept", "ui/changed" and "ui/removed" on disk; manifest 2 changes one, removes one,
    /// adds ten plain bundles and one zip-packed bundle, all published on the CDN.
    /// </summary>
    private static (ResConfig Next, Dictionary<string, byte[]> Published) Layout(CdnFixture cdn)
    {
        var old = new ResConfig { Version = 1, BuildTime = 100 };
        // The svnVersion differs from the old manifest's unset one, so a test can see that it is
        // carried into the saved manifest.
        var next = new ResConfig { Version = 2, BuildTime = 100, svnVersion = 22 };
        var published = new Dictionary<string, byte[]>();
        // Writes the file where the entry itself says it belongs, so manifest 1 and the disk
        // agree. "ui/kept" with crc 1 becomes ui/kept_1 under bundleRoot.
        void OnDisk(string name, uint crc)
        {
            var bytes = Bundle(name, crc);
            old.Manifest[name] = Entry(name, crc, bytes);
            var path = old.Manifest[name].GetABPath(GameResPath.bundleRoot);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        // Keeps manifest 2, the returned bodies and the CDN in step. The remote name is the bundle
        // name, "_" and the CRC, plus ".zip" for CustomZip: "fx/z" with crc 9 is served as
        // res/fx/z_9.zip.
        void Publish(ResInfo info, byte[] body)
        {
            next.Manifest[info.bundleName] = info;
            published[info.bundleName] = body;
            cdn.Publish("res/" + info.bundleName + "_" + info.CRC + (info.remoteZipType == CompressType.CustomZip ? ".zip" : ""), body);
        }
        OnDisk("ui/kept", 1);
        OnDisk("ui/changed", 1);
        OnDisk("ui/removed", 1);
        // Both manifests share this one entry and nothing is published for it, so an update that
        // took it for changed would have nothing to download.
        next.Manifest["ui/kept"] = old.Manifest["ui/kept"];
        Publish(Entry("ui/changed", 2, Bundle("ui/changed", 2)), Bundle("ui/changed", 2));
        // "map/m3" gets an empty digest, so each full run also covers a bundle without an MD5 to
        // compare.
        for (int i = 0; i < 10; i++) Publish(Entry("map/m" + i, 5, Bundle("map/m" + i, 5), md5: i != 3), Bundle("map/m" + i, 5));
        // The entry inside the archive carries the on-disk name, bundle name plus CRC, and not the
        // bare bundle name.
        var zipped = Zip("z_9", Bundle("fx/z", 9));
        Publish(Entry("fx/z", 9, zipped, CompressType.CustomZip), zipped);
        cdn.Update._curResConfig = old;
        cdn.Publish("resconfig/resConfig_2.jz", next.ToBytes(true));
        cdn.PublishVersion(2);
        // Fetches only the version config, which names resource version 2. Manifest 2 itself is
        // not read here, so a test can still replace it on the CDN afterwards.
        Assert.True(cdn.Complete(done => cdn.Update.FetchVersionConfig(false, done)));
        return (next, published);
    }

    /// <summary>
    /// Reads the manifest back from the persistent folder, not from memory, so assertions see what
    /// a next start would load.
    /// </summary>
    private static ResConfig Saved(CdnFixture cdn) => ResConfig.ReadFile(File.ReadAllBytes(cdn.PersistentFile("resConfig.jz")), true)!;

    [Fact]
    public void A_full_patch_replaces_adds_removes_and_extracts_five_at_a_time()
    {
        // Declared before the fixture so that it is disposed after it; the fixture steps its
        // frames on this run.
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        var (next, _) = Layout(cdn);
        // Of these paths only the ten map bundles exist, since they alone have CRC 5. Slowing
        // their answers makes downloads overlap, which the connection count below relies on.
        foreach (var name in next.Manifest.Keys) cdn.Servers[0].SetFault(CdnFixture.RootPath + "/res/" + name + "_5", new HttpFault.Trickle(1000, 30));
        var removed = Path.Combine(GameResPath.bundleRoot, "ui/removed_1");
        bool removedBeforeDownloads = false;
        // Samples the disk at the moment the update begins, because a check after the run could
        // not tell whether the removal came before the downloads.
        cdn.Update.OnBeginResUpdate += () => removedBeforeDownloads = !File.Exists(removed);

        Assert.True(cdn.Complete(done => cdn.Update.UpdateGameRes(done), out var fatal), fatal);
        Assert.True(removedBeforeDownloads);
        foreach (var info in next.Manifest.Values) Assert.True(File.Exists(info.GetABPath(GameResPath.bundleRoot)), info.bundleName);
        // The new version has another file name, ui/changed_2, so nothing overwrites the old file
        // and the update has to delete it.
        Assert.False(File.Exists(Path.Combine(GameResPath.bundleRoot, "ui/changed_1")));
        Assert.Empty(Directory.EnumerateFiles(GameResPath.bundleRoot, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(GameResPath.bundleRoot, "*.zip", SearchOption.AllDirectories));
        // At least 2 proves that downloads overlap; the upper bound is the updater's own limit.
        Assert.InRange(cdn.Servers[0].MaxConcurrentConnections, 2, AssetUpdate.MAX_DOWNLOADCOUNT);
        var saved = Saved(cdn);
        Assert.Equal((2, 22), (saved.Version, saved.svnVersion));
        // Both key lists are sorted because a dictionary promises no order.
        Assert.Equal(next.Manifest.Keys.Order(StringComparer.Ordinal), saved.Manifest.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(0, cdn.Hits("res/ui/kept_1"));
    }

    [Fact]
    public void A_digest_mismatch_is_fatal_keeps_the_old_version_and_a_rerun_fetches_only_that_bundle()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        var (next, published) = Layout(cdn);
        // Replaces only the body; manifest 2 still holds the digest of the good bundle, so the
        // download succeeds and the digest check fails.
        cdn.Publish("res/map/m7_5", Encoding.UTF8.GetBytes("damaged"));
        bool ended = false;
        cdn.Update.OnFinishResUpdate += () => ended = true;
        Assert.False(cdn.Complete(done => cdn.Update.UpdateGameRes(done)));
        // The other downloads go on after the error and the manifest is saved with their results,
        // so the disk is examined only after the batch has ended.
        Assert.True(cdn.RunUntil(() => ended), "the batch reaches its end after the error");
        Assert.Single(cdn.Fatal);
        Assert.StartsWith("url:" + cdn.Servers[0].Url(CdnFixture.RootPath) + "/res/map/m7_5 MD5值不匹配\n", cdn.Fatal[0], StringComparison.Ordinal);
        var saved = Saved(cdn);
        // The version stays at 1 while finished bundles are already recorded: m1 has its new CRC
        // and m7 is absent. That lets the next run see that an update is still due, yet fetch m7
        // alone.
        Assert.Equal(1, saved.Version);
        Assert.Equal(5u, saved.GetResInfo("map/m1")!.CRC);
        Assert.Null(saved.GetResInfo("map/m7"));

        // The next start: the same manifest from disk, the fixed bundle on the CDN.
        cdn.Publish("res/map/m7_5", published["map/m7"]);
        // Complete stops as soon as Fatal holds anything, so the old error must go before another
        // step is run.
        cdn.Fatal.Clear();
        cdn.Update.Setup(new List<string> { cdn.Servers[0].Url(CdnFixture.RootPath) });
        cdn.Update._curResConfig = saved;
        // The slashes on both sides matter: "/res/" matches neither "gameres/" nor "/resconfig/",
        // so only bundle requests count. The first run's number is skipped below to leave the
        // second run's.
        var before = cdn.Servers[0].Requests.Count(r => r.Path.Contains("/res/", StringComparison.Ordinal));
        Assert.True(cdn.Complete(done => cdn.Update.UpdateGameRes(done), out var fatal), fatal);
        var fetched = cdn.Servers[0].Requests.Skip(0).Where(r => r.Path.Contains("/res/", StringComparison.Ordinal)).Select(r => r.Path).Skip(before).ToList();
        Assert.Equal(new[] { CdnFixture.RootPath + "/res/map/m7_5" }, fetched);
        Assert.Equal(2, Saved(cdn).Version);
    }

    public static TheoryData<string> FailedAnswers => new() { "status", "html", "refused" };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_failed_answer_leaves_no_temporary_file_and_the_old_bundle_in_place(string kind)
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        Layout(cdn);
        // "refused" is handled by the default arm, as would be any kind not listed above it.
        HttpFault fault = kind switch
        {
            "status" => new HttpFault.Status(500, "down"),
            "html" => new HttpFault.Html("<html>busy</html>"),
            _ => new HttpFault.Refuse(),
        };
        cdn.Servers[0].SetFault(CdnFixture.RootPath + "/res/ui/changed_2", fault);
        bool ended = false;
        cdn.Update.OnFinishResUpdate += () => ended = true;
        Assert.False(cdn.Complete(done => cdn.Update.UpdateGameRes(done)));
        Assert.True(cdn.RunUntil(() => ended), "the batch reaches its end after the error");
        Assert.Single(cdn.Fatal);
        Assert.Empty(Directory.EnumerateFiles(GameResPath.bundleRoot, "*.tmp", SearchOption.AllDirectories));
        // The old file may go only once its successor is in place. Bundle rebuilds the same bytes
        // from name and crc, so this compares the content too.
        Assert.Equal(Bundle("ui/changed", 1), File.ReadAllBytes(Path.Combine(GameResPath.bundleRoot, "ui/changed_1")));
        // The saved entry still names CRC 1, matching the file that stayed on disk.
        Assert.Equal(1u, Saved(cdn).GetResInfo("ui/changed")!.CRC);
    }

    [Fact]
    public void A_zip_without_the_bundle_inside_is_an_error_and_the_batch_still_saves()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        var (next, _) = Layout(cdn);
        var wrong = Zip("other_1", Bundle("fx/other", 1));
        // Size and digest are taken from the wrong archive itself, so it passes the MD5 check and
        // the failure comes from extraction, where z_9 is not found.
        next.Manifest["fx/z"] = Entry("fx/z", 9, wrong, CompressType.CustomZip);
        cdn.Publish("resconfig/resConfig_2.jz", next.ToBytes(true));
        cdn.Publish("res/fx/z_9.zip", wrong);
        bool ended = false;
        cdn.Update.OnFinishResUpdate += () => ended = true;
        Assert.False(cdn.Complete(done => cdn.Update.UpdateGameRes(done)));
        Assert.True(cdn.RunUntil(() => ended), "the batch reaches its end after the error");
        // Assert.Single returns the only element, so this checks both the number of errors and the
        // text.
        Assert.StartsWith("ZipExtract url:", Assert.Single(cdn.Fatal), StringComparison.Ordinal);
        var saved = Saved(cdn);
        Assert.Equal(1, saved.Version);
        Assert.Null(saved.GetResInfo("fx/z"));
        Assert.NotNull(saved.GetResInfo("map/m0"));
    }

    [Fact]
    public void A_bundle_that_cannot_be_written_is_fatal_and_the_batch_still_ends_and_saves()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        Layout(cdn);
        // A folder where the bundle's file must go: the rename over it fails.
        Directory.CreateDirectory(Path.Combine(GameResPath.bundleRoot, "map", "m2_5", "in-the-way"));
        bool ended = false;
        cdn.Update.OnFinishResUpdate += () => ended = true;
        Assert.False(cdn.Complete(done => cdn.Update.UpdateGameRes(done)));
        Assert.True(cdn.RunUntil(() => ended), "the batch reaches its end after the error");
        // The message names the final path of the bundle, not that of its temporary file.
        Assert.StartsWith("Save Asset Error: " + Path.Combine(GameResPath.bundleRoot, "map/m2_5"), Assert.Single(cdn.Fatal), StringComparison.Ordinal);
        var saved = Saved(cdn);
        Assert.Equal(1, saved.Version);
        Assert.NotNull(saved.GetResInfo("map/m1"));
        Assert.Null(saved.GetResInfo("map/m2"));
    }

    [Fact]
    public void A_temporary_file_that_cannot_be_made_is_a_save_error_and_the_batch_still_ends()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        // Has to run first: it creates bundleRoot, which the write below needs, and puts nothing
        // under "map" yet.
        Layout(cdn);
        // A plain file where the bundles' folder must go.
        File.WriteAllText(Path.Combine(GameResPath.bundleRoot, "map"), "in the way");
        bool ended = false;
        cdn.Update.OnFinishResUpdate += () => ended = true;
        Assert.False(cdn.Complete(done => cdn.Update.UpdateGameRes(done)));
        Assert.True(cdn.RunUntil(() => ended), "the batch reaches its end after the error");
        // Several map bundles may fail before the batch ends, so the number of errors is left
        // open. The list is not empty, since Complete returns false here only after a fatal error.
        Assert.All(cdn.Fatal, f => Assert.StartsWith("Save Asset Error: " + Path.Combine(GameResPath.bundleRoot, "map/m"), f, StringComparison.Ordinal));
        var saved = Saved(cdn);
        Assert.Equal(1, saved.Version);
        // "fx/z" lives in another folder, so it still installs and is recorded.
        Assert.NotNull(saved.GetResInfo("fx/z"));
        Assert.Null(saved.GetResInfo("map/m0"));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("focus loss")]
    public void The_save_on_the_way_to_the_background_flushes_the_new_bundles_first(string how)
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        cdn.Update._curResConfig = new ResConfig { Version = 5 };
        var bundle = Path.Combine(GameResPath.bundleRoot, "ui", "new_1");
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        File.WriteAllBytes(bundle, new byte[10]);
        // Sets the pending file by hand, so the flush can be tested without running a patch.
        cdn.Update.BundlePatchStep._unsyncedFile = bundle;
        if (how == "pause") run.Window.SetMinimized(true);
        else run.Window.SetFocused(false);
        // The window change takes effect when a frame is stepped; one frame must be enough for
        // both the flush and the save.
        run.Frame();
        Assert.Null(cdn.Update.BundlePatchStep._unsyncedFile);
        Assert.Equal(5, Saved(cdn).Version);
    }

    [Fact]
    public void The_update_removes_the_temporary_files_a_killed_run_left_and_keeps_this_runs()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        var (next, _) = Layout(cdn);
        var folder = Directory.CreateDirectory(Path.Combine(GameResPath.bundleRoot, "ui")).FullName;
        // Shaped like a temporary file of bundle a_4 from another run. The next path comes from
        // TempPathFor, as this run names its own, and notes.tmp lacks the numbered parts, so only
        // the first may be deleted.
        var stale = Path.Combine(folder, "a_4.999999.3" + UpdateFiles.TempSuffix);
        var ours = UpdateFiles.TempPathFor(Path.Combine(folder, "b_4"));
        var other = Path.Combine(folder, "notes.tmp");
        foreach (var f in new[] { stale, ours, other }) File.WriteAllBytes(f, new byte[100]);
        cdn.Update.Setup(new List<string> { cdn.Servers[0].Url(CdnFixture.RootPath) });
        var patch = AssetUpdate.GeneratePatchInfo(cdn.Update._curResConfig!, next)!;

        Assert.True(cdn.Complete(done => cdn.Update.StartDownloadRes(patch, done), out var fatal), fatal);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(ours));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_patch_made_against_another_version_is_made_again_against_the_persistent_manifest()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        var (next, _) = Layout(cdn);
        // Made from an empty manifest of version 0 while the current one is version 1, so this
        // patch knows of no bundle to remove.
        var stale = AssetUpdate.GeneratePatchInfo(new ResConfig { Version = 0 }, next)!;
        Assert.False(cdn.Complete(done => cdn.Update.StartDownloadRes(stale, done)));
        Assert.Single(cdn.Fatal);

        cdn.Fatal.Clear();
        cdn.Update.Setup(new List<string> { cdn.Servers[0].Url(CdnFixture.RootPath) });
        // With manifest 2 at hand the updater can make the patch again; without it the call above
        // ended in a fatal error.
        cdn.Update.BundlePatchStep._latestResConfig = next;
        Assert.True(cdn.Complete(done => cdn.Update.StartDownloadRes(stale, done), out var fatal), fatal);
        // Proof that the patch was made again: the stale one did not list "ui/removed", so only a
        // comparison with manifest 1 can have removed it.
        Assert.Null(Saved(cdn).GetResInfo("ui/removed"));
        Assert.False(File.Exists(Path.Combine(GameResPath.bundleRoot, "ui/removed_1")));
        Assert.Equal(2, Saved(cdn).Version);
    }

    [Fact]
    public void A_current_manifest_needs_no_fetch_and_an_equal_version_no_download()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        Layout(cdn);
        // Equals the published resource version, so the update completes without requesting the
        // manifest.
        cdn.Update._curResConfig!.Version = 2;
        Assert.True(cdn.Complete(done => cdn.Update.UpdateGameRes(done)));
        Assert.Equal(0, cdn.Hits("resconfig/resConfig_2.jz"));

        // Now the version config still says 2, so the manifest is fetched, but it carries version
        // 1 like the current one. No patch results, and the step completes with a status text
        // instead of an error.
        cdn.Update._curResConfig.Version = 1;
        cdn.Publish("resconfig/resConfig_2.jz", new ResConfig { Version = 1 }.ToBytes(true));
        Assert.True(cdn.Complete(done => cdn.Update.UpdateGameRes(done)));
        Assert.Contains("PatchInfo为空,没有需要更新的资源", cdn.Status);
    }
}
