using System.Globalization;
using System.Text;

namespace Morva.Host.Core;

/// <summary>
/// The desktop build's takeover of a phone identity before a QR-code login: adopts a record naming
/// channel, sub-channel, platform, domain, configuration root and resource folder, and rewrites the
/// matching settings. On any other build it does nothing. Main thread.
/// </summary>
public static class WinGameSetting
{
    public const string WrongDeviceError = "请使用正确的移动端进行扫码";

    private static WinGameSettingData? _data;

    /// <summary>The adopted record; the origin record of this install until one is adopted.</summary>
    public static WinGameSettingData Data
    {
        get => _data ??= WinGameSettingData.CreateOriginWinGameSettingData();
        set => _data = value;
    }

    public static string Channel => Data.Channel;

    public static string SubChannel => Data.SubChannel;

    /// <summary>
    /// Adopts <paramref name="data"/> on the desktop build: a record of another channel, or with a
    /// platform outside the enumeration, is refused through <paramref name="onError"/> and changes nothing.
    /// </summary>
    public static void Setup(WinGameSettingData data, Action? onFinish, Action<string>? onError)
    {
        ArgumentNullException.ThrowIfNull(data);
        GameDebuger.Log("WinGameSetting Setup");
        GameDebuger.Log(JsHelper.ToJson(data));
        if (!GameSetting.IsOriginWinPlatform) return;
        if (data.Channel != GameSetting.Channel || !Enum.IsDefined(data.PlatformType))
        {
            onError?.Invoke(WrongDeviceError);
            return;
        }
        _data = data;
        ReloadPlatformType();
        ReloadDomainType();
        ReloadChannel();
        ReloadStaticData(onFinish, onError);
        onFinish?.Invoke();
    }

    public static void ReloadPlatformType()
    {
        GameDebuger.Log("WinGameSetting ReloadPlatformType");
        GameSetting.Platform = Data.PlatformType;
        GameSetting.PlatformForVoro = GameSetting.VoroPlatformOf(Data.PlatformType);
    }

    public static void ReloadDomainType()
    {
        GameDebuger.Log("WinGameSetting ReloadDomainType");
        GameSetting.DomainName = Data.DomainType;
        GameSetting.ResDir = Data.ResDir;
        GameSetting.PlatformHttpRoot = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", Data.HttpRoot, Data.ResDir,
            GameSetting.Channel == GameSetting.VoroChannel ? GameSetting.PlatformTypeNameForVoro : GameSetting.PlatformTypeName);
    }

    /// <summary>Applies the record's own channel and sub-channel (the channel was checked equal to this build's).</summary>
    public static void ReloadChannel()
    {
        GameDebuger.Log("WinGameSetting ReloadChannel");
        GameSetting.Channel = Data.Channel;
        GameSetting.SubChannel = Data.SubChannel;
    }

    /// <summary>Nothing is reloaded: the static configuration, the CDN roots and the account server stay as they are.</summary>
    public static void ReloadStaticData(Action? onFinish, Action<string>? onError) =>
        GameDebuger.Log("WinGameSetting ReloadStaticData");

    /// <summary>The takeover record; its text form (for a QR code) is URL-escaped Base64 of UTF-8 JSON.</summary>
    public sealed class WinGameSettingData
    {
        public string Channel = "";
        public string SubChannel = "";
        public string ChannelAreaFlag = "";
        public GameSetting.PlatformType PlatformType;
        public string DomainType = "";
        public string HttpRoot = "";
        public string ResDir = "";

        /// <summary>The record that describes this install, from the settings record read afresh.</summary>
        public static WinGameSettingData CreateOriginWinGameSettingData()
        {
            var record = GameSetting.LoadGameSettingData();
            if (GameSetting.IsOriginWinPlatform)
            {
                return new WinGameSettingData
                {
                    Channel = record?.channel ?? "",
                    SubChannel = record?.channel ?? "",
                    PlatformType = GameSetting.PlatformType.Android,
                    DomainType = record?.domainType ?? "",
                    HttpRoot = record?.httpRoot ?? "",
                    ResDir = record?.resdir ?? "",
                };
            }
            return new WinGameSettingData
            {
                Channel = GameSetting.Channel,
                SubChannel = GameSetting.SubChannel,
                PlatformType = record?.platformType ?? default,
                DomainType = GameSetting.DomainName ?? "",
                HttpRoot = ConfigurationRoot(GameSetting.PlatformHttpRoot),
                ResDir = GameSetting.ResDir ?? "",
            };
        }

        public string ToBase64UrlSafeJson()
        {
            var json = JsHelper.ToJson(this);
            GameDebuger.Log("WinGameSettingData ToBase64UrlSafeJson: " + json);
            return Uri.EscapeDataString(Convert.ToBase64String(Encoding.UTF8.GetBytes(json)));
        }

        /// <summary>The record read back from its text form; null when the text is not one.</summary>
        public static WinGameSettingData? CreateFromBase64UrlSafeJson(string? text)
        {
            if (string.IsNullOrEmpty(text)) return null;
            string json;
            try { json = Encoding.UTF8.GetString(Convert.FromBase64String(Uri.UnescapeDataString(text))); }
            catch (FormatException)
            {
                GameDebuger.Log("WinGameSettingData CreateFromBase64UrlSafeJson: not Base64");
                return null;
            }
            GameDebuger.Log("WinGameSettingData CreateFromBase64UrlSafeJson: " + json);
            return JsHelper.ToObject<WinGameSettingData>(json);
        }

        /// <summary>The platform root without its last two segments (the resource folder and the platform name).</summary>
        private static string ConfigurationRoot(string? platformHttpRoot)
        {
            var root = platformHttpRoot ?? "";
            for (int i = 0; i < 2; i++)
            {
                int slash = root.LastIndexOf('/');
                if (slash < 0) return root;
                root = root[..slash];
            }
            return root;
        }
    }
}
