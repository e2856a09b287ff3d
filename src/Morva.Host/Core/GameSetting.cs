using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Channel;
using Morva.Host.Network;

namespace Morva.Host.Core;

/// <summary>
/// The process-wide settings: platform and channel identity, configuration and CDN roots, update
/// mode, pay switch and the account and payment constants. Filled in this order: defaults, the
/// project record, the packaged settings record, the server's static configuration. Main thread.
/// </summary>
public static partial class GameSetting
{
    static GameSetting() => RunState.Join(static () => { _gameSettingData = null; _gameName = null; PlatformHttpRoot = ResDir = DomainName = null; });

    public enum PlatformType { Win = 1, Android = 2, IOS = 3 }

    public enum PlatformTypeForVoro { Android = 1, ROOTIOS = 2, IOS = 3, Win = 4 }

    public enum UpdateMode { NoUpdate = 0, TestUpdate = 1, Update = 2 }

    public enum DebugInfoType { None = 0, Default = 1, Verbose = 2 }

    public const string Config_ReadPathV2 = "Setting/GameSettingDataV2";
    public const string VoroChannel = "voro";
    public const string PendrelChannel = "pendrel";

    public static GameSettingData? _gameSettingData;
    public static bool CheckUpdate;
    public static UpdateMode updateMode = UpdateMode.NoUpdate;
    public static bool ShowUpdateLog;
    public static string? _gameName;
    public static bool QRcodeLogin;
    public static string PayProductName = "元宝";
    public static string PayProductDesc = "用于购买特殊道具";
    public static string? HttpRoot;
    public static string? DomainName;
    public static string? TestHttpRoot;
    public static string? ResDir;
    public static PlatformTypeForVoro PlatformForVoro;
    public static PlatformType Platform;
    public static string BundleId = "";
    public static int APP_ID = 6;
    public static string Channel = "";
    public static string SubChannel = "";
    public static string MutilPackageId = "";
    public static string VOROSDK_SERVER = NetworkSettings.Current.AccountServer;
    public static string VOROSDK_SERVER_RELEASE = NetworkSettings.Current.AccountServerRelease;
    public static string SSO_SERVER = NetworkSettings.Current.SsoServer;
    public static string PAY_SERVER = NetworkSettings.Current.PayServer;
    public static bool PAY_SWITCH;
    public static bool VORO_SDK_USE_NEW;
    public static string VORO_SDK_CODE = "1";
    public static string VORO_SDK_CODE_PAY = "1";
    public static int VORO_SDK_UILayer = 550505;
    public static string ad_app_id_for_ios = "1001";
    public static string ad_activity_id_for_ios = "0";
    public static string trackingIO_appId = "";
    public static string _CONFIG_SERVER = "";
    public static List<string> CDN_SERVER_LIST = new();
    public static string CDN_SERVER = "";
    public static int csrooturlid = 27000;
    public static string? PlatformHttpRoot;

    public static string CONFIG_SERVER { get => _CONFIG_SERVER; set => _CONFIG_SERVER = value ?? ""; }

    public static int CSRootUrlID => csrooturlid;

    /// <summary>The channel's name for the game, else the record's "gamename", else "游戏"; "" without a record.</summary>
    public static string GameName
    {
        get
        {
            if (!string.IsNullOrEmpty(_gameName)) return _gameName;
            if (_gameSettingData is null) return "";
            return string.IsNullOrEmpty(_gameSettingData.gamename) ? "游戏" : _gameSettingData.gamename;
        }
        set => _gameName = value;
    }

    public static string PlatformTypeNameForVoro => EnumName(PlatformForVoro);

    public static int PlatformTypeIdForVoro => (int)PlatformForVoro;

    /// <summary>The platform folder of the configuration and CDN paths on every channel but "voro".</summary>
    public static string PlatformTypeName => "android";

    public static List<string> PlatformResPathList => new(CDN_SERVER_LIST);

    public static string ConfigSuffix => _gameSettingData?.configSuffix ?? "";

    /// <summary>The packaged record's platform, which a desktop takeover does not change.</summary>
    public static PlatformType OriginPlatform => _gameSettingData?.platformType ?? default;

    public static bool IsOriginWinPlatform => OriginPlatform == PlatformType.Win;

    public static string OriginPlatformTypeName => EnumName(OriginPlatform);

    /// <summary>The packaged settings record read afresh; null when the resource is missing or not a record.</summary>
    public static GameSettingData? LoadGameSettingData()
    {
        var asset = Morva.Engine.Resources.Load<TextAsset>(Config_ReadPathV2);
        if (asset is null) return null;
        var text = Encoding.UTF8.GetString(asset.bytes);
        // Read afresh every time: the takeover compares against the file, not a cached copy.
        Morva.Engine.Resources.UnloadAsset(asset);
        return JsonHelper.ToObject<GameSettingData>(text);
    }

    public static void Setup()
    {
        _gameSettingData = LoadGameSettingData();
        var data = _gameSettingData;
        if (data is null)
        {
            GameDebug.LogError(" GameSettingData Setup Error !!");
            return;
        }
        QRcodeLogin = data.qrpc;
        Platform = data.platformType;
        PlatformForVoro = VoroPlatformOf(Platform);
        HttpRoot = data.httpRoot;
        PlatformHttpRoot = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", data.httpRoot, data.resdir,
            data.channel == VoroChannel ? PlatformTypeNameForVoro : PlatformTypeName);
        TestHttpRoot = data.testHttpRoot;
        DomainName = data.domainType;
        ResDir = data.resdir;
        Channel = data.channel ?? "";
        ShowUpdateLog = data.showUpdateLog;
        updateMode = data.updateMode;
        GameName = GetAppName();
        BundleId = Application.identifier;
        if (data.domainType == "release") VOROSDK_SERVER = VOROSDK_SERVER_RELEASE;
        SubChannel = GetSubChannel();
        MutilPackageId = GetMutilPackageId();
    }

    /// <summary>Android 1 and IOS 3 for those platforms, Win 4 for anything else; ROOTIOS is never chosen.</summary>
    public static PlatformTypeForVoro VoroPlatformOf(PlatformType platform) => platform switch
    {
        PlatformType.Android => PlatformTypeForVoro.Android,
        PlatformType.IOS => PlatformTypeForVoro.IOS,
        _ => PlatformTypeForVoro.Win,
    };

    /// <summary>
    /// Applies the server's static configuration: rebuilds the CDN list (master, slave, src; an empty
    /// root is skipped, since it would make a relative URL that cannot work) and, on "voro", the account
    /// server and the pay switch.
    /// </summary>
    public static void SetupServerUrlConfig(StaticConfig? config)
    {
        if (config is null)
        {
            GameDebug.LogError("ServerUrlConfig is null ");
            return;
        }
        CDN_SERVER_LIST.Clear();
        GameDebug.Log("config.voroSdkUrl:" + config.voroSdkUrl + " Channel:" + Channel + " config.paySwitch:" + config.paySwitch + " PAY_SWITCH:" + Bool(PAY_SWITCH));
        var p = Channel == VoroChannel ? PlatformTypeNameForVoro : PlatformTypeName;
        foreach (var root in new[] { config.masterCdnUrl, config.slaveCdnUrl, config.srcCdnUrl })
            if (!string.IsNullOrEmpty(root)) CDN_SERVER_LIST.Add(root + "/" + ResDir + "/" + p);
        CDN_SERVER = CDN_SERVER_LIST.Count > 0 ? CDN_SERVER_LIST[0] : "";
        if (Channel == VoroChannel)
        {
            if (!string.IsNullOrEmpty(config.voroSdkUrl)) VOROSDK_SERVER = config.voroSdkUrl;
            if (!string.IsNullOrEmpty(config.paySwitch)) PAY_SWITCH = config.paySwitch != "0";
        }
        GameDebug.Log("SetupServerUrlConfig VOROSDK_SERVER:" + VOROSDK_SERVER + " PAY_SWITCH:" + Bool(PAY_SWITCH));
    }

    // The one channel rule (pendrel answers from the settings, every other channel asks the activity);
    // each caller passes its own log line.
    public static string GetChannel() => GetChannel("SPSDK GetChannelId is: ");

    /// <summary>The channel; "errorID" when the activity answers nothing.</summary>
    public static string GetChannel(string logPrefix)
    {
        if (Channel == PendrelChannel) return Channel;
        var id = SPSDK.GetChannelId();
        CSGameDebuger.Log(logPrefix + id);
        return string.IsNullOrEmpty(id) ? "errorID" : id;
    }

    public static string GetSubChannel() => GetSubChannel(null);

    /// <summary>The sub-channel: the channel code itself on pendrel, else the activity's answer as it is.</summary>
    public static string GetSubChannel(string? logPrefix)
    {
        if (Channel == PendrelChannel) return Channel;
        var id = SPSDK.GetSubChannelId();
        if (logPrefix is not null) CSGameDebuger.Log(logPrefix + id);
        return id;
    }

    public static string GetMutilPackageId() => GetMutilPackageId("SPSDK GetMutilPackageId is: ");

    public static string GetMutilPackageId(string logPrefix)
    {
        if (Channel == PendrelChannel) return MutilPackageId;
        var id = SPSDK.GetMutilPackageId();
        CSGameDebuger.Log(logPrefix + id);
        return id;
    }

    /// <summary>The channel's game id when it is an integer text, else <see cref="APP_ID"/>.</summary>
    public static int GetGameId() =>
        int.TryParse(SPSDK.GetGameId(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : APP_ID;

    public static string GetAppName()
    {
        var name = SPSDK.GetAppName();
        CSGameDebuger.Log("SPSDK GetAppName is: " + name);
        return name;
    }

    private static string Bool(bool b) => b ? "True" : "False";

    private static string EnumName<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString().ToLowerInvariant() : Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Constants of the voice cloud storage.</summary>
public static class GameConfig
{
    public static string QINIU_DOMAIN = NetworkSettings.Current.VoiceStorageDomain;
    public const string QINIU_BUCKET = "morvavoice";
}
