/*
 * Runs the content builder on the repository's own content folder and reads the result back
 * through the host's loaders, so writer and reader are held to one format. Each test builds into
 * subfolders of a temporary folder; xUnit makes a new instance per test, so that folder is not
 * shared, and Dispose removes it afterwards. An EngineRun is opened before anything is built or
 * loaded. The shared collection keeps these tests from running in parallel with the other engine
 * tests. ContentDir also serves the map tests.
 */
using Morva.ContentBuilder;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Launcher;
using Morva.Tests.Engine;

namespace Morva.Tests.Tools;

[Collection(EngineCollection.Name)]
public sealed class ContentBuilderTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-content-");

    /// <summary>
    /// Walks up from the folder of the test binaries and takes the first ancestor whose content
    /// folder holds the build file, so the working directory does not matter. Reaching the drive
    /// root without a match throws.
    /// </summary>
    internal static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", ContentBuild.BuildFile))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Keys are paths relative to the root, so builds in different folders can be compared. The
    /// marker is left out by file name, at whatever depth it lies.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != ContentBuild.Marker)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    [Fact]
    public void The_same_content_gives_the_same_bytes_and_the_host_reads_what_it_wrote()
    {
        using var run = new EngineRun();
        var first = Path.Combine(_dir.FullName, "a");
        var second = Path.Combine(_dir.FullName, "b");
        var manifest = ContentBuild.Run(ContentDir(), first);
        ContentBuild.Run(ContentDir(), second);
        var a = Files(first);
        var b = Files(second);
        // Comparing the sorted names first means that the lookup b[name] below cannot miss, and
        // that a file found in only one build is reported as such.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name + " differs between two builds");

        // The manifest names every bundle file with its digest, and each opens with its asset inside.
        var read = ResConfig.ReadFile(File.ReadAllBytes(Path.Combine(first, GameResPath.RESCONFIG_FILE)), true)!;
        Assert.Equal(manifest.Manifest.Keys, read.Manifest.Keys);
        foreach (var info in read.Manifest.Values)
        {
            var path = info.GetABPath(Path.Combine(first, GameResPath.BUNDLE_ROOT));
            // The digest covers the bundle file as it lies on disk, so it is recomputed from the
            // raw bytes before the bundle is opened.
            Assert.Equal(info.MD5, Morva.Host.Core.MD5Hashing.HashBytes(File.ReadAllBytes(path)));
            // The asset is asked for by the last segment of the bundle name: ui/sdktoolbar, for
            // one, would be loaded as sdktoolbar. Unloading in the finally block releases the
            // bundle even when the assertion fails.
            var bundle = AssetBundle.LoadFromFile(path)!;
            try { Assert.NotNull(bundle.LoadAsset(Path.GetFileName(info.bundleName))); }
            finally { bundle.Unload(true); }
        }
        var scripts = LuaScript.CreataFrom(Path.Combine(first, GameResPath.SCRIPT_FILE))!;
        Assert.Equal(read.Version, scripts.scriptVersion);
        Assert.NotNull(scripts.Load("main.lua"));
        Assert.NotNull(TemplateFormat.Load(File.ReadAllBytes(Path.Combine(first, "Resources", "Built-inAssets", "GameLauncherView.prefab"))));
    }

    [Fact]
    public void A_bundled_template_carries_the_art_it_names_and_a_build_for_another_channel_names_that_channel()
    {
        using var run = new EngineRun();
        var target = Path.Combine(_dir.FullName, "other");
        var manifest = ContentBuild.Run(ContentDir(), target, "pendrel");
        // Both checks match raw text, spacing included: the settings file has a space after the
        // colon and channel.json has none.
        Assert.Contains("\"channel\": \"pendrel\"", File.ReadAllText(Path.Combine(target, "Resources", "Setting", "GameSettingDataV2.json")));
        Assert.Contains("\"subChannelId\":\"pendrel\"", File.ReadAllText(Path.Combine(target, "channel.json")));

        // The toolbar's icon is a sprite of the SDK atlas, which only its own bundle can give it.
        var info = manifest.Manifest["ui/sdktoolbar"];
        var bundle = AssetBundle.LoadFromFile(info.GetABPath(Path.Combine(target, GameResPath.BUNDLE_ROOT)))!;
        try
        {
            var toolbar = (GameObject)bundle.LoadAsset("SdkToolbar")!;
            var icon = toolbar.transform.Find("IconBtn")!.GetComponent<Morva.Widgets.UISprite>()!;
            Assert.NotNull(icon.GetAtlasSprite());
            Assert.NotNull(icon.atlas!.texture);
        }
        finally { bundle.Unload(true); }

        // The channel name ends up between double quotes in the JSON files checked above, where a
        // quote of its own would end the string early; the builder has to throw instead.
        Assert.Throws<InvalidDataException>(() => ContentBuild.Run(ContentDir(), target, "a\"b"));
    }

    [Fact]
    public void A_folder_it_did_not_write_is_left_alone()
    {
        // The target exists and holds only a foreign file. Assert.Throws wants exactly
        // IOException, not a subclass, and the file must keep its text after the refusal.
        using var run = new EngineRun();
        var target = Directory.CreateDirectory(Path.Combine(_dir.FullName, "home")).FullName;
        File.WriteAllText(Path.Combine(target, "notes.txt"), "mine");
        Assert.Throws<IOException>(() => ContentBuild.Run(ContentDir(), target));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(target, "notes.txt")));
    }

    public void Dispose()
    {
        // A file still in use leaves the temporary folder behind instead of failing the test.
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
