namespace Morva.Host.AccountSdk.SdkAccountDto;

/// <summary>The plain answer of the account server: a code of 0 or below is success.</summary>
public class ResponseDto
{
    /// <summary>The code the session check answers for an expired session.</summary>
    public const int ACCOUNT_SESSION_EXPIRED = 101;

    public int code;
    public string? msg;
}
