namespace Morva.Host.Assets;

/// <summary>The server's static configuration ("staticconfig.txt"): account server, pay switch and CDN roots.</summary>
public sealed class StaticConfig
{
    public string voroSdkUrl = "";
    public string paySwitch = "";
    public string masterCdnUrl = "";
    public string slaveCdnUrl = "";
    public string srcCdnUrl = "";
    /// <summary>Server lists; carried, not read by the host.</summary>
    public Dictionary<string, List<ServerData>> centerServer = new(StringComparer.Ordinal);
    /// <summary>App version per channel key: when the running app's entry equals its version only the scripts update.</summary>
    public Dictionary<string, string> channelVersion = new(StringComparer.Ordinal);
}
