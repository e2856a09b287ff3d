/*
 * Checks how AssetUpdate replaces engine modules: compare manifests, download to a backup folder,
 * verify, install, then save the new manifest. Publish sets up local manifest 6 and remote
 * manifest 7 and fetches the version config, which must come before ValidateDllVersion. That
 * method answers true when nothing needs doing; on false the work goes on over later frames and
 * ends in the callback or a fatal error, so the tests step frames until either shows.
 */
using System.Text;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class DllUpdateTests
{
    private static readonly byte[] HostModule = Encoding.ASCII.GetBytes("MZ new host module");
    private static readonly byte[] PlainModule = Encoding.ASCII.GetBytes("MZ a plain library");

    /// <summary>Publishes manifest 7: the host module changed, a new plain module added, an unchanged one kept.</summary>
    private static DllVersion Publish(CdnFixture cdn, out byte[] hostFile, out byte[] plainFile)
    {
        // The host module is compressed and then encrypted, the plain one only compressed. Digests
        // and sizes below are taken from these published bytes, not from the modules inside.
        hostFile = DllHelper.EncryptDll(ZipLibUtils.Compress(HostModule)!);
        plainFile = ZipLibUtils.Compress(PlainModule)!;
        var next = new DllVersion { Version = 7 };
        next.Manifest["host"] = new DllInfo { dllName = "Morva.Host", MD5 = MD5Hashing.HashBytes(hostFile), size = hostFile.Length };
        next.Manifest["plain"] = new DllInfo { dllName = "Plain.Lib", MD5 = MD5Hashing.HashBytes(plainFile), size = plainFile.Length };
        // Its file is never published, and the local manifest below shares this very entry, so an
        // attempt to download it could not succeed.
        next.Manifest["same"] = new DllInfo { dllName = "Same.Lib", MD5 = new string('A', 32), size = 1 };
        cdn.PublishJson("dll/dllVersion_7.json", next);
        cdn.Publish("dll/" + next.Manifest["host"].ToFileName(), hostFile);
        cdn.Publish("dll/" + next.Manifest["plain"].ToFileName(), plainFile);
        var local = new DllVersion { Version = 6 };
        // A digest that differs from the published one marks the host module as changed; "plain"
        // is missing locally and so counts as new.
        local.Manifest["host"] = new DllInfo { dllName = "Morva.Host", MD5 = new string('B', 32), size = 1 };
        local.Manifest["same"] = next.Manifest["same"];
        cdn.Update._dllVersion = local;
        cdn.PublishVersion(resVersion: 1, dllVersion: 7);
        Assert.True(cdn.Complete(done => cdn.Update.FetchVersionConfig(false, done)));
        return next;
    }

    [Fact]
    public void Changed_and_new_modules_are_checked_installed_and_the_manifest_saved_last()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        var next = Publish(cdn, out _, out _);
        // Counts calls instead of setting a flag, so a second callback by then would show.
        int finished = 0;
        Assert.False(cdn.Update.ValidateDllVersion(() => finished++));
        Assert.True(cdn.RunUntil(() => finished > 0 || cdn.Fatal.Count > 0));
        Assert.Empty(cdn.Fatal);
        Assert.Equal(1, finished);
        var installedHost = File.ReadAllBytes(Path.Combine(GameResPath.dllRoot, "Morva.Host.dll"));
        // The host module stays encrypted on disk, recognisable by its five-byte header, while the
        // plain module below is stored as its bare, uncompressed bytes.
        Assert.Equal("VXDLL"u8.ToArray(), installedHost[..5]);
        Assert.Equal(HostModule, DllHelper.DecryptDll(installedHost));
        Assert.Equal(PlainModule, File.ReadAllBytes(Path.Combine(GameResPath.dllRoot, "Plain.Lib.dll")));
        Assert.False(File.Exists(Path.Combine(GameResPath.dllRoot, "Same.Lib.dll")));
        // The backup folder is only a staging place and must be gone after a complete install.
        Assert.False(Directory.Exists(GameResPath.dllBackupRoot));
        Assert.Equal(7, DllVersion.Parse(File.ReadAllText(cdn.PersistentFile("dllVersion.json")))!.Version);
        Assert.Equal("引擎更新完毕,请重启游戏", cdn.Status[^1]);
        Assert.Equal(0, cdn.Hits("dll/" + next.Manifest["same"].ToFileName()));
    }

    [Fact]
    public void A_corrupt_module_is_fatal_and_nothing_is_installed()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        var next = Publish(cdn, out _, out _);
        // Only the plain module's body is damaged; the host module remains valid.
        cdn.Publish("dll/" + next.Manifest["plain"].ToFileName(), Encoding.ASCII.GetBytes("truncated"));
        Assert.False(cdn.Update.ValidateDllVersion(() => { }));
        Assert.True(cdn.RunUntil(() => cdn.Fatal.Count > 0));
        Assert.StartsWith("url:" + cdn.Servers[0].Url(CdnFixture.RootPath) + "/dll/Plain.Lib_", cdn.Fatal[0], StringComparison.Ordinal);
        Assert.Contains("MD5值不匹配\n" + next.Manifest["plain"].MD5 + "|", cdn.Fatal[0], StringComparison.Ordinal);
        // Not even the valid host module is installed: all downloads must pass before the first
        // file is put in place. The manifest is not written either, so a later start still finds
        // the update due.
        Assert.False(Directory.Exists(GameResPath.dllRoot));
        Assert.False(File.Exists(cdn.PersistentFile("dllVersion.json")));
    }

    [Fact]
    public void A_backup_from_an_interrupted_run_is_reused_only_when_whole()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        var next = Publish(cdn, out var hostFile, out _);
        Directory.CreateDirectory(GameResPath.dllBackupRoot);
        // This backup has exactly the published bytes, so its digest matches and it is used
        // without a request. The two-byte one below does not match and is fetched once.
        File.WriteAllBytes(AssetUpdate.GetBackupDllPath(next.Manifest["host"]), hostFile);
        File.WriteAllBytes(AssetUpdate.GetBackupDllPath(next.Manifest["plain"]), new byte[] { 1, 2 });
        int finished = 0;
        Assert.False(cdn.Update.ValidateDllVersion(() => finished++));
        Assert.True(cdn.RunUntil(() => finished > 0 || cdn.Fatal.Count > 0));
        Assert.Equal(1, finished);
        Assert.Equal(0, cdn.Hits("dll/" + next.Manifest["host"].ToFileName()));
        Assert.Equal(1, cdn.Hits("dll/" + next.Manifest["plain"].ToFileName()));
        Assert.Equal(PlainModule, File.ReadAllBytes(Path.Combine(GameResPath.dllRoot, "Plain.Lib.dll")));
    }

    [Fact]
    public void Current_modules_or_a_platform_without_updatable_modules_need_nothing()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        Publish(cdn, out _, out _);
        // Equal to the published module version, so there is nothing to do.
        cdn.Update._dllVersion!.Version = 7;
        Assert.True(cdn.Update.ValidateDllVersion(() => { }));
        cdn.Update._dllVersion.Version = 6;
        // Goes back to version 6 first, so only the platform can explain the answer true. The
        // options are process-wide, hence the reset in the finally block, even if the assertion
        // fails.
        Application.Configure(EngineOptions.Parse(new[] { "--platform", "ios" }));
        try
        {
            Assert.True(cdn.Update.ValidateDllVersion(() => { }));
        }
        finally { Application.Configure(EngineOptions.Parse(Array.Empty<string>())); }
        // Both cases are decided before the module manifest is requested.
        Assert.Equal(0, cdn.Hits("dll/dllVersion_7.json"));
    }
}
