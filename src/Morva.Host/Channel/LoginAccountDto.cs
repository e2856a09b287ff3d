using System.Globalization;

namespace Morva.Host.Channel;

/// <summary>The single-sign-on login reply held for the current login. Its text form leaves the token out.</summary>
public sealed class LoginAccountDto
{
    public int code;
    public string? msg;
    public string? token;
    public string? uid;
    public bool firstRegister;
    public long accountId;
    public bool white;
    public List<AccountPlayerDto> players = new();

    public override string ToString() => "uid:" + uid + " accountId:" + accountId.ToString(CultureInfo.InvariantCulture);
}
