namespace Morva.Host.Assets;

/// <summary>The server's static configuration ("staticconfig.txt"): account server, pay switch and CDN roots.</summary>
public sealed class StaticConfig
{
    public string voroSdkUrl = "";
    public string paySwitch = "";
    public string masterCdnUrl = "";
    public string slaveCdnUrl = "";
    public string srcCdnUrl = "";
}
