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

    internal static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", ContentBuild.BuildFile))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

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
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name + " differs between two builds");

        // The manifest names every bundle file with its digest, and each opens with its asset inside.
        var read = ResConfig.ReadFile(File.ReadAllBytes(Path.Combine(first, GameResPath.RESCONFIG_FILE)), true)!;
        Assert.Equal(manifest.Manifest.Keys, read.Manifest.Keys);
        foreach (var info in read.Manifest.Values)
        {
            var path = info.GetABPath(Path.Combine(first, GameResPath.BUNDLE_ROOT));
            Assert.Equal(info.MD5, Morva.Host.Core.MD5Hashing.HashBytes(File.ReadAllBytes(path)));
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
    public void A_folder_it_did_not_write_is_left_alone()
    {
        using var run = new EngineRun();
        var target = Directory.CreateDirectory(Path.Combine(_dir.FullName, "home")).FullName;
        File.WriteAllText(Path.Combine(target, "notes.txt"), "mine");
        Assert.Throws<IOException>(() => ContentBuild.Run(ContentDir(), target));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(target, "notes.txt")));
    }

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
