namespace Morva.Host.Channel;

/// <summary>The single-sign-on login reply held for the current login.</summary>
public sealed class LoginAccountDto
{
    public string? uid;
    public long accountId;
}
