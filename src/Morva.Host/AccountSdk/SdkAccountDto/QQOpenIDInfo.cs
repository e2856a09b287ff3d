namespace Morva.Host.AccountSdk.SdkAccountDto;

/// <summary>A QQ identity; declared for the protocol, not read.</summary>
public class QQOpenIDInfo
{
    public string? client_id;
    public string? openid;
}
