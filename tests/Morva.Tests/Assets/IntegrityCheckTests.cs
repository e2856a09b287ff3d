/*
 * Exercises the start-up steps that compare the data shipped in the package with the data saved in
 * the persistent folder, and keep, replace or wipe the saved part. A test creates an EngineRun,
 * then a CdnFixture on top of it, stages packaged and persistent files, starts a callback-based
 * step of cdn.Update and pumps frames until it answers or a fatal message appears. The verdict is
 * then read from the files left on disk. Some tests change process-wide state such as the load
 * mode or the engine options, and must put it back in a finally block.
 */
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class IntegrityCheckTests
{
    /// <summary>
    /// Builds a compressed manifest without bundles. The build time tells one package from another
    /// here: 100 is the packaged one and 50 an older one.
    /// </summary>
    private static byte[] Manifest(long buildTime, bool mini = false) =>
        new ResConfig { Version = 1, BuildTime = buildTime, isMiniRes = mini }.ToBytes(true);

    private static string Dll(long version) => JsonHelper.ToJson(new DllVersion { Version = version });

    /// <summary>
    /// What the persistent folder holds before the check runs. Nothing also makes the packaged
    /// manifest a small-install one, so that row covers the copying of miniResConfig.jz too.
    /// </summary>
    public enum Persisted { Nothing, SamePackage, OlderPackage, CorruptManifest }

    /// <summary>
    /// The packaged module version is 6 in each row. Saved version 7 survives when the package is
    /// unchanged but is wiped, with a restart, when the package is new; version 5 is wiped even
    /// with an unchanged package unless the developer override is on. A name in neither file list
    /// is not checked, such as "data" in the override row.
    /// </summary>
    public static TheoryData<string, Persisted, long, bool, bool, string, string> Scenarios => new()
    {
        // case, persistent state, persistent module version (0: none), developer override, restart, files kept, files gone
        { "first start", Persisted.Nothing, 0, false, false, "dllVersion.json resConfig.jz miniResConfig.jz", "Managed" },
        { "new package, same modules", Persisted.OlderPackage, 6, false, false, "dllVersion.json resConfig.jz Managed", "script data gameres" },
        { "new package, other modules", Persisted.OlderPackage, 7, false, true, "resConfig.jz", "script data gameres dllVersion.json Managed" },
        { "modules older than the package", Persisted.SamePackage, 5, false, true, "script data gameres resConfig.jz", "dllVersion.json Managed" },
        { "modules newer, package unchanged", Persisted.SamePackage, 7, false, false, "script data gameres dllVersion.json Managed", "" },
        { "developer override", Persisted.SamePackage, 5, true, false, "script gameres dllVersion.json Managed", "" },
        { "corrupt persistent manifest", Persisted.CorruptManifest, 6, false, false, "resConfig.jz dllVersion.json", "script data gameres" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void The_check_reconciles_package_and_persistent_data(string name, Persisted state, long moduleVersion, bool devOverride, bool restart, string kept, string gone)
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        // Changes options of the whole process, so the finally block parses an empty argument list
        // to return to the defaults.
        if (devOverride) Application.Configure(EngineOptions.Parse(new[] { "--dev" }));
        try
        {
            GameLauncher.andriodUpdateInfo = devOverride ? new GameLauncher.AndriodUpdateInfo() : null;
            cdn.AddPackaged("dllVersion.json", System.Text.Encoding.UTF8.GetBytes(Dll(6)));
            // The first start uses a small-install manifest, which is why its row expects
            // miniResConfig.jz among the kept files.
            cdn.AddPackaged("resConfig.jz", Manifest(100, mini: state == Persisted.Nothing));
            cdn.AddPackaged("miniResConfig.jz", ZipLibUtils.Compress(System.Text.Encoding.UTF8.GetBytes("""{"replaceResConfig":{"ui/a":""}}"""))!);
            // A module file is staged in every scenario, even the first start. There it has no
            // dllVersion.json beside it, and the row expects the folder to be removed.
            Directory.CreateDirectory(GameResPath.dllRoot);
            File.WriteAllBytes(Path.Combine(GameResPath.dllRoot, "Morva.Host.dll"), new byte[] { 1 });
            if (state != Persisted.Nothing)
            {
                File.WriteAllText(cdn.PersistentFile("script"), "s");
                Directory.CreateDirectory(cdn.PersistentFile("data"));
                File.WriteAllText(Path.Combine(cdn.PersistentFile("data"), "main"), "stale table");
                Directory.CreateDirectory(cdn.PersistentFile("gameres"));
                // The fallback arm is for CorruptManifest: a zlib header followed by two bytes,
                // which cannot give a manifest. The expected outcome matches that of an older
                // package with the same modules.
                File.WriteAllBytes(cdn.PersistentFile("resConfig.jz"), state switch
                {
                    Persisted.SamePackage => Manifest(100),
                    Persisted.OlderPackage => Manifest(50),
                    _ => new byte[] { 0x78, 0x9C, 0, 1 },
                });
            }
            // Zero stands for no version record, so the file is not written at all.
            if (moduleVersion > 0) File.WriteAllText(cdn.PersistentFile("dllVersion.json"), Dll(moduleVersion));

            // Null means not answered yet, which keeps a missing callback apart from an answer of
            // false.
            bool? needRestart = null;
            cdn.Update.StartCheckOutGameRes(r => needRestart = r);
            // Also stops on a fatal message, so a failing check is reported by the next assert
            // with its text instead of running into the timeout.
            Assert.True(cdn.RunUntil(() => needRestart is not null || cdn.Fatal.Count > 0), name);
            Assert.Empty(cdn.Fatal);
            Assert.Equal(restart, needRestart);
            // The names mix files and folders, so either kind counts as present here, and both
            // must be absent in the loop below.
            foreach (var f in kept.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Assert.True(File.Exists(cdn.PersistentFile(f)) || Directory.Exists(cdn.PersistentFile(f)), name + ": " + f + " kept");
            foreach (var f in gone.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Assert.False(File.Exists(cdn.PersistentFile(f)) || Directory.Exists(cdn.PersistentFile(f)), name + ": " + f + " gone");
            // Build time 100 must be loaded even where the saved manifest was 50 or unreadable.
            // With a restart pending the loaded manifest is not examined.
            if (!restart) Assert.Equal(100, cdn.Update.CurResConfig!.BuildTime);
            Assert.Equal(new[] { "验证游戏资源完整性" }, cdn.Status);
        }
        finally
        {
            // Both settings outlive the test object, so they are reset even when an assert above
            // throws.
            GameLauncher.andriodUpdateInfo = null;
            if (devOverride) Application.Configure(EngineOptions.Parse(Array.Empty<string>()));
        }
    }

    [Fact]
    public void A_missing_packaged_manifest_is_fatal()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        // The module version is supplied, so the check gets past it and fails on the manifest.
        cdn.AddPackaged("dllVersion.json", System.Text.Encoding.UTF8.GetBytes(Dll(6)));
        bool? needRestart = null;
        cdn.Update.StartCheckOutGameRes(r => needRestart = r);
        Assert.True(cdn.RunUntil(() => cdn.Fatal.Count > 0));
        // Compares just the beginning, leaving the error text after "error:" open.
        Assert.StartsWith("Load url:" + GameResPath.packageResUrlRoot + "/resConfig.jz\nerror:", cdn.Fatal[0], StringComparison.Ordinal);
        Assert.Null(needRestart);
    }

    [Fact]
    public void The_packaged_data_path_copies_the_manifest_bytes_and_the_script()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        var manifest = Manifest(100);
        cdn.AddPackaged("resConfig.jz", manifest);
        // With no packaged script the step fails, yet the manifest has already been written. This
        // fixes the order: manifest first, then script. The second run below supplies the script
        // and succeeds.
        Assert.False(cdn.Complete(done => cdn.Update.StartLoadPackageGameConfig(done)));
        Assert.Equal(new[] { "22网络异常，连接服务器失败" }, cdn.Fatal);
        Assert.Equal(manifest, File.ReadAllBytes(cdn.PersistentFile("resConfig.jz")));

        cdn.Fatal.Clear();
        cdn.AddPackaged("script", new byte[] { 4, 5, 6 });
        Assert.True(cdn.Complete(done => cdn.Update.StartLoadPackageGameConfig(done)));
        Assert.Equal(new byte[] { 4, 5, 6 }, File.ReadAllBytes(cdn.PersistentFile("script")));
    }

    /// <summary>
    /// Three ways in which the saved script can be unusable: a file of meaningless bytes, a file of
    /// zero length, and a folder where the file should be.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("folder")]
    public void A_saved_script_package_that_cannot_load_is_set_aside_and_the_packaged_one_runs(string damage)
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        cdn.AddPackaged("resConfig.jz", Manifest(100));
        var packaged = new Morva.Host.Launcher.LuaScript { scriptVersion = 3 }.GetEncryptByte();
        cdn.AddPackaged("script", packaged);
        // Saved and packaged manifests carry the same build time, so the damaged script is what
        // sets the two sides apart.
        File.WriteAllBytes(cdn.PersistentFile("resConfig.jz"), Manifest(100));
        var script = cdn.PersistentFile("script");
        switch (damage)
        {
            // Gives 0, 37, 74 and so on modulo 256, so the garbage is the same on each run.
            case "garbage": File.WriteAllBytes(script, Enumerable.Range(0, 3000).Select(i => (byte)(i * 37)).ToArray()); break;
            case "empty": File.WriteAllBytes(script, []); break;
            // The inner folder makes the one at the script's path non-empty, so a plain
            // non-recursive delete could not clear it.
            default: Directory.CreateDirectory(Path.Combine(script, "x")); break;
        }

        Assert.True(cdn.Complete(done => cdn.Update.StartLoadPackageGameConfig(done)));
        Assert.Equal(packaged, File.ReadAllBytes(script));
        Assert.Equal(3, Morva.Host.Launcher.LuaScript.CreataFrom(script)!.scriptVersion);
        // The damaged item is moved to the ".bad" name rather than deleted; in the folder case
        // that name is a folder.
        Assert.True(File.Exists(script + ".bad") || Directory.Exists(script + ".bad"));
        Assert.Contains(run.Errors, e => e.Contains("set aside", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_saves_the_manifest_and_a_marked_wipe_removes_the_local_data()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        // Quitting clears the current manifest, as asserted below, so a new one has to be assigned
        // before each further quit.
        cdn.Update._curResConfig = new ResConfig { Version = 42 };
        cdn.Update.DoApplicationQuit();
        Assert.Equal(42, ResConfig.ReadFile(File.ReadAllBytes(cdn.PersistentFile("resConfig.jz")), true)!.Version);
        Assert.Null(cdn.Update.CurResConfig);

        File.WriteAllText(cdn.PersistentFile("script"), "s");
        File.WriteAllText(cdn.PersistentFile("dllVersion.json"), Dll(6));
        cdn.Update._curResConfig = new ResConfig { Version = 43 };
        // With the mark set, quitting must empty the folder and must not write manifest 43 back
        // into it.
        cdn.Update.MarkCleanUpResFlag();
        cdn.Update.DoApplicationQuit();
        Assert.Empty(Directory.EnumerateFileSystemEntries(cdn.Persistent));

        // In this mode quitting must not save. The folder is already empty from the wipe, so a
        // manifest found afterwards could only come from this quit.
        AssetManager.ResLoadMode = LoadMode.EditorLocal;
        try
        {
            cdn.Update._curResConfig = new ResConfig { Version = 44 };
            cdn.Update.DoApplicationQuit();
            Assert.Empty(Directory.EnumerateFileSystemEntries(cdn.Persistent));
        }
        finally { AssetManager.ResLoadMode = LoadMode.Assetbundle; }
    }

    /// <summary>
    /// The saved bytes are a zlib header with unusable data, bytes without such a header, and a
    /// file of zero length.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x78, 0x9C, 0xFF, 0x00, 0x13 })]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[0])]
    public void A_corrupt_saved_small_install_list_is_replaced_by_the_packaged_one(byte[] saved)
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        cdn.AddPackaged("dllVersion.json", System.Text.Encoding.UTF8.GetBytes(Dll(6)));
        cdn.AddPackaged("resConfig.jz", Manifest(100, mini: true));
        cdn.AddPackaged("miniResConfig.jz", ZipLibUtils.Compress(System.Text.Encoding.UTF8.GetBytes("""{"replaceResConfig":{"ui/a":""}}"""))!);
        // Manifest and module version match the package, so the damaged list is the one difference
        // the check has to repair.
        File.WriteAllBytes(cdn.PersistentFile("resConfig.jz"), Manifest(100, mini: true));
        File.WriteAllText(cdn.PersistentFile("dllVersion.json"), Dll(6));
        File.WriteAllBytes(cdn.PersistentFile("miniResConfig.jz"), saved);

        bool? needRestart = null;
        cdn.Update.StartCheckOutGameRes(r => needRestart = r);
        Assert.True(cdn.RunUntil(() => needRestart is not null || cdn.Fatal.Count > 0));
        Assert.Empty(cdn.Fatal);
        Assert.False(needRestart);
        // The entry exists only in the packaged list, so finding it proves that list was loaded.
        Assert.True(cdn.Update.MiniResConfig!.replaceResConfig.ContainsKey("ui/a"));
    }

    [Fact]
    public void A_new_package_with_other_modules_wipes_the_modules_before_it_saves_the_manifest()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        cdn.AddPackaged("dllVersion.json", System.Text.Encoding.UTF8.GetBytes(Dll(6)));
        cdn.AddPackaged("resConfig.jz", Manifest(100));
        // Build time 50 against 100 and modules 7 against 6 choose the path that both wipes the
        // modules and saves a new manifest.
        File.WriteAllBytes(cdn.PersistentFile("resConfig.jz"), Manifest(50));
        File.WriteAllText(cdn.PersistentFile("dllVersion.json"), Dll(7));
        Directory.CreateDirectory(GameResPath.dllRoot);
        File.WriteAllBytes(Path.Combine(GameResPath.dllRoot, "Morva.Host.dll"), new byte[] { 1 });
        // The manifest's save fails, as a start killed at that moment would: what was done before it must be the wipe.
        Directory.CreateDirectory(cdn.PersistentFile("resConfig.jz.tmp"));

        // The answer is ignored, because the blocked save ends this run in a fatal message.
        cdn.Update.StartCheckOutGameRes(_ => { });
        Assert.True(cdn.RunUntil(() => cdn.Fatal.Count > 0));
        Assert.False(Directory.Exists(GameResPath.dllRoot));
        Assert.False(File.Exists(cdn.PersistentFile("dllVersion.json")));
        // The next start finds no record of the new package and checks again from the start.
        Assert.False(File.Exists(cdn.PersistentFile("resConfig.jz")));
    }
}
