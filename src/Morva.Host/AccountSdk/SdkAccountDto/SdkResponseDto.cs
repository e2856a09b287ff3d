namespace Morva.Host.AccountSdk.SdkAccountDto;

/// <summary>The answer of the signed SMS-code and shown-phone requests.</summary>
public class SdkResponseDto
{
    public int code;
    public string? msg;
    public string? item;
}
