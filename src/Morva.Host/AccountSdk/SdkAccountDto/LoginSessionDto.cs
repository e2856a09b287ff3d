namespace Morva.Host.AccountSdk.SdkAccountDto;

/// <summary>The session of one login, as the account server sends it. <see cref="sid"/> and <see cref="accountSession"/> are secrets.</summary>
public class LoginSessionDto
{
    public string? name;
    public string? currencyName;
    public float currencyRate;
    public bool realNameAuthed;
    public string? sid;
    public string? uid;
    public string? nickname;
    public string? accountId;
    public string? accountName;
    public string? accountSession;
    public bool accountBound;
}
