/*
 * Tests the update of the Lua script package from packaged version 3 to a published version, by
 * patches or by a full package, with digests checked against the index. Start creates the run and
 * the CDN, publishes versions 3, 5 and 7 and fetches the version configuration, which the tests do
 * before UpdateScript. A test then damages a published or stored file, runs UpdateScript,
 * ValidateScript or both, and checks the requests, the fatal messages and the stored package.
 */
using System.Text;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class ScriptUpdateTests
{
    /// <summary>
    /// The versions differ so that patches must change, add and delete: main.lua changes each time,
    /// ui/five.lua appears from 5 on, and old.lua is gone from 7 on.
    /// </summary>
    private static LuaScript Version(int v)
    {
        var s = new LuaScript { scriptVersion = v };
        s.AddFile("main.lua", Encoding.UTF8.GetBytes("print('main " + v + "')\n"));
        if (v >= 5) s.AddFile("ui/five.lua", Encoding.UTF8.GetBytes("return 5\n"));
        if (v < 7) s.AddFile("old.lua", Encoding.UTF8.GetBytes("return 'old'\n"));
        return s;
    }

    /// <summary>
    /// The caller owns both results and disposes the CDN before the run it was built on.
    /// </summary>
    private static (EngineRun, CdnFixture) Start(int target, out ScriptVersion index)
    {
        var run = new EngineRun();
        var cdn = new CdnFixture(run);
        cdn.PublishVersion(target);
        index = cdn.PublishScripts(Version(3), Version(5), Version(7));
        // Only the package holds a script at first, so UpdateScript begins by copying version 3
        // out of it.
        cdn.AddPackaged(GameResPath.SCRIPT_FILE, Version(3).GetEncryptByte());
        Assert.True(cdn.Complete(done => cdn.Update.FetchVersionConfig(false, done)));
        return (run, cdn);
    }

    [Fact]
    public void A_chain_of_patches_is_applied_in_order_and_written_once()
    {
        var (run, cdn) = Start(7, out var index);
        using (run)
        using (cdn)
        {
            Assert.True(cdn.Complete(done => cdn.Update.UpdateScript(done, true), out var fatal), fatal);
            Assert.True(cdn.Complete(done => cdn.Update.ValidateScript(done), out fatal), fatal);
            var requested = cdn.Servers[0].Requests.Select(r => r.Path).Where(p => p.Contains("/script/", StringComparison.Ordinal)).ToList();
            // The index comes first and then the patches in version order. ValidateScript has run
            // by now as well and adds no request.
            Assert.Equal(new[] { "scriptVersion.json", "patch_3_5", "patch_5_7" }, requested.Select(Path.GetFileName));
            // Merging 3 to 5 to 7 must give the very bytes of the full version 7 package, or its
            // digest would differ.
            Assert.Equal(index.Scripts["script_7"].md5, MD5Hashing.HashFile(cdn.PersistentFile("script")));
            Assert.Equal(0, cdn.Hits("script/script_7"));
            Assert.Equal(7, cdn.Update._curScript!.scriptVersion);
            // The patch from 5 to 7 has to carry the removal of a file, not just new content.
            Assert.Null(cdn.Update._curScript.Load("old.lua"));
            Assert.Contains("包外无script，从包内拷贝", run.Logs.Select(l => l.Message));
        }
    }

    [Fact]
    public void A_patch_that_fails_its_digest_is_never_merged_and_the_full_package_replaces_the_chain()
    {
        var (run, cdn) = Start(7, out var index);
        using (run)
        using (cdn)
        {
            var tampered = Version(5);
            tampered.AddFile("evil.lua", Encoding.UTF8.GetBytes("os.exit()"));
            // Replaces the patch after the index was made, so its digest no longer matches. The
            // added evil.lua is a marker: had the patch been merged, Load would find it.
            cdn.Publish("script/patch_5_7", LuaScript.MakePatch(tampered, Version(7)).Also(p => p.AddFile("evil.lua", "x"u8.ToArray())).GetEncryptByte());
            Assert.True(cdn.Complete(done => cdn.Update.UpdateScript(done, true)));
            // The failed patch leads to one download of the full package, which replaces the whole
            // chain.
            Assert.Equal(1, cdn.Hits("script/script_7"));
            Assert.Equal(index.Scripts["script_7"].md5, MD5Hashing.HashFile(cdn.PersistentFile("script")));
            Assert.Null(cdn.Update._curScript!.Load("evil.lua"));
        }
    }

    [Fact]
    public void A_full_package_that_keeps_failing_its_digest_is_fatal_not_a_hang()
    {
        var (run, cdn) = Start(7, out _);
        using (run)
        using (cdn)
        {
            // Three bytes cannot match the digest, so ValidateScript turns to the full package.
            File.WriteAllBytes(cdn.PersistentFile("script"), new byte[] { 1, 2, 3 });
            // Serves version 6 under the name of version 7: a readable package whose digest is
            // wrong on every attempt.
            cdn.Publish("script/script_7", Version(6).GetEncryptByte());
            Assert.False(cdn.Complete(done => cdn.Update.ValidateScript(done)));
            Assert.Single(cdn.Fatal);
            Assert.StartsWith("Download script_7 Error! LocalMD5=", cdn.Fatal[0], StringComparison.Ordinal);
            // Three downloads are tried before the fatal message. The stored file still holds its
            // three old bytes afterwards, so a download that fails its digest never replaces it.
            Assert.Equal(3, cdn.Hits("script/script_7"));
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(cdn.PersistentFile("script")));
        }
    }

    [Fact]
    public void A_damaged_persistent_package_is_replaced_by_the_full_package()
    {
        var (run, cdn) = Start(7, out var index);
        using (run)
        using (cdn)
        {
            // These bytes are no script package, so there is no version from which patches could
            // start.
            File.WriteAllBytes(cdn.PersistentFile("script"), new byte[] { 9, 9, 9, 9, 9, 9, 9, 9 });
            Assert.True(cdn.Complete(done => cdn.Update.UpdateScript(done, true)));
            Assert.True(cdn.Complete(done => cdn.Update.ValidateScript(done)));
            Assert.Equal(index.Scripts["script_7"].md5, MD5Hashing.HashFile(cdn.PersistentFile("script")));
            Assert.Equal(7, cdn.Update._curScript!.scriptVersion);
        }
    }

    [Fact]
    public void Without_the_version_check_no_index_is_fetched_and_a_broken_package_falls_back_to_the_packaged_one()
    {
        var (run, cdn) = Start(7, out _);
        using (run)
        using (cdn)
        {
            File.WriteAllBytes(cdn.PersistentFile("script"), new byte[] { 9, 9, 9, 9, 9, 9, 9, 9 });
            // Passing false skips the version check: the CDN offers version 7, but the result
            // stays at the packaged 3.
            Assert.True(cdn.Complete(done => cdn.Update.UpdateScript(done, false)));
            Assert.Equal(0, cdn.Hits("script/scriptVersion.json"));
            Assert.Equal(3, cdn.Update._curScript!.scriptVersion);
            // Compares bytes, so this also relies on GetEncryptByte giving the same output for the
            // same content.
            Assert.Equal(Version(3).GetEncryptByte(), File.ReadAllBytes(cdn.PersistentFile("script")));
        }
    }

    [Fact]
    public void An_unreadable_index_is_fatal()
    {
        var (run, cdn) = Start(7, out _);
        using (run)
        using (cdn)
        {
            // Start has already fetched the version configuration, so the failure below can only
            // come from the index.
            cdn.Publish("script/scriptVersion.json", "not json"u8.ToArray());
            Assert.False(cdn.Complete(done => cdn.Update.UpdateScript(done, true)));
            Assert.Equal(new[] { "Download ScriptVersion Error" }, cdn.Fatal);
        }
    }
}

internal static class TestObjectExtensions
{
    /// <summary>
    /// Returns the value it was given, so a change can sit inside a call chain, as when a file is
    /// added to a patch before its bytes are taken.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
