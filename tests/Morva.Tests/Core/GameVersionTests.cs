/*
 * Checks that version-gated calls depend on platform and shell version, where the reported
 * resource version comes from, and which switches the host reads. Each scenario goes through the
 * process-wide Application.Configure, and a finally block configures an empty argument list again
 * so the next test starts from defaults. The version test also fills the static AssetUpdate
 * instance and writes a packaged manifest into a temp folder given as --game-data.
 */
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.Core;

[Collection(EngineCollection.Name)]
public class GameVersionTests
{
    private static void OnPlatform(string platform, Action body)
    {
        Application.Configure(EngineOptions.Parse(new[] { "--platform", platform }));
        try { body(); }
        finally { Application.Configure(EngineOptions.Parse(Array.Empty<string>())); }
    }

    /// <summary>
    /// The ios rows bracket the limit: 27000 is still supported and 27001 is not. On android and
    /// desktop even 100000 passes, so the number only matters on ios here.
    /// </summary>
    [Theory]
    [InlineData("ios", 26657, true)]
    [InlineData("ios", 27000, true)]
    [InlineData("ios", 27001, false)]
    [InlineData("ios", 100000, false)]
    [InlineData("android", 27001, true)]
    [InlineData("android", 100000, true)]
    [InlineData("desktop", 100000, true)]
    public void Gated_calls_run_only_on_a_new_enough_shell_and_never_throw(string platform, int version, bool supported)
    {
        using var run = new EngineRun();
        OnPlatform(platform, () =>
        {
            bool ran = false;
            FrameworkUpgradeHelper.Call(() => ran = true, version);
            // When supported, this body runs and its exception must end up in run.Errors instead
            // of escaping; when unsupported it never runs, so no such error may appear.
            FrameworkUpgradeHelper.Call(() => throw new InvalidOperationException("shell too old"), version);
            int got = FrameworkUpgradeHelper.Get(() => 7, version);

            Assert.Equal(supported, FrameworkUpgradeHelper.IsSupported(version));
            Assert.Equal(supported, ran);
            Assert.Equal(supported ? 7 : 0, got);
            Assert.Equal(supported, run.Errors.Any(e => e.Contains("shell too old")));
        });
    }

    [Fact]
    public void ResVersion_follows_the_update_manifest_and_the_packaged_one_is_read_from_the_package()
    {
        using var run = new EngineRun();
        var dir = Directory.CreateTempSubdirectory("morva-version-");
        try
        {
            Application.Configure(EngineOptions.Parse(new[] { "--game-data", dir.FullName }));
            // The folder is still empty and no update manifest is loaded, so the last part of the
            // version falls back to 0.
            Assert.Equal("1.5.6.0", GameVersion.ResVersion);
            Assert.Equal("1.5.6.0", GameVersion.LocalAppVersion);
            Assert.Equal(0, GameVersion.LocalSvnVersion);
            Assert.Contains(run.Errors, e => e.StartsWith("Load url:", StringComparison.Ordinal) && e.EndsWith("\nerror", StringComparison.Ordinal));

            var manifest = new ResConfig { Version = 42, svnVersion = 9001 };
            // The CRC is above int.MaxValue and the size (8589934592) needs more than 32 bits, so
            // a signed or narrowed field would fail the round trip below.
            manifest.Manifest["ui/gameroot"] = new ResInfo { bundleName = "ui/gameroot", CRC = 0xFFFFFFF0, MD5 = "900150983CD24FB0D6963F7D28E17F72", size = 1L << 33, preload = true, Dependencies = { "common/fonts" } };
            File.WriteAllBytes(Path.Combine(dir.FullName, GameVersion.PackagedManifestName), manifest.ToBytes(compress: true));
            // Nothing is reset between the two reads, so the packaged manifest must be read again
            // after the file appears.
            Assert.Equal("1.5.6.42", GameVersion.LocalAppVersion);
            Assert.Equal(9001, GameVersion.LocalSvnVersion);

            AssetUpdate.CreateInstance()._curResConfig = ResConfig.ReadFile(manifest.ToBytes(true), true);
            Assert.Equal("1.5.6.42", GameVersion.ResVersion);
            Assert.Equal(9001, GameVersion.ConfigSvnVersion);
            var back = AssetUpdate.Instance!.CurResConfig!.GetResInfo("ui/gameroot")!;
            Assert.Equal((0xFFFFFFF0u, 1L << 33, true, "common/fonts"), (back.CRC, back.size, back.preload, back.Dependencies.Single()));

            // Unreadable manifest bytes must give the fallback version, not an exception or the
            // earlier 42.
            File.WriteAllBytes(Path.Combine(dir.FullName, GameVersion.PackagedManifestName), new byte[] { 0x78, 0x9C, 1, 2 });
            Assert.Equal("1.5.6.0", GameVersion.LocalAppVersion);
        }
        finally
        {
            AssetUpdate.Forget();
            Application.Configure(EngineOptions.Parse(Array.Empty<string>()));
            dir.Delete(true);
        }
    }
}

[Collection(EngineCollection.Name)]
public class HostOptionsTests
{
    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--dev" }, true, false)]
    [InlineData(new[] { "--platform", "ios", "--offline" }, false, true)]
    [InlineData(new[] { "--dev", "--offline" }, true, true)]
    public void Switches_are_read_from_the_command_line(string[] args, bool dev, bool offline)
    {
        Application.Configure(EngineOptions.Parse(args));
        try
        {
            // In the third row --platform takes "ios" as its value, and the --offline after it
            // must still be seen.
            Assert.Equal((dev, offline), (HostOptions.IsDev, HostOptions.IsOffline));
        }
        finally
        {
            Application.Configure(EngineOptions.Parse(Array.Empty<string>()));
        }
    }
}
