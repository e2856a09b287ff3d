using Morva.Engine;

namespace Morva.Host.Network;

/// <summary>Constants of the payload scrambler; both ends of a game connection must hold the same values.</summary>
public sealed record ScramblerSettings
{
    /// <summary>Hexadecimal default key, as accepted by <see cref="TcpScrambler.SetXorKey"/>.</summary>
    public string DefaultKey { get; init; } = "";
    public int Mask { get; init; }
    public int OddModulus { get; init; }
    public int EvenDivisor { get; init; }
    public int SkipModulus { get; init; }

    /// <summary>Hides the key so a record printed by accident does not leak it.</summary>
    public override string ToString() => "ScramblerSettings { key hidden }";
}

/// <summary>
/// Deployment settings of the network layer, read from "network.json" beside the program
/// (the file is kept under config/ and copied at build). The game-server stand-in reads the same file.
/// </summary>
public sealed record NetworkSettings
{
    public const string FileName = "network.json";

    public ScramblerSettings Scrambler { get; init; } = new();
    /// <summary>"address[:port]" of the HTTP-DNS service; empty when there is none.</summary>
    public string HttpDnsServer { get; init; } = "";
    public string EventLogHost { get; init; } = "";
    public string EventLogDevHost { get; init; } = "";
    public int EventLogPort { get; init; } = 10003;
    public string ShortenerHost { get; init; } = "";
    /// <summary>Application key of the URL-shortening service; empty means the shortener is not configured.</summary>
    public string ShortenerAppKey { get; init; } = "";
    public string CdnReportUrl { get; init; } = "";
    /// <summary>Root URL of the client-log server; empty when the deployment has none.</summary>
    public string ClientLogServer { get; init; } = "";
    /// <summary>Base URL of the development account server.</summary>
    public string AccountServer { get; init; } = "";
    /// <summary>Base URL of the release account server; its path is "/v1".</summary>
    public string AccountServerRelease { get; init; } = "";
    public string SsoServer { get; init; } = "";
    public string PayServer { get; init; } = "";
    /// <summary>The six-digit app key of the own channel's order requests.</summary>
    public string OrderAppKey { get; init; } = "";
    /// <summary>The fifteen-character path segment that acts as the access code of the sign-on server's GM endpoint.</summary>
    public string SsoGmSegment { get; init; } = "";
    /// <summary>Root of the receipt host that takes App Store receipts on channels other than the own one.</summary>
    public string ReceiptServer { get; init; } = "";
    /// <summary>Download host (with an optional port) of the voice files in the cloud storage.</summary>
    public string VoiceStorageDomain { get; init; } = "";
    /// <summary>Upload endpoint of the voice cloud storage; https, or http to this machine.</summary>
    public string VoiceUploadUrl { get; init; } = "";
    /// <summary>Access key naming the signer of voice upload tokens and download links; empty: nothing is signed.</summary>
    public string VoiceAccessKey { get; init; } = "";
    /// <summary>Key of the HMAC-SHA1 signatures of voice upload tokens and download links.</summary>
    public string VoiceSecretKey { get; init; } = "";

    public override string ToString() => "NetworkSettings { secrets hidden }";

    private static NetworkSettings? _current;

    /// <summary>The settings of this process, loaded from <see cref="DefaultPath"/> on first use.</summary>
    public static NetworkSettings Current
    {
        get => _current ??= Load(DefaultPath);
        set => _current = value;
    }

    public static string DefaultPath => DeploymentSettingsFile.InFolder(FileName);

    /// <summary>Reads and checks a settings file; a missing or unreadable file is a deployment error.</summary>
    public static NetworkSettings Load(string path)
    {
        var settings = DeploymentSettingsFile.Read<NetworkSettings>(path, "Network settings");
        var s = settings.Scrambler;
        if (s.Mask is < 0 or > 255 || s.OddModulus <= 0 || s.EvenDivisor <= 0 || s.SkipModulus <= 0)
            throw new InvalidOperationException($"Network settings file {path} has invalid scrambler constants.");
        if (!TcpScrambler.TryParseKey(s.DefaultKey, out _))
            throw new InvalidOperationException($"Network settings file {path} has an invalid scrambler key.");
        return settings;
    }
}
