/*
 * Checks how the update records are read from JSON and turned into version strings, file names,
 * patch chains and download URLs. The tests are independent and work on literal input, without a
 * server or a folder. The URL test replaces the static clock UpdateUrls.Ticks and puts a live one
 * back when it ends, because other users of that clock would otherwise keep getting 42.
 */
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Network;

namespace Morva.Tests.Assets;

public sealed class UpdateRecordTests
{
    [Fact]
    public void Records_read_by_exact_key_with_their_defaults()
    {
        // The last key is written ForceUpdate while the field is forceUpdate. Keys match by exact
        // case, so the false is ignored and the default true remains.
        var v = JsonHelper.ToObject<VersionConfig>("""{"frameworkVer":5,"dllVersion":6,"resVersion":3,"ForceUpdate":false}""")!;
        Assert.Equal("5.6.3", v.ResVersion);
        Assert.True(v.forceUpdate);
        Assert.Equal("", v.helpUrl);
        Assert.Equal("frameworkVer: 5\ndllVersion: 6\nresVersion: 3\nforceUpdate: True", v.ToString());
        Assert.Null(JsonHelper.ToObject<VersionConfig>("null"));
        // ResVersion is computed from the three numbers (5, 6 and 3 give 5.6.3) and must not be
        // written out. The ordinal comparison keeps the stored key resVersion from matching.
        Assert.DoesNotContain("ResVersion", JsonHelper.ToJson(v), StringComparison.Ordinal);

        var s = JsonHelper.ToObject<StaticConfig>("""{"masterCdnUrl":"http://m","slaveCdnUrl":"","srcCdnUrl":"http://s","channelVersion":{"commom":"1.0"},"centerServer":{"a":[{"name":"n","ver":"1","url":"u"}]}}""")!;
        Assert.Equal("1.0", s.channelVersion["commom"]);
        Assert.Equal("u", s.centerServer["a"][0].url);
    }

    /// <summary>
    /// The accepted row has a plain name and 32 hex digits. The others put a parent step or a
    /// folder into the name, hide a path in a 32-character MD5, shorten the MD5 or give a JSON
    /// null, and Parse answers each with null.
    /// </summary>
    public static TheoryData<string, bool> DllManifests => new()
    {
        { """{"Version":7,"Manifest":{"a":{"dllName":"Morva.Host","MD5":"0123456789ABCDEF0123456789ABCDEF","size":10}}}""", true },
        { """{"Version":7,"Manifest":{"a":{"dllName":"../Morva.Host","MD5":"0123456789ABCDEF0123456789ABCDEF","size":10}}}""", false },
        { """{"Version":7,"Manifest":{"a":{"dllName":"sub/Morva.Host","MD5":"0123456789ABCDEF0123456789ABCDEF","size":10}}}""", false },
        { """{"Version":7,"Manifest":{"a":{"dllName":"Morva.Host","MD5":"0123/../89ABCDEF0123456789ABCDEF","size":10}}}""", false },
        { """{"Version":7,"Manifest":{"a":{"dllName":"Morva.Host","MD5":"ABC","size":10}}}""", false },
        { "null", false },
    };

    [Theory]
    [MemberData(nameof(DllManifests))]
    public void Code_module_manifests_whose_names_could_leave_the_folder_are_refused(string json, bool accepted)
    {
        var record = DllVersion.Parse(json);
        Assert.Equal(accepted, record is not null);
        if (accepted) Assert.Equal("Morva.Host_0123456789ABCDEF0123456789ABCDEF.dll", record!.Manifest["a"].ToFileName());
    }

    /// <summary>
    /// GetPatchList gives the ordered versions from cur to target, or null when both are equal or
    /// cur has no entry. Going from 3 to 7 over 3,5,7,9 gives 3,5,7. The key script_x holds no
    /// number and is skipped, and 9,3,5 comes back sorted.
    /// </summary>
    [Theory]
    [InlineData(5, 5, "3,5,7,9", null)]
    [InlineData(3, 7, "3,5,7,9", "3,5,7")]
    [InlineData(3, 7, "5,7,9", null)]
    [InlineData(0, 7, "0,x,7", "0,7")]
    [InlineData(3, 9, "9,3,5", "3,5,9")]
    public void Patch_chains(int cur, int target, string keys, string? chain)
    {
        var index = new ScriptVersion();
        foreach (var k in keys.Split(',')) index.Scripts["script_" + k] = new ScriptInfo();
        var list = index.GetPatchList(cur, target);
        Assert.Equal(chain, list is null ? null : string.Join(",", list));
    }

    /// <summary>
    /// Plain http passes for loopback hosts only. 127.0.0.1.evil.example begins like a loopback
    /// address but is an ordinary host name, so the start of the host is not enough to decide.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/gameres/android", true)]
    [InlineData("http://127.0.0.1:8080/gameres", true)]
    [InlineData("http://[::1]:8080/gameres", true)]
    [InlineData("http://localhost/gameres", true)]
    [InlineData("http://cdn.example/gameres/android", false)]
    [InlineData("http://127.0.0.1.evil.example/x", false)]
    [InlineData("ftp://cdn.example/x", false)]
    [InlineData("not a url", false)]
    public void Only_https_or_this_machine_may_serve_the_update(string url, bool trusted) =>
        Assert.Equal(trusted, NetworkUrl.IsTrusted(url));

    [Fact]
    public void Urls_for_every_file_kind()
    {
        // A fixed tick makes the ?ver= suffix predictable. File names that already hold a version,
        // CRC or MD5 go without it.
        UpdateUrls.Ticks = () => 42;
        try
        {
            const string root = "http://cdn/gameres/android";
            Assert.Equal("http://cfg/gameres/android/servers/staticconfig.txt?ver=42", UpdateUrls.StaticConfig("http://cfg/gameres/android", "staticconfig.txt"));
            Assert.Equal(root + "/versionConfig.json?ver=42", UpdateUrls.VersionConfig(root, false));
            Assert.Equal(root + "/versionConfigTest.json?ver=42", UpdateUrls.VersionConfig(root, true));
            Assert.Equal(root + "/dll/dllVersion_6.json", UpdateUrls.DllManifest(root, 6));
            Assert.Equal(root + "/dll/M_AB.dll", UpdateUrls.DllFile(root, new DllInfo { dllName = "M", MD5 = "AB" }));
            Assert.Equal(root + "/resconfig/resConfig_3.jz", UpdateUrls.ResManifest(root, 3));
            Assert.Equal(root + "/res/ui/a_7", new ResInfo { bundleName = "ui/a", CRC = 7 }.GetRemotePath(UpdateUrls.BundleRoot(root)));
            Assert.Equal(root + "/res/ui/a_7.zip", new ResInfo { bundleName = "ui/a", CRC = 7, remoteZipType = CompressType.CustomZip }.GetRemotePath(UpdateUrls.BundleRoot(root)));
            Assert.Equal(root + "/script/scriptVersion.json?ver=42", UpdateUrls.ScriptIndex(root));
            Assert.Equal(root + "/script/patch_3_5", UpdateUrls.ScriptFile(root, "patch_3_5"));
            Assert.Equal(root + "/script/script_7", UpdateUrls.FullScript(root, 7));
        }
        finally { UpdateUrls.Ticks = () => DateTime.Now.Ticks; }
    }
}
