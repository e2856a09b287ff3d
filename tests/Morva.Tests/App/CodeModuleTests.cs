/*
 * Tests how an updated host module is installed and chosen at start-up, mostly by launching the
 * app as a child process and reading its output. ChangedHostModule makes a working copy of the
 * packaged module under a new id, and the app prints that id, so a test can tell which copy ran.
 * The scenarios cover a download from the CDN, unusable installed copies, an install that was cut
 * off, and the folder used per platform. Where a child process is started, the data folder passed
 * to it is the only state it shares with the test.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using Morva.App;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Tests.Assets;
using Morva.Tests.Engine;

namespace Morva.Tests.App;

[Collection(EngineCollection.Name)]
public sealed class CodeModuleTests
{
    private static readonly string PackagedHost = Path.Combine(AppContext.BaseDirectory, "Morva.Host.dll");

    /// <summary>Another build of the host module: the packaged one under a new module version id.</summary>
    private static (byte[] Module, Guid Mvid) ChangedHostModule()
    {
        // The id is overwritten in the raw bytes, so the code in the module stays the same and it
        // still loads as Morva.Host.
        var bytes = File.ReadAllBytes(PackagedHost);
        Guid packaged;
        using (var pe = new PEReader(new MemoryStream(bytes)))
        {
            var reader = pe.GetMetadataReader();
            packaged = reader.GetGuid(reader.GetModuleDefinition().Mvid);
        }
        var mvid = Guid.NewGuid();
        byte[] from = packaged.ToByteArray(), to = mvid.ToByteArray();
        int found = 0;
        // Replaces each occurrence of the 16 id bytes. The search restarts from the beginning each
        // time and ends because the new random id no longer matches the old one.
        for (int i = bytes.AsSpan().IndexOf(from); i >= 0; i = bytes.AsSpan().IndexOf(from))
        {
            to.CopyTo(bytes, i);
            found++;
        }
        // Without a replacement the copy would equal the packaged module, and the tests could not
        // tell the two apart.
        Assert.True(found > 0);
        return (bytes, mvid);
    }

    private static (int Code, string Output) StartApp(string dataDir, params string[] platform) =>
        AppProcess.Run([.. platform, "--headless", "--frames", "2", "--data-dir", dataDir]);

    [Fact]
    public void A_host_module_published_on_the_cdn_is_installed_and_runs_at_the_next_start()
    {
        using var run = new EngineRun();
        using var cdn = new CdnFixture(run);
        var (module, mvid) = ChangedHostModule();
        // The CDN file is compressed first and then wrapped. The installed copies that other tests
        // write are wrapped without compression.
        var published = DllHelper.EncryptDll(ZipLibUtils.Compress(module)!);
        var next = new DllVersion { Version = 7 };
        // The hash and size describe the published bytes, after compression and wrapping, because
        // those are what gets downloaded.
        next.Manifest["host"] = new DllInfo { dllName = "Morva.Host", MD5 = MD5Hashing.HashBytes(published), size = published.Length };
        cdn.PublishJson("dll/dllVersion_7.json", next);
        cdn.Publish("dll/" + next.Manifest["host"].ToFileName(), published);
        // The local version is 6 and the CDN announces 7, so the validation finds an update to
        // install.
        cdn.Update._dllVersion = new DllVersion { Version = 6 };
        cdn.PublishVersion(resVersion: 1, dllVersion: 7);
        Assert.True(cdn.Complete(done => cdn.Update.FetchVersionConfig(false, done)));
        int restarts = 0;
        // False means the current modules cannot be kept. The install goes on in later frames and
        // calls back when a restart is due.
        Assert.False(cdn.Update.ValidateDllVersion(() => restarts++));
        // Waiting for a fatal error as well ends the loop early on failure, and the next check
        // then shows the error.
        Assert.True(cdn.RunUntil(() => restarts > 0 || cdn.Fatal.Count > 0));
        Assert.Empty(cdn.Fatal);

        // The restart: the fixture's data folder is the desktop identity's persistent folder.
        var installed = Path.Combine(GameResPath.dllRoot, "Morva.Host.dll");
        var (code, output) = StartApp(cdn.Persistent, "--platform", "desktop");
        Assert.True(code == 0, output);
        Assert.Contains("morva: code module Morva.Host " + mvid.ToString("N") + " from " + installed, output, StringComparison.Ordinal);
        Assert.DoesNotContain("set aside", output, StringComparison.Ordinal);
        Assert.True(File.Exists(installed));
    }

    public static TheoryData<string, string> BadCopies => new()
    {
        { "unlisted", "the saved code-module manifest does not list it" },
        { "untagged", "the file does not start with VXDLL" },
        { "damaged", "" },
        { "another assembly", "it holds the assembly Morva.Platform" },
    };

    [Theory]
    [MemberData(nameof(BadCopies))]
    public void A_bad_installed_copy_is_set_aside_and_the_packaged_module_runs(string copy, string reason)
    {
        var data = Directory.CreateTempSubdirectory("morva-modules-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(data.FullName, "Managed")).FullName;
            var manifest = new DllVersion { Version = 7 };
            // In the unlisted case the manifest names a different library, so the installed
            // Morva.Host has no entry although the file itself is well formed.
            manifest.Manifest["host"] = new DllInfo { dllName = copy == "unlisted" ? "Other.Lib" : "Morva.Host", MD5 = new string('A', 32), size = 1 };
            File.WriteAllText(Path.Combine(data.FullName, GameResPath.DLLVERSION_FILE), JsonHelper.ToJson(manifest));
            var installed = Path.Combine(folder, "Morva.Host.dll");
            // Each variant breaks one thing: no tag, a tag followed by 64 zero bytes, or a proper
            // wrapping around the wrong assembly. The default arm is a good file, so only its
            // manifest is wrong.
            File.WriteAllBytes(installed, copy switch
            {
                "untagged" => File.ReadAllBytes(PackagedHost),
                "damaged" => [.. Encoding.ASCII.GetBytes(DllHelper.DLL_TAG), .. new byte[64]],
                "another assembly" => DllHelper.EncryptDll(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Morva.Platform.dll"))),
                _ => DllHelper.EncryptDll(File.ReadAllBytes(PackagedHost)),
            });

            var (code, output) = StartApp(data.FullName, "--platform", "desktop");
            Assert.True(code == 0, output);
            Assert.Contains("morva: code module " + installed + " set aside, the packaged one runs: " + reason, output, StringComparison.Ordinal);
            // The trailing space matters: this is how the line for a running installed module
            // begins, while the set-aside line has a path after the words code module.
            Assert.DoesNotContain("morva: code module Morva.Host ", output, StringComparison.Ordinal);
            // The bad file is renamed with a suffix, so it is kept on disk but no longer sits at
            // the path where modules are loaded.
            Assert.False(File.Exists(installed));
            Assert.True(File.Exists(installed + CodeModuleLoader.SetAsideSuffix));
        }
        finally { data.Delete(true); }
    }

    /// <summary>
    /// The staged manifest marks a complete set. With it the start finishes the install and runs
    /// the new module; without it the staged module is dropped and the old one runs.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_after_a_killed_install_runs_one_whole_set(bool manifestStaged)
    {
        var data = Directory.CreateTempSubdirectory("morva-modules-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(data.FullName, "Managed")).FullName;
            var manifest = new DllVersion { Version = 7 };
            manifest.Manifest["host"] = new DllInfo { dllName = "Morva.Host", MD5 = new string('A', 32), size = 1 };
            var json = JsonHelper.ToJson(manifest);
            File.WriteAllText(Path.Combine(data.FullName, GameResPath.DLLVERSION_FILE), json);
            // Two calls give two different ids, which is the only way to tell the old module from
            // the new one, since both manifests hold the same text.
            var (old, oldMvid) = ChangedHostModule();
            var (next, nextMvid) = ChangedHostModule();
            var installed = Path.Combine(folder, "Morva.Host.dll");
            File.WriteAllBytes(installed, DllHelper.EncryptDll(old));
            // What a kill leaves: the new module staged, and its manifest staged or not yet.
            var staging = Directory.CreateDirectory(Morva.Packaging.CodeModuleSet.StagingFolder(folder)).FullName;
            File.WriteAllBytes(Path.Combine(staging, "Morva.Host.dll"), DllHelper.EncryptDll(next));
            if (manifestStaged) File.WriteAllText(Path.Combine(staging, GameResPath.DLLVERSION_FILE), json);

            var (code, output) = StartApp(data.FullName, "--platform", "desktop");
            Assert.True(code == 0, output);
            var runs = manifestStaged ? nextMvid : oldMvid;
            Assert.Contains("morva: code module Morva.Host " + runs.ToString("N") + " from " + installed, output, StringComparison.Ordinal);
            // The staging folder must be gone in both cases, or the next start would meet the same
            // leftovers again.
            Assert.False(Directory.Exists(staging));
        }
        finally { data.Delete(true); }
    }

    /// <summary>
    /// The loader works out its paths separately from the update code, and the two must agree, or
    /// an installed module would never be found. On ios there is no folder to load from.
    /// </summary>
    [Fact]
    public void The_loader_looks_where_the_update_installs_for_each_identity()
    {
        var data = Directory.CreateTempSubdirectory("morva-modules-");
        var previous = GameResPath.Source;
        try
        {
            AndroidAPI.Setup();
            foreach (var platform in new[] { "android", "desktop" })
            {
                Application.Configure(EngineOptions.Parse(new[] { "--platform", platform, "--data-dir", data.FullName }));
                // Created after Configure, so the locations are made under the platform being
                // checked.
                GameResPath.Source = new EngineDataLocations();
                Assert.Equal(GameResPath.dllRoot, CodeModuleLoader.Folder());
                Assert.Equal(AssetUpdate.PersistentPath(GameResPath.DLLVERSION_FILE), CodeModuleLoader.ManifestPath());
            }
            Application.Configure(EngineOptions.Parse(new[] { "--platform", "ios", "--data-dir", data.FullName }));
            Assert.Null(CodeModuleLoader.Folder());
        }
        finally
        {
            // Both the options and the path source are static, so they are put back before the
            // folder they point into is deleted.
            Application.Configure(EngineOptions.Parse(Array.Empty<string>()));
            GameResPath.Source = previous;
            data.Delete(true);
        }
    }
}
