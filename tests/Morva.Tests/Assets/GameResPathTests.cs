/*
 * Checks how DataLocations turns the flags and paths of an IDataLocationSource into folder roots
 * and file URLs. Make builds a FakeSource for a platform name, a test wraps it in DataLocations,
 * and the results are compared with literal values, mostly from the Platforms rows. No engine or
 * real folder is involved, as the paths are handled as plain text.
 */
using Morva.Host.Assets;

namespace Morva.Tests.Assets;

public class GameResPathTests
{
    private sealed class FakeSource : IDataLocationSource
    {
        public bool IsAndroid { get; init; }
        public bool IsWindows { get; init; }
        public bool IsEditor { get; init; }
        public string DataPath { get; init; } = "/opt/game/Data";
        public string PersistentDataPath { get; init; } = "/home/p/.local/share/morva";
        public string StreamingAssetsPath { get; init; } = "/opt/game/packaged";
        /// <summary>
        /// Has a plain setter, unlike the init-only paths above, so a test can change the bridge's
        /// answer after the first read.
        /// </summary>
        public string InternalPath { get; set; } = "/data/user/0/app/files";
        public int InternalCalls { get; private set; }

        public string GetAndroidInternalPersistencePath()
        {
            InternalCalls++;
            return InternalPath;
        }
    }

    /// <summary>
    /// In the windows row the persistent folder comes from DataPath plus "/persistentAssets", not
    /// from the source's PersistentDataPath. The android row takes its dllRoot from InternalPath,
    /// and the editor row has the parent of DataPath as its appRoot.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Platforms() => new()
    {
        // platform, persistent, bundleRoot, dllRoot, packageResUrlRoot, appRoot
        { "android", "/storage/app/files", "/storage/app/files/gameres", "/data/user/0/app/files/dlls", "jar:file:///base.apk!/assets", "/opt/game/Data" },
        { "windows", "C:/Game/Data/persistentAssets", "C:/Game/Data/persistentAssets/gameres", "C:/Game/Data/persistentAssets/Managed", "file:///C:/Game/My%20Data/packaged", "C:/Game/Data" },
        { "linux", "/home/p/.local/share/morva", "/home/p/.local/share/morva/gameres", "/home/p/.local/share/morva/Managed", "file:///opt/game/packaged", "/opt/game/Data" },
        { "editor", "/home/p/.local/share/morva", "/home/p/.local/share/morva/gameres", "/home/p/.local/share/morva/Managed", "file:///opt/game/packaged", "/opt/game" },
    };

    /// <summary>
    /// "linux" has no arm of its own: it falls to the default, where the three platform flags are
    /// false and the paths keep their initial values.
    /// </summary>
    private static FakeSource Make(string platform) => platform switch
    {
        "android" => new FakeSource { IsAndroid = true, PersistentDataPath = "/storage/app/files", StreamingAssetsPath = "jar:file:///base.apk!/assets" },
        "windows" => new FakeSource { IsWindows = true, DataPath = "C:/Game/Data", StreamingAssetsPath = "C:\\Game\\My Data\\packaged" },
        "editor" => new FakeSource { IsEditor = true },
        _ => new FakeSource(),
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Roots_follow_the_platform(string platform, string persistent, string bundle, string dll, string packageUrl, string app)
    {
        var source = Make(platform);
        var paths = new DataLocations(source);

        Assert.Equal(persistent, paths.PersistentDataPath);
        Assert.Equal(bundle, paths.BundleRoot);
        Assert.Equal(persistent + "/BackupDll", paths.DllBackupRoot);
        Assert.Equal(dll, paths.DllRoot);
        // The folder form keeps the source's text as it is, so windows gives "C:\Game\My
        // Data\packaged/gameres", while the URL form below has forward slashes and %20.
        Assert.Equal(source.StreamingAssetsPath + "/gameres", paths.PackageBundleRoot);
        Assert.Equal(packageUrl, paths.PackageResUrlRoot);
        Assert.Equal(packageUrl + "/gameres", paths.PackageBundleUrlRoot);
        Assert.Equal(app, paths.AppRoot);
    }

    [Fact]
    public void The_android_dll_root_asks_the_bridge_once()
    {
        var source = Make("android");
        var paths = new DataLocations(source);

        var first = paths.DllRoot;
        // A second bridge call would now return "/elsewhere" and raise the count to 2, so the
        // asserts below fail if the value is not cached.
        source.InternalPath = "/elsewhere";

        Assert.Equal(first, paths.DllRoot);
        Assert.Equal(1, source.InternalCalls);
    }

    [Theory]
    [InlineData("/tmp/a b/c#d/100%.txt", "file:///tmp/a%20b/c%23d/100%25.txt")]
    [InlineData("/opt/数据/x", "file:///opt/%E6%95%B0%E6%8D%AE/x")]
    public void File_urls_are_escaped_and_read_back_to_the_same_path(string path, string url)
    {
        var paths = new DataLocations(Make("linux"));

        Assert.Equal(url, paths.GetLocalFileUrl(path));
        // Decodes the expected URL independently of DataLocations. An unescaped "#" would start a
        // fragment and cut the path short.
        Assert.Equal(path, new Uri(url).LocalPath);
    }
}
