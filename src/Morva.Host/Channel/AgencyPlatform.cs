using Morva.Host.Core;

namespace Morva.Host.Channel;

/// <summary>
/// The channel codes and the channel tests that choose between the own account SDK, the channel
/// activity and neither. Each test reads the settings at the moment of the call. Main thread.
/// </summary>
public static class AgencyPlatform
{
    public const string Channel_Appstore = "appstore";
    public const string Channel_vantolix = GameSetting.PendrelChannel;
    public const string Channel_voro = GameSetting.VoroChannel;
    public const string Channel_qz = "qz";
    public const string Channel_talvenorself = "talvenor";
    public const string Channel_nb = "voronb";
    public const string Channel_morisk1 = "morisk1";

    /// <summary>The own account SDK: channel "voro" with sub-channel "voro" or "0".</summary>
    public static bool IsVoroChannel() =>
        GameSetting.Channel == Channel_voro && GameSetting.SubChannel is Channel_voro or "0";

    public static bool IsQzChannel() => GameSetting.Channel == Channel_qz;

    public static bool IsQzPcChannel() => IsQzChannel() && GameSetting.IsOriginWinPlatform;

    public static bool IsVoroNBSdk() => GameSetting.Channel == Channel_voro && GameSetting.SubChannel == Channel_nb;

    public static bool IsIosMoriskSdk() => GameSetting.Channel == Channel_voro && GameSetting.SubChannel == Channel_morisk1;

    public static bool IsMutiPackageNull() => string.IsNullOrEmpty(GameSetting.MutilPackageId);
}
