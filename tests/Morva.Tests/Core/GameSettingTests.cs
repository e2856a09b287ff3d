/*
 * Checks how GameSetting turns a packaged record, a channel file and a server configuration into
 * platform, paths and server addresses, and how WinGameSetting lets a desktop build take over a
 * record from elsewhere. SettingsFixture supplies a temporary game-data folder and resets the
 * static settings when it is created and when it is disposed. Tests start an EngineRun, then the
 * fixture, write their files and only then call GameSetting.Setup, which reads them. Disposal runs
 * in reverse, so the settings are put back before the engine run ends.
 */
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.Network;
using Morva.Tests.Engine;

namespace Morva.Tests.Core;

/// <summary>A packaged data folder with a settings record, the app's identity switched, and the settings put back afterwards.</summary>
internal sealed class SettingsFixture : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-settings-");

    /// <summary>
    /// Platform decides which build the app takes itself for: "android" by default, "desktop" for
    /// the takeover tests. The writable data folder lies inside the temporary one, so it disappears
    /// with it.
    /// </summary>
    public SettingsFixture(string platform = "android")
    {
        Application.Configure(EngineOptions.Parse(new[] { "--platform", platform, "--game-data", _dir.FullName, "--data-dir", Path.Combine(_dir.FullName, "data") }));
        Reset();
    }

    public string Root => _dir.FullName;

    /// <summary>
    /// Writes plain JSON under the resource path of the settings record, despite the .bytes
    /// extension. It has to be called before GameSetting.Setup, or Setup finds no record and logs
    /// an error.
    /// </summary>
    public void WriteSettings(string json)
    {
        var folder = Path.Combine(_dir.FullName, "Resources", "Setting");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "GameSettingDataV2.bytes"), json);
    }

    public void WriteChannel(string json) => File.WriteAllText(Path.Combine(_dir.FullName, "channel.json"), json);

    /// <summary>
    /// In a raw string with two dollar signs only doubled braces insert values, so the single ones
    /// stay as JSON. Platform type is a bare number: 1 is Win, 2 Android and 3 IOS. The game name
    /// is left empty so that tests can see where else it comes from.
    /// </summary>
    public static string Record(string channel, int platformType, string domain) =>
        $$"""{"channel":"{{channel}}","domainType":"{{domain}}","httpRoot":"http://cfg.test","testHttpRoot":"http://test.cfg","resdir":"res","gamename":"","platformType":{{platformType}},"updateMode":2,"qrpc":true}""";

    /// <summary>
    /// Puts back the statics that a Setup changes, so that no test sees the record, channel or
    /// server list of the one before. A test that touches other statics has to restore them itself.
    /// </summary>
    private static void Reset()
    {
        GameSetting._gameSettingData = null;
        GameSetting._gameName = null;
        GameSetting.Channel = GameSetting.SubChannel = GameSetting.MutilPackageId = "";
        GameSetting.Platform = default;
        GameSetting.PlatformForVoro = default;
        GameSetting.PlatformHttpRoot = GameSetting.ResDir = GameSetting.DomainName = null;
        GameSetting.VOROSDK_SERVER = NetworkSettings.Current.AccountServer;
        GameSetting.PAY_SWITCH = false;
        GameSetting.CDN_SERVER_LIST.Clear();
        GameSetting.CDN_SERVER = "";
        GameSetting.csrooturlid = 27000;
        SPSDK.cls = null;
        AndroidAPI.SDK_DeviceUtils = AndroidAPI.SDK_AssetsUtils = null;
    }

    /// <summary>
    /// The app is pointed back at default options before the folder it was using is deleted.
    /// </summary>
    public void Dispose()
    {
        Reset();
        Application.Configure(EngineOptions.Parse(Array.Empty<string>()));
        _dir.Delete(true);
    }
}

[Collection(EngineCollection.Name)]
public class GameSettingTests
{
    /// <summary>
    /// Only the voro channel takes its folder from the platform type; another channel gets
    /// "android" while PlatformForVoro still follows the record. So "other" with type 1 gives Win
    /// but the android folder. The domain "release" selects the release account server.
    /// </summary>
    [Theory]
    [InlineData("voro", 2, "release", GameSetting.PlatformTypeForVoro.Android, "android", true)]
    [InlineData("voro", 1, "dev", GameSetting.PlatformTypeForVoro.Win, "win", false)]
    [InlineData("voro", 3, "dev", GameSetting.PlatformTypeForVoro.IOS, "ios", false)]
    [InlineData("other", 1, "release", GameSetting.PlatformTypeForVoro.Win, "android", true)]
    [InlineData("other", 3, "dev", GameSetting.PlatformTypeForVoro.IOS, "android", false)]
    public void Setup_derives_platform_paths_and_account_server_from_the_record(string channel, int platformType, string domain,
        GameSetting.PlatformTypeForVoro voro, string folder, bool release)
    {
        using var run = new EngineRun();
        using var fixture = new SettingsFixture();
        fixture.WriteSettings(SettingsFixture.Record(channel, platformType, domain));
        fixture.WriteChannel("""{"subChannelId":"sub9","mutilPackageId":"pkg3","appName":"测试游戏"}""");
        // Comes before GameSetting.Setup because the sub channel, package id and game name
        // expected below are those of channel.json, not of the record.
        PlatformAPI.Setup();

        GameSetting.Setup();

        Assert.Equal(voro, GameSetting.PlatformForVoro);
        Assert.Equal($"http://cfg.test/res/{folder}", GameSetting.PlatformHttpRoot);
        Assert.Equal(release ? NetworkSettings.Current.AccountServerRelease : NetworkSettings.Current.AccountServer, GameSetting.VOROSDK_SERVER);
        Assert.Equal(("sub9", "pkg3", "测试游戏"), (GameSetting.SubChannel, GameSetting.MutilPackageId, GameSetting.GameName));
        // These come from the record itself: qrpc true enables the QR login, and updateMode 2 maps
        // to Update.
        Assert.Equal((true, GameSetting.UpdateMode.Update, channel), (GameSetting.QRcodeLogin, GameSetting.updateMode, GameSetting.Channel));
    }

    [Fact]
    public void On_pendrel_the_ids_come_from_the_record_and_off_android_the_sdk_gives_nothing()
    {
        using var run = new EngineRun();
        using var fixture = new SettingsFixture("desktop");
        fixture.WriteSettings(SettingsFixture.Record("pendrel", 2, "dev"));

        GameSetting.Setup();

        // On this channel the sub channel repeats the channel id, and the package id stays empty.
        Assert.Equal(("pendrel", "pendrel", ""), (GameSetting.GetChannel(), GameSetting.SubChannel, GameSetting.MutilPackageId));
        GameSetting.Channel = "voro";
        // For voro GetChannel does not return the Channel field, and with no Android SDK behind it
        // the answer is "errorID".
        Assert.Equal("errorID", GameSetting.GetChannel());
        GameSetting.Channel = "pendrel";
        Assert.Equal("游戏", GameSetting.GameName);
    }

    [Fact]
    public void A_missing_record_keeps_the_defaults()
    {
        using var run = new EngineRun();
        using var fixture = new SettingsFixture();

        GameSetting.Setup();

        // A missing record is logged and not thrown. The untouched default platform then maps to
        // Win.
        Assert.Contains(run.Errors, e => e == " GameSettingData Setup Error !!");
        Assert.Equal(("", GameSetting.PlatformTypeForVoro.Win, ""), (GameSetting.Channel, GameSetting.VoroPlatformOf(GameSetting.Platform), GameSetting.GameName));
    }

    [Fact]
    public void The_static_configuration_rebuilds_the_cdn_list_and_sets_the_voro_switches()
    {
        using var run = new EngineRun();
        using var fixture = new SettingsFixture();
        fixture.WriteSettings(SettingsFixture.Record("voro", 2, "dev"));
        GameSetting.Setup();

        // Addresses are listed in the order master, slave, source, each extended by the resource
        // folder and platform folder, and the first becomes CDN_SERVER. The pay switch counts as
        // on for "off", since it is the "0" used further down that turns it off.
        GameSetting.SetupServerUrlConfig(new StaticConfig { masterCdnUrl = "http://m", slaveCdnUrl = "http://s", srcCdnUrl = "http://o", voroSdkUrl = "http://acct", paySwitch = "off" });
        Assert.Equal(new[] { "http://m/res/android", "http://s/res/android", "http://o/res/android" }, GameSetting.PlatformResPathList);
        Assert.Equal(("http://m/res/android", "http://acct", true), (GameSetting.CDN_SERVER, GameSetting.VOROSDK_SERVER, GameSetting.PAY_SWITCH));

        // The list is rebuilt and not extended. An empty master and an absent source are skipped,
        // so the slave moves to the front, and the missing SDK address leaves the previous account
        // server in place.
        GameSetting.SetupServerUrlConfig(new StaticConfig { masterCdnUrl = "", slaveCdnUrl = "http://s2", paySwitch = "0" });
        Assert.Equal(new[] { "http://s2/res/android" }, GameSetting.PlatformResPathList);
        Assert.Equal(("http://s2/res/android", "http://acct", false), (GameSetting.CDN_SERVER, GameSetting.VOROSDK_SERVER, GameSetting.PAY_SWITCH));

        // Outside voro the SDK address and pay switch are ignored, so both keep their earlier
        // values even though "1" is passed. The server list is still rebuilt, as the last
        // assertion shows.
        GameSetting.Channel = "other";
        GameSetting.SetupServerUrlConfig(new StaticConfig { masterCdnUrl = "http://m", paySwitch = "1", voroSdkUrl = "http://x" });
        Assert.Equal(("http://acct", false), (GameSetting.VOROSDK_SERVER, GameSetting.PAY_SWITCH));

        // A null configuration only logs an error and leaves the list from the previous call as it
        // was.
        GameSetting.SetupServerUrlConfig(null);
        Assert.Contains(run.Errors, e => e == "ServerUrlConfig is null ");
        Assert.Equal(new[] { "http://m/res/android" }, GameSetting.PlatformResPathList);
    }

    [Fact]
    public void The_project_record_reaches_its_targets_and_a_zero_shell_version_keeps_the_default()
    {
        using var run = new EngineRun();
        using var fixture = new SettingsFixture();

        // Version 0 counts as not given, so csrooturlid stays at 27000, while the 26000 applied
        // later replaces it. The remaining fields are copied to three different classes.
        ProjectIconSetting.Apply("""{"Banhao":"批准号","FrameworkVersion":0,"ChannelAreaFlag":"tw","ad_app_id_ios":"7","ad_activity_id_ios":"8","trackingIO_appId":"t9"}""");

        Assert.Equal(("批准号", 27000, "tw"), (ProjectIconSetting.BanhaoData, GameSetting.csrooturlid, SPSDK.ChannelAreaFlag));
        Assert.Equal(("7", "8", "t9"), (GameSetting.ad_app_id_for_ios, GameSetting.ad_activity_id_for_ios, GameSetting.trackingIO_appId));
        Assert.Contains(run.Logs, l => l.Message == "Config FrameworkVersion = 27000");
        ProjectIconSetting.Apply("""{"FrameworkVersion":26000}""");
        Assert.Equal(26000, GameSetting.csrooturlid);
        // The fixture's reset does not cover these two statics, so the test clears them itself.
        SPSDK.ChannelAreaFlag = null;
        ProjectIconSetting.BanhaoData = "";
    }
}

/// <summary>
/// Covers the takeover of a record by a desktop build. The caller learns the outcome through one of
/// two callbacks, success or an error text.
/// </summary>
[Collection(EngineCollection.Name)]
public class WinGameSettingTests
{
    [Fact]
    public void On_a_phone_build_the_takeover_does_nothing()
    {
        using var run = new EngineRun();
        using var fixture = new SettingsFixture();
        fixture.WriteSettings(SettingsFixture.Record("voro", 2, "dev"));
        GameSetting.Setup();
        bool called = false;

        // The channel matches, so only the phone platform can be what stops the takeover. Both
        // callbacks set the same flag, which shows that neither is run.
        WinGameSetting.Setup(new WinGameSetting.WinGameSettingData { Channel = "voro", PlatformType = GameSetting.PlatformType.IOS }, () => called = true, _ => called = true);

        Assert.False(called);
        Assert.Equal(GameSetting.PlatformType.Android, GameSetting.Platform);
    }

    /// <summary>
    /// The packaged record says Win, so the Android and IOS rows prove that the platform is
    /// replaced. In the last row the channel is not voro, and the folder stays "android" although
    /// the platform becomes IOS.
    /// </summary>
    [Theory]
    [InlineData(GameSetting.PlatformType.Android, "voro", GameSetting.PlatformTypeForVoro.Android, "android")]
    [InlineData(GameSetting.PlatformType.IOS, "voro", GameSetting.PlatformTypeForVoro.IOS, "ios")]
    [InlineData(GameSetting.PlatformType.Win, "voro", GameSetting.PlatformTypeForVoro.Win, "win")]
    [InlineData(GameSetting.PlatformType.IOS, "other", GameSetting.PlatformTypeForVoro.IOS, "android")]
    public void The_desktop_build_adopts_a_record_of_its_channel(GameSetting.PlatformType platform, string channel, GameSetting.PlatformTypeForVoro voro, string folder)
    {
        using var run = new EngineRun();
        using var fixture = new SettingsFixture("desktop");
        fixture.WriteSettings(SettingsFixture.Record(channel, 1, "dev"));
        GameSetting.Setup();
        string? error = null;
        bool finished = false;

        // Root and resource folder differ from the packaged ones, so the path checked below can
        // only be built from the adopted record.
        var record = new WinGameSetting.WinGameSettingData { Channel = channel, SubChannel = "sub2", PlatformType = platform, DomainType = "release", HttpRoot = "http://other", ResDir = "r2" };
        WinGameSetting.Setup(record, () => finished = true, e => error = e);

        Assert.True(finished);
        Assert.Null(error);
        Assert.Equal((platform, voro), (GameSetting.Platform, GameSetting.PlatformForVoro));
        Assert.Equal($"http://other/r2/{folder}", GameSetting.PlatformHttpRoot);
        Assert.Equal((channel, "sub2"), (GameSetting.Channel, GameSetting.SubChannel));
    }

    /// <summary>
    /// One case has a valid platform but a foreign channel, the other the right channel but a
    /// platform value, 9, that is refused.
    /// </summary>
    [Theory]
    [InlineData("another", GameSetting.PlatformType.Android)]
    [InlineData("voro", (GameSetting.PlatformType)9)]
    public void A_record_of_another_channel_or_an_unknown_platform_is_refused(string channel, GameSetting.PlatformType platform)
    {
        using var run = new EngineRun();
        using var fixture = new SettingsFixture("desktop");
        fixture.WriteSettings(SettingsFixture.Record("voro", 1, "dev"));
        GameSetting.Setup();
        string? error = null;

        WinGameSetting.Setup(new WinGameSetting.WinGameSettingData { Channel = channel, PlatformType = platform }, () => { }, e => error = e);

        // The text asks the user to scan with the correct mobile client. A refusal must leave
        // platform and channel as they were.
        Assert.Equal("请使用正确的移动端进行扫码", error);
        Assert.Equal((GameSetting.PlatformType.Win, "voro"), (GameSetting.Platform, GameSetting.Channel));
    }

    [Fact]
    public void The_text_form_round_trips_through_url_escaped_base64()
    {
        // This record's Base64 holds '+', '/' and '='.
        var record = new WinGameSetting.WinGameSettingData { Channel = "voro>?", SubChannel = "~~~", PlatformType = GameSetting.PlatformType.IOS, DomainType = "release", HttpRoot = "http://cfg.test", ResDir = "resx" };
        var text = record.ToBase64UrlSafeJson();
        // Undoing the URL escaping exposes the plain Base64, which has to contain the three
        // characters that need escaping; otherwise the round trip would prove little. A bare plus
        // sign matters most, because form decoding reads it as a space.
        var b64 = Uri.UnescapeDataString(text);
        Assert.Contains('+', b64);
        Assert.Contains('/', b64);
        Assert.Contains('=', b64);
        Assert.DoesNotContain('+', text);

        var back = WinGameSetting.WinGameSettingData.CreateFromBase64UrlSafeJson(text)!;

        Assert.Equal((record.Channel, record.SubChannel, record.PlatformType, record.HttpRoot), (back.Channel, back.SubChannel, back.PlatformType, back.HttpRoot));
        // Text that cannot be decoded gives null and no exception, so callers have to check the
        // result.
        Assert.Null(WinGameSetting.WinGameSettingData.CreateFromBase64UrlSafeJson("%%not base64"));
    }
}
